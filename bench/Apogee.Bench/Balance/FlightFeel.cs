using System.Globalization;
using Apogee.Engine;
using Apogee.Engine.Hosting;
using Apogee.Game;

namespace Apogee.Bench.Balance;

/// <summary>
/// How each model flies with no hazards thrown: how far a held button turns it in a second and in
/// three, how soon it is upright again once let go, how it takes a rock on the nose, and how fast it
/// climbs crippled (everything but the hull gone, the hull at one hit point).
/// </summary>
internal static class FlightFeel
{
    private const float Step = 0.02f;

    /// <summary>Rock sizes and where they come from, relative to the hull: each is aimed at the nose.</summary>
    private static readonly (float Size, float Side)[] Hits = [(1.4f, 1f), (1.4f, -1f), (2.8f, 1f), (2.8f, -1f)];

    private static IReadOnlyList<string> roots = [ApogeeGame.ContentDirectory];

    public static void Print(IReadOnlyList<string> models, IReadOnlyList<string> content)
    {
        roots = content;
        Console.WriteLine("| model | held 1 s | held 1.5 s | held 3 s | 75° reached after | sideways after 0.5 s / 1 s held, units | upright again after 1.5 s held | rock on the nose: spin °/s at most | upright again after the rock | climb, intact / crippled u/s |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var model in models)
        {
            var type = ApogeeGame.RocketNames.ToList().IndexOf(model);
            var (oneSecond, _, _) = Turn(type, 1f);
            var (heldLong, over, back) = Turn(type, 1.5f);
            var (half, whole) = Sideways(type);
            var (threeSeconds, _, _) = Turn(type, 3f);
            var hits = Hits.Select(h => Hit(type, h.Size, h.Side)).ToList();
            var (intact, crippled) = Climb(type);
            Console.WriteLine(FormattableString.Invariant(
                $"| {model} | {oneSecond:0}° | {heldLong:0}° | {threeSeconds:0}° | {(float.IsPositiveInfinity(over) ? "not in 1.5 s" : Seconds(over))} | {half:0.0} / {whole:0.0} | {Seconds(back)} | {hits.Max(h => h.Spin):0} | {Seconds(hits.Max(h => h.Back))} | {intact:0.0} / {crippled:0.0} |"));
        }
    }

    private static string Seconds(float s) => float.IsPositiveInfinity(s) ? "never (3 s)" : s.ToString("0.00 s", CultureInfo.InvariantCulture);

    private static HeadlessHost Start(int type)
    {
        var host = new HeadlessHost(new HeadlessOptions { ContentRoots = roots, FrameDuration = Step });
        host.App.MakeCurrent();
        RocketFactory.SetSelectedRocketType(type);
        host.Start("game");
        host.RunFrames(1);
        GameManager.GetInstance()!.asteroidEmitter!.SetActive(false);
        host.RunSeconds(2.5f);
        return host;
    }

    private static SceneObject Hull => GameManager.GetInstance()!.getPlayer()!;

    private static float Tilt => MathUtil.WrapDegrees(Hull.Body!.Rotation);

    /// <summary>
    /// Degrees turned holding right for a while, the seconds it took to lean 75° (if it did), and the
    /// seconds from letting go until within 20° of upright for good.
    /// </summary>
    private static (float Turned, float Over, float Back) Turn(int type, float seconds)
    {
        using var host = Start(type);
        var before = Tilt;
        var steps = (int)MathF.Round(seconds / Step);
        host.Input.Axis(1f, host.Input.NextFrame, host.Input.NextFrame + steps - 1);
        var over = float.PositiveInfinity;
        for (var i = 1; i <= steps; i++)
        {
            host.RunFrames(1);
            if (float.IsPositiveInfinity(over) && MathF.Abs(Tilt - before) >= 75f)
            {
                over = i * Step;
            }
        }

        var turned = MathF.Abs(Tilt - before);
        return (turned, over, UprightAgain(host));
    }

    /// <summary>How far a held button carries the rocket sideways in half a second and in a second: how far a dodge gets.</summary>
    private static (float Half, float Whole) Sideways(int type)
    {
        using var host = Start(type);
        var x = Hull.Position.X;
        host.Input.Axis(1f, host.Input.NextFrame, host.Input.NextFrame + (int)MathF.Round(1f / Step) - 1);
        host.RunSeconds(0.5f);
        var half = MathF.Abs(Hull.Position.X - x);
        host.RunSeconds(0.5f);
        return (half, MathF.Abs(Hull.Position.X - x));
    }

    private static (float Spin, float Back) Hit(int type, float size, float side)
    {
        using var host = Start(type);

        // The hull itself is to take the rock: the energy balls would knock it away.
        foreach (var ball in Application.Current.Scene.Objects.Where(o => o.HasComponent<EnergyBall>()).ToList())
        {
            ball.Destroy();
        }

        host.RunFrames(1);
        var hull = Hull;
        var nose = hull.Position + new Vec3(0f, 0.6f, 0f);
        var from = nose + new Vec3(side * 3f, 4f, 0f);
        var rock = Resources.LoadTemplate("Prefabs/asteroid").Instantiate(from);
        rock.Body!.Mass = size * size;
        rock.LocalScale = new Vec3(size, size, size);
        rock.Body.Velocity = hull.Body!.Velocity + ((nose - from).XY.Normalized * 12f);
        // The rock is to reach the hull: the military rocket's turrets would shoot it away.
        var closeEnough = (rock.GetComponent<CircleCollider>()!.Radius * size) + 0.9f;
        bool Reached()
        {
            foreach (var shot in Application.Current.Scene.Objects.Where(o => o.HasComponent<TurretProjectile>()).ToList())
            {
                shot.Destroy();
            }

            return Vec2.Distance(rock.Position.XY, Hull.Position.XY) < closeEnough;
        }

        if (!host.RunUntil(Reached, 150))
        {
            return (0f, 0f);
        }

        var turns = new Queue<float>();
        var last = Hull.Body!.Rotation;
        var spin = 0f;
        var beyond = 0f;
        for (var t = Step; t <= 3f; t += Step)
        {
            host.RunFrames(1);
            var r = Hull.Body!.Rotation;
            turns.Enqueue(MathUtil.WrapDegrees(r - last));
            last = r;
            if (turns.Count > 10)
            {
                turns.Dequeue();
            }

            spin = MathF.Max(spin, MathF.Abs(turns.Sum()) / (turns.Count * Step));
            if (MathF.Abs(Tilt) > 20f)
            {
                beyond = t;
            }
        }

        return (spin, beyond >= 3f - Step ? float.PositiveInfinity : beyond);
    }

    private static float UprightAgain(HeadlessHost host)
    {
        var beyond = 0f;
        for (var t = Step; t <= 3f; t += Step)
        {
            host.RunFrames(1);
            if (MathF.Abs(Tilt) > 20f)
            {
                beyond = t;
            }
        }

        return beyond >= 3f - Step ? float.PositiveInfinity : beyond;
    }

    /// <summary>Climb rate over 3 s, intact, and with every other piece gone and the hull at one hit point.</summary>
    private static (float Intact, float Crippled) Climb(int type)
    {
        using var host = Start(type);
        var y = Hull.Position.Y;
        host.RunSeconds(3f);
        var intact = (Hull.Position.Y - y) / 3f;
        var pieces = new List<SceneObject>();
        SceneObject.FindAllWithTag("shipPart", pieces);
        foreach (var p in pieces.Where(p => p != Hull))
        {
            p.Destroy();
        }

        foreach (var ball in Application.Current.Scene.Objects.Where(o => o.HasComponent<EnergyBall>()).ToList())
        {
            ball.Destroy();
        }

        // A rock far away stands in for the hits.
        var rocket = Hull.GetComponent<Rocket>()!;
        var rock = Resources.LoadTemplate("Prefabs/asteroid").Instantiate(new Vec3(-400f, -400f, 0f));
        for (var i = rocket.HitPoints; i > 1; i--)
        {
            rocket.TakeContact(rock);
            host.RunSeconds(0.8f);
        }

        host.RunSeconds(2f);
        y = Hull.Position.Y;
        host.RunSeconds(3f);
        return (intact, (Hull.Position.Y - y) / 3f);
    }
}
