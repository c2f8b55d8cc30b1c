using System.Runtime.CompilerServices;
using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Game;

namespace Apogee.Bench;

/// <summary>
/// The game scene at its busiest: a rocket with a given number of hazards in flight all around it,
/// within the camera's view. The hazards drift and spin (up to a given speed along each axis), strike
/// the rocket and each other, and are carried back into view when they wander off; their trails are lit
/// again as they fade, as knock-backs light them in play. The rocket's pieces are kept whole, so it stays
/// alive and keeps being hit: every hit throws sparks, shakes the camera and plays the impact sound.
/// Flying (as play is), the bot climbs and steers with the emitter throwing its own hazards and pickups,
/// the sky scrolls and fades with the altitude, and the extra hazards are kept around the rocket as it
/// goes; otherwise (for the physics comparison) the rocket is held still with no gravity or emitter.
/// </summary>
internal sealed class GameSky : IDisposable
{
    private readonly List<SceneObject> hazards = [];
    private readonly List<Asteroid> rocks = [];
    private readonly List<SceneObject> parts = [];
    private readonly List<ShipPart> pieces = [];
    private readonly List<float> sinceHit = [];
    private readonly bool flying;
    private readonly Vec2 reach;
    private Vec3 centre = new(0f, 200f, 0f);

