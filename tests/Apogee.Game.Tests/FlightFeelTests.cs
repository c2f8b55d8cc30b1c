/*
 * Measures the handling of all five rocket models in real flight, with limits on tilt, spin and
 * climb. Flying gives most tests a rocket that has settled for 2.5 s under a quiet emitter; the
 * test then disturbs it by input, a rock or lost pieces, and samples it frame by frame. Tilt and
 * HitPoints read the current scene through Kit, so they describe the host started last. The limits
 * are in degrees and seconds, with each frame counted as Step.
 */
using Apogee.Engine;
using Apogee.Engine.Hosting;

namespace Apogee.Game.Tests;

/// <summary>
/// How the five rockets fly with the real content and no hazards thrown: a held button lays them over
/// far enough to dodge but never past their side and they right themselves when it is let go, a rock
/// on the nose neither spins them wildly nor leaves them tilted, and a damaged rocket neither turns by
/// itself nor hangs in the sky.
/// </summary>
public class FlightFeelTests
{
    private const float Step = 0.02f;

    public static TheoryData<int> Models => new() { 0, 1, 2, 3, 4 };

    /// <summary>
    /// Five models, two rock sizes and two sides make 20 cases.
    /// </summary>
    public static TheoryData<int, float, float> Hits
    {
        get
        {
            var data = new TheoryData<int, float, float>();
            for (var model = 0; model < 5; model++)
            {
                foreach (var size in (float[])[1.4f, 2.8f])
                {
                    data.Add(model, size, 1f);
                    data.Add(model, size, -1f);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void AHeldButtonLaysTheRocketOverPastSeventyFiveDegreesWithinASecondAndAHalfNeverOverAndItRightsItselfWhenLetGo(int model)
    {
        using var host = Flying(model);
        var before = Tilt();
        // About 150 frames, or 3 s: enough to cover both the first 1.5 s and the loop that looks
        // for the greatest tilt.
        host.Input.Axis(1f, host.Input.NextFrame, host.Input.NextFrame + 149);
        host.RunSeconds(1.5f);
        // A positive axis lowers the rotation, so subtracting from the starting tilt gives a
        // positive angle.
        var laidOver = before - Tilt();
        var most = laidOver;
        for (var t = 0f; t < 1.5f; t += Step)
        {
            host.RunFrames(1);
            most = MathF.Max(most, before - Tilt());
        }

        var uprightAfter = 0f;
        for (var t = Step; t <= 2f; t += Step)
        {
            host.RunFrames(1);
            // Keeps the last moment the tilt exceeded 20°: if it is 25° at 0.30 s and smaller from
            // then on, the result stays 0.30. A rocket that swings back out moves it later.
            uprightAfter = MathF.Abs(Tilt()) > 20f ? t : uprightAfter;
        }

        Assert.True(laidOver >= 75f, $"laid over {laidOver:0}° in 1.5 s");
        Assert.True(most < 90f, $"turned {most:0}°, past lying on its side");
        Assert.True(uprightAfter <= 1f, $"more than 20° from upright {uprightAfter:0.00} s after letting go");
    }

    [Theory]
    [MemberData(nameof(Hits))]
    public void ARockOnTheNoseNeverSpinsAnIntactRocketPast360DegreesASecondAndItIsUprightWithinASecondAndAHalf(int model, float size, float side)
    {
        using var host = Flying(model);
        RemoveEnergyBalls(host);
        var hull = Kit.HullObject;
        var nose = hull.Position + new Vec3(0f, 0.6f, 0f);
        var from = nose + new Vec3(side * 3f, 4f, 0f);
        // The rock starts 5 units from the nose (3 across, 4 up) and gets the hull's own velocity
        // plus 12 units a second towards it. It therefore closes in about 0.4 s however fast the
        // rocket climbs, well within the 100 frames allowed.
        var rock = Kit.Spawn("Prefabs/asteroid", from, hull.Body!.Velocity + ((nose - from).XY.Normalized * 12f));
        // Mass grows with the square of the size: 1.96 for the small rock and 7.84 for the large
        // one.
        rock.Body!.Mass = size * size;
        rock.LocalScale = new Vec3(size, size, size);
        var hitPoints = HitPoints();

        // The rock is to strike: the military rocket's turrets would shoot it away.
        bool Struck()
        {
            // This condition also acts: each time it is checked, it clears the turrets'
            // projectiles before comparing hit points.
            host.App.Scene.Objects.Where(o => o.HasComponent<TurretProjectile>()).ToList().ForEach(o => o.Destroy());
            return HitPoints() < hitPoints;
        }

        Assert.True(host.RunUntil(Struck, 100), "the rock never struck the rocket");

        var turns = new Queue<float>();
        var last = hull.Body.Rotation;
        var fastest = 0f;
        var tiltedUntil = 0f;
        for (var t = Step; t <= 3f; t += Step)
        {
            host.RunFrames(1);
            // Wrapping keeps a step across the ±180° seam small, so 179° to -179° counts as 2° and
            // not as 358°.
            turns.Enqueue(MathUtil.WrapDegrees(hull.Body.Rotation - last));
            last = hull.Body.Rotation;
            if (turns.Count > 10)
            {
                turns.Dequeue();
            }

            // The average over the last ten frames, 0.2 s, smooths out a single-frame jolt: 72° in
            // that window is 360° a second. While the window fills, the sum is divided by the time
            // it really covers.
            fastest = MathF.Max(fastest, MathF.Abs(turns.Sum()) / (turns.Count * Step));
            tiltedUntil = MathF.Abs(Tilt()) > 20f ? t : tiltedUntil;
        }

        Assert.True(fastest <= 360f, $"spun at {fastest:0}°/s over a fifth of a second");
        Assert.True(tiltedUntil <= 1.5f, $"more than 20° from upright {tiltedUntil:0.00} s after the hit");
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void ARocketThatLostThePiecesOnOneSideFliesOnNearlyUprightWithoutInput(int model)
    {
        using var host = Flying(model);
        var hull = Kit.HullObject;
        // The margin of 0.05 leaves pieces on the centre line in place, so that the loss is
        // one-sided.
        var side = Kit.Tagged("shipPart").Where(p => p != hull && p.Position.X < hull.Position.X - 0.05f).ToList();
        side.ForEach(p => p.Destroy());
        RemoveEnergyBalls(host, keep: 1);
        host.RunSeconds(2f);
        var y = hull.Position.Y;
        var tilt = 0f;
        for (var t = 0f; t < 4f; t += Step)
        {
            host.RunFrames(1);
            tilt = MathF.Max(tilt, MathF.Abs(Tilt()));
        }

        Assert.True(tilt < 20f, $"tilted {tilt:0}° by itself");
        // Over 4 s this asks for more than 12 units of height.
        Assert.True((hull.Position.Y - y) / 4f > 3f, "it no longer climbs");
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void ABareHullAtItsLastHitPointClimbsOnUntilTheHazardsEndTheRun(int model)
    {
        // The real emitter is kept here, unlike in Flying, because the end of the test needs its
        // hazards.
        using var host = Kit.Run(seed: 7, rocket: model);

        // The sky is held back while the climb is measured: one more hit would end the run.
        var emitter = Kit.Game.asteroidEmitter!;
        emitter.SetActive(false);
        var hull = Kit.Hull;
        Kit.Tagged("shipPart").Where(p => p != hull.Object).ToList().ForEach(p => p.Destroy());
        RemoveEnergyBalls(host);
        ShipPartTests.Hit(host, hull, 3);
        host.RunSeconds(3f);
        var y = hull.Object.Position.Y;
        host.RunSeconds(3f);
        Assert.True((hull.Object.Position.Y - y) / 3f > 3f, "the crippled hull hangs in the sky");

        emitter.SetActive(true);
        // 9000 frames, which is 180 s at 0.02 s each.
        Assert.True(host.RunUntil(() => !Kit.Game.isPlayerAlive(), 60 * 50 * 3), "no hazard ended the run in three minutes");
        Assert.True(Kit.Game.maxPlayerY > y + 30f);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose of it.
    /// </summary>
    private static HeadlessHost Flying(int model)
    {
        var host = Kit.Run(rocket: model, overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunSeconds(2.5f);
        return host;
    }

    private static void RemoveEnergyBalls(HeadlessHost host, int keep = 0)
    {
        // The list is copied before the loop because destroying objects can change the collection
        // being read; the first balls, as many as keep says, are spared.
        foreach (var ball in host.App.Scene.Objects.Where(o => o.HasComponent<EnergyBall>()).Skip(keep).ToList())
        {
            ball.Destroy();
        }

        host.RunFrames(1);
    }

    /// <summary>
    /// Summed over all remaining pieces, so both a damaged piece and a lost one lower it.
    /// </summary>
    private static int HitPoints() => Kit.Tagged("shipPart").Sum(p => p.GetComponent<ShipPart>()!.HitPoints);

    /// <summary>
    /// Wrapped, so a rocket that has made a full turn and stands upright reads as 0° and not 360°.
    /// </summary>
    private static float Tilt() => MathUtil.WrapDegrees(Kit.HullObject.Body!.Rotation);
}
