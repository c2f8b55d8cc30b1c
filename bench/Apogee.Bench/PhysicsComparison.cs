using System.Diagnostics;
using System.Globalization;
using Apogee.Engine;
using Apogee.Game;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Apogee.Bench;

/// <summary>
/// The engine's physics step against Aether's own step on an exact copy of the same world
/// (<see cref="BareWorld"/>), interleaved step by step in one process: the arena of bouncing balls,
/// and the game scene with the rocket held among hazards (<see cref="GameSky"/>), both kept as busy
/// as they are, the copy tended by the same rules as the game's world. The engine sweeps the motion
/// of the game's fast bodies (hazards, shots) after the world's step; the game scene runs with that
/// sweep, as in play, and without it, which leaves the engine and Aether doing the same work.
/// </summary>
internal static class PhysicsComparison
{
    public static string Run(int bodies, int steps)
    {
        using var arena = Arena.Create(bodies);
        var arenaLine = Compare($"arena, {bodies} balls", arena.App, BareWorld.Copy(arena.App.Physics), steps, () => { }, () => { });

        return string.Join(Environment.NewLine, arenaLine, Sky(bodies, steps, swept: true), Sky(bodies, steps, swept: false));
    }

    // The hazards' motion swept, as the game has it (which the copy, on Aether's step alone, has not), or not.
    private static string Sky(int hazards, int steps, bool swept)
    {
        using var sky = new GameSky(hazards, swept: swept);
        var bare = BareWorld.Copy(sky.Host.App.Physics);
        var tending = new CopyTending(sky, bare);
        return Compare($"game scene, {hazards} hazards around the held rocket, {(swept ? "swept as in play" : "not swept")}", sky.Host.App, bare, steps, sky.Tend, tending.Tend);
    }

    private static string Compare(string name, Application app, BareWorld bare, int steps, Action tendEngine, Action tendCopy)
    {
        var engineTimes = new double[steps];
        var bareTimes = new double[steps];
        var clock = Stopwatch.StartNew();
        long engineContacts = 0;
        long bareContacts = 0;
        const int warmUp = 300;
        for (var i = -warmUp; i < steps; i++)
        {
            tendEngine();
            var t0 = clock.Elapsed.TotalSeconds;
            app.StepOnce();
            var t1 = clock.Elapsed.TotalSeconds;
            tendCopy();
            var t2 = clock.Elapsed.TotalSeconds;
            bare.Step(app.Clock.FixedStep);
            var t3 = clock.Elapsed.TotalSeconds;
            if (i >= 0)
            {
                engineTimes[i] = t1 - t0;
                bareTimes[i] = t3 - t2;
                engineContacts += app.Physics.World.ContactCount;
                bareContacts += bare.World.ContactCount;
            }
        }

        var engineMean = engineTimes.Average() * 1e6;
        var bareMean = bareTimes.Average() * 1e6;
        return string.Create(CultureInfo.InvariantCulture, $"{name}: engine step mean {engineMean:0.0} µs (p50 {Median(engineTimes) * 1e6:0.0}), Aether step on the copy {bareMean:0.0} µs (p50 {Median(bareTimes) * 1e6:0.0}): {engineMean / bareMean:0.00} x Aether; contacts a step {engineContacts / steps} and {bareContacts / steps}; {steps} steps each");
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>The game sky's tending done to the copy: the rocket's copies held, hazards thrown and put back.</summary>
    private sealed class CopyTending
    {
        private readonly GameSky sky;
        private readonly AetherBody hull;
        private readonly List<AetherBody> pieces = [];
        private readonly List<AetherBody> hazards = [];
        private readonly GameSky.Thrower throws;

        public CopyTending(GameSky sky, BareWorld bare)
        {
            this.sky = sky;
            throws = new GameSky.Thrower { Centre = sky.Centre };
            hull = bare.CopyOf(GameManager.GetInstance()!.getPlayer()!.Body!.Aether!);
            pieces.AddRange(sky.Pieces.Select(p => bare.CopyOf(p.Body!.Aether!)));
            hazards.AddRange(sky.Hazards.Select(h => bare.CopyOf(h.Body!.Aether!)));
        }

        public void Tend()
        {
            var delta = new AetherVector2(sky.Centre.X, sky.Centre.Y) - hull.Position;
            foreach (var piece in pieces)
            {
                piece.SetTransform(piece.Position + delta, piece.Rotation);
                piece.LinearVelocity = AetherVector2.Zero;
            }

            if (throws.Next(hazards.Count) is var (index, at, velocity))
            {
                var rock = hazards[index];
                rock.Enabled = true;
                rock.SetTransform(new AetherVector2(at.X, at.Y), rock.Rotation);
                rock.LinearVelocity = new AetherVector2(velocity.X, velocity.Y);
            }

            foreach (var rock in hazards)
            {
                var p = new Vec2(rock.Position.X, rock.Position.Y);
                if (!rock.Enabled || sky.Strayed(p))
                {
                    rock.Enabled = true;
                    var back = sky.PutBack(p);
                    rock.SetTransform(new AetherVector2(back.X, back.Y), rock.Rotation);
                }
            }
        }
    }
}