    public GameSky(int hazardCount, float speed = 3f, bool swept = true, int seed = 11, float frameDuration = 0.02f, bool flying = false)
    {
        ApogeeGame.Register();
        this.flying = flying;
        // Recorded, as every run of the game is: the replay's frames and checkpoints are part of the frame's cost.
        Host = new HeadlessHost(new HeadlessOptions
        {
            ContentRoots = [ApogeeGame.ContentDirectory],
            Seed = seed,
            FrameDuration = frameDuration,
            KeepPlayedSounds = false,
            RecordRuns = true,
            RunProbe = ApogeeGame.CreateRunProbe(),
            InputSource = flying ? ApogeeGame.CreateAutopilot() : null,
        });
        Host.Start("game");
        Host.RunFrames(1);
        var game = GameManager.GetInstance()!;
        if (!flying)
        {
            game.asteroidEmitter!.SetActive(false);
            Host.App.Physics.Gravity = Vec2.Zero;
        }

        SceneObject.FindAllWithTag("shipPart", parts);
        Throws.Centre = centre.XY;
        foreach (var part in parts)
        {
            pieces.Add(part.GetComponent<ShipPart>()!);
            sinceHit.Add(0f);
        }

        Hold();
        Host.RunFrames(60);
        Hold();

        // Just inside what the camera shows of the held rocket, so that every hazard is drawn.
        var view = Camera.Main!.OrthographicSize;
        reach = new Vec2(view * Host.App.ScreenWidth / Host.App.ScreenHeight * 0.95f, view * 0.95f);
        var random = new Random(seed);
        string[] kinds = ["Prefabs/asteroid", "Prefabs/asteroid_2", "Prefabs/asteroid_3"];
        for (var i = 0; i < hazardCount; i++)
        {
            var at = centre + new Vec3((random.NextSingle() - 0.5f) * 2f * reach.X, (random.NextSingle() - 0.5f) * 2f * reach.Y, -9.7f);
            if (Vec2.Distance(at.XY, centre.XY) < 2f)
            {
                at += new Vec3(3f, 0f, 0f);
            }

            var rock = Resources.LoadTemplate(kinds[i % 3]).Instantiate(at);
            var size = 0.6f + random.NextSingle();
            rock.Body!.Mass = size * size;
            rock.Body.Continuous = swept;
            rock.LocalScale = new Vec3(size, size, size);
            rock.Body.Velocity = new Vec2((random.NextSingle() - 0.5f) * 2f * speed, (random.NextSingle() - 0.5f) * 2f * speed);
            rock.Body.AngularVelocity = (random.NextSingle() - 0.5f) * 180f;
            var asteroid = rock.GetComponent<Asteroid>()!;
            asteroid.ActivateTrail();
            hazards.Add(rock);
            rocks.Add(asteroid);
            if (speed > 3f)
            {
                // Fast rocks would wreck the held rocket within seconds: they fly through it and meet each other.
                foreach (var part in parts)
                {
                    PhysicsWorld.IgnoreCollision(part.GetComponent<Collider>()!, rock.GetComponent<Collider>()!);
                }
            }
        }

        for (var i = 0; i < 200; i++)
        {
            Frame();
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>Where the rocket is held.</summary>
    public Vec2 Centre => centre.XY;

    /// <summary>The rocket's pieces, as the sky holds them.</summary>
    public IReadOnlyList<SceneObject> Pieces => parts;

    public IReadOnlyList<SceneObject> Hazards => hazards;

    /// <summary>The turns in which hazards are thrown at the rocket.</summary>
    public Thrower Throws { get; } = new();

    public int HazardsInFlight => hazards.Count(h => h.ActiveInHierarchy);

    /// <summary>Hits the rocket has taken since the sky was made (each one a spark effect).</summary>
    public int Hits { get; private set; }

    /// <summary>One frame, after putting back whatever left the view and keeping the rocket whole.</summary>
    public void Frame()
    {
        Tend();
        Host.RunFrames(1);
        CountHits();
    }

    /// <summary>One physics step of the engine (every component's step hook, the world step, the contacts), after the same tending as a frame.</summary>
    public void Step()
    {
        Tend();
        Host.App.StepOnce();
        CountHits();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Whether a hazard has left the view it is kept in.</summary>
    public bool Strayed(Vec2 p) => MathF.Abs(p.X - centre.X) > reach.X || MathF.Abs(p.Y - centre.Y) > reach.Y;

    /// <summary>Where a stray hazard comes back: across the rocket from where it left, a little inside.</summary>
    public Vec2 PutBack(Vec2 p) => new(centre.X - ((p.X - centre.X) * 0.9f), centre.Y - ((p.Y - centre.Y) * 0.9f));

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "hitPoints")]
    private static extern ref int HitPointsOf(ShipPart part);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "lastHit")]
    private static extern ref float LastHitOf(ShipPart part);

    /// <summary>Holds the rocket, throws the next hazard in turn, puts strays back, lights faded trails and keeps the rocket whole.</summary>
    public void Tend()
    {
        Hold();
        Throw();
        for (var i = 0; i < hazards.Count; i++)
        {
            var h = hazards[i];
            var p = h.Position;
            if (!h.ActiveInHierarchy || Strayed(p.XY))
            {
                h.SetActive(true);
                var back = PutBack(p.XY);
                h.Position = new Vec3(back.X, back.Y, p.Z);
                rocks[i].Trail.Clear();
            }

            if (rocks[i].TrailLifetime >= Asteroid.TRAIL_MAX_LIFETIME)
            {
                rocks[i].ActivateTrail();
            }
        }

        foreach (var piece in pieces)
        {
            HitPointsOf(piece) = piece.maxHitPoints;
        }
    }

    // Every few frames one hazard, in turn, is thrown at the rocket from a little way off, as the
    // emitter throws them in play, so that its pieces are struck as often as they can take damage.
    private void Throw()
    {
        if (Throws.Next(hazards.Count) is not var (index, at, velocity))
        {
            return;
        }

        var rock = hazards[index];
        rock.SetActive(true);
        rock.Position = new Vec3(at.X, at.Y, rock.Position.Z);
        rock.Body!.Velocity = velocity;
        rocks[index].Trail.Clear();
    }

    // A hit sets the piece's time since its last hit back to 0.
    private void CountHits()
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            var since = LastHitOf(pieces[i]);
            if (since < sinceHit[i])
            {
                Hits++;
            }

            sinceHit[i] = since;
        }
    }

    // Held, the rocket is put back at the centre; flying, the centre goes with the rocket.
    private void Hold()
    {
        var hull = GameManager.GetInstance()?.getPlayer() is { Exists: true } alive ? alive
            : throw new InvalidOperationException("The rocket was lost (it fell to the ground, or its scene was left): the sky's hazards went with it.");
        if (flying)
        {
            centre = hull.Position with { Z = 0f };
            Throws.Centre = centre.XY;
            return;
        }

        var delta = centre - hull.Position;
        for (var i = 0; i < parts.Count; i++)
        {
            parts[i].Position += delta;
            parts[i].Body!.Velocity = Vec2.Zero;
        }
    }

    /// <summary>Every few tendings, the next hazard in turn and where and how fast it is thrown at the rocket, from one of four sides.</summary>
    public sealed class Thrower
    {
        private const int Every = 6;
        private int tended;
        private int thrown;

        public Vec2 Centre { get; set; }

        public (int Index, Vec2 At, Vec2 Velocity)? Next(int count)
        {
            if (++tended % Every != 0 || count == 0)
            {
                return null;
            }

            var index = thrown++ % count;
            var side = (thrown % 4) switch
            {
                0 => new Vec2(1f, 0f),
                1 => new Vec2(0f, 1f),
                2 => new Vec2(-1f, 0f),
                _ => new Vec2(0f, -1f),
            };
            return (index, Centre + (side * 4f), side * -10f);
        }
    }
}
