using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Game;

namespace Apogee.Bench;

/// <summary>
/// The game scene with a given number of hazards in flight around a rocket held in the air: the
/// hazards drift and spin (up to a given speed along each axis) and are carried back into the sky when
/// they wander off, so the load stays.
/// </summary>
internal sealed class GameSky : IDisposable
{
    private readonly List<SceneObject> hazards = [];
    private readonly List<SceneObject> parts = [];
    private readonly Vec3 centre = new(0f, 200f, 0f);

    public GameSky(int hazardCount, float speed = 3f, bool swept = true, int seed = 11)
    {
        ApogeeGame.Register();
        // Recorded, as every run of the game is: the replay's frames and checkpoints are part of the frame's cost.
        Host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = [ApogeeGame.ContentDirectory],
            Seed = seed,
            FrameDuration = 0.02f,
            RecordRuns = true,
            RunProbe = ApogeeGame.CreateRunProbe(),
        });
        Host.Start("game");
        Host.RunFrames(1);
        var game = GameManager.GetInstance()!;
        game.asteroidEmitter!.SetActive(false);
        Host.App.Physics.Gravity = Vec2.Zero;
        SceneObject.FindAllWithTag("shipPart", parts);
        var random = new Random(seed);
        string[] kinds = ["Prefabs/asteroid", "Prefabs/asteroid_2", "Prefabs/asteroid_3"];
        for (var i = 0; i < hazardCount; i++)
        {
            var at = centre + new Vec3((random.NextSingle() - 0.5f) * 40f, (random.NextSingle() - 0.3f) * 40f, -9.7f);
            var rock = Resources.LoadTemplate(kinds[i % 3]).Instantiate(at);
            var size = 0.7f + (random.NextSingle() * 2.1f);
            rock.Body!.Mass = size * size;
            rock.Body.Continuous = swept;
            rock.LocalScale = new Vec3(size, size, size);
            rock.Body.Velocity = new Vec2((random.NextSingle() - 0.5f) * 2f * speed, (random.NextSingle() - 0.5f) * 2f * speed);
            rock.Body.AngularVelocity = (random.NextSingle() - 0.5f) * 180f;
            rock.GetComponent<Asteroid>()!.ActivateTrail();
            hazards.Add(rock);
            if (speed > 3f)
            {
                // Fast rocks would wreck the held rocket within seconds: they fly through it and meet each other.
                foreach (var part in parts)
                {
                    PhysicsWorld.IgnoreCollision(part.GetComponent<Collider>()!, rock.GetComponent<Collider>()!);
                }
            }
        }

        Hold();
        Host.RunFrames(200);
    }

    public HeadlessHost Host { get; }

    public int HazardsInFlight => hazards.Count(h => h.ActiveInHierarchy);

    /// <summary>One frame, after putting back whatever left the sky around the rocket.</summary>
    public void Frame()
    {
        Hold();
        for (var i = 0; i < hazards.Count; i++)
        {
            var h = hazards[i];
            var p = h.Position;
            if (!h.ActiveInHierarchy || MathF.Abs(p.X - centre.X) > 22f || MathF.Abs(p.Y - centre.Y) > 22f)
            {
                h.SetActive(true);
                h.Position = new Vec3(centre.X - (p.X - centre.X) * 0.9f, centre.Y - (p.Y - centre.Y) * 0.9f, p.Z);
            }
        }

        Host.RunFrames(1);
    }

    public void Dispose() => Host.Dispose();

    private void Hold()
    {
        var hull = GameManager.GetInstance()!.getPlayer()!;
        var delta = centre - hull.Position;
        for (var i = 0; i < parts.Count; i++)
        {
            if (parts[i].Exists)
            {
                parts[i].Position += delta;
                parts[i].Body!.Velocity = Vec2.Zero;
            }
        }
    }
}
