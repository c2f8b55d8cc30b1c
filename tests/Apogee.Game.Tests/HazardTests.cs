/*
 * Checks the hazard emitter and the hazards themselves in stepped runs: when throws begin and
 * stop, what is thrown, how objects are reused, and how they leave play. Tests place or push the
 * rocket, run frames so the game reacts, then read the emitter's counters and pools. Those about a
 * single hazard replace the emitter prefab with Kit.QuietEmitter and spawn their own. Timings
 * assume steps of 0.02 s.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public class HazardTests
{
    [Fact]
    public void NothingIsThrownForTwoAndAHalfSecondsThenTheFirstComesAtOnce()
    {
        using var host = Kit.Run();
        var emitter = Kit.Game.asteroidEmitter!.GetComponent<AsteroidEmitter>()!;
        // 123 steps are 2.46 s and the four below bring it to 2.54 s, so the checks sit on either
        // side of 2.5 s.
        host.RunFrames(123);
        Assert.Equal(0, emitter.HazardsThrown);
        Assert.Empty(emitter.AsteroidPool);
        host.RunFrames(4);
        Assert.Equal(1, emitter.HazardsThrown);
        Assert.Single(emitter.AsteroidPool);
    }

    [Fact]
    public void NothingIsThrownWhileTheRocketFallsAndTheFirstStepUpThrowsAtOnce()
    {
        using var host = Kit.Run();
        var emitter = Kit.Game.asteroidEmitter!.GetComponent<AsteroidEmitter>()!;
        // Three seconds get past the opening delay, so a lack of throws later is due to falling.
        host.RunFrames(150);

        // High enough above the ground for a second of carrying down.
        Kit.MoveRocket(Kit.HullObject.Position + new Vec3(0f, 40f, 0f));
        host.RunFrames(1);

        // Movement is measured from one step's start to the next: the first carry down only undoes the last climb.
        Kit.MoveRocket(Kit.HullObject.Position + new Vec3(0f, -0.4f, 0f), Vec2.Zero);
        host.RunFrames(1);
        // Counted after the step that undoes the climb, so a throw during that step does not
        // matter.
        var thrown = emitter.HazardsThrown;
        // With the step above, 61 moves of 0.4 lower the rocket 24.4 units, well within the 40 it
        // was raised.
        for (var i = 0; i < 60; i++)
        {
            Kit.MoveRocket(Kit.HullObject.Position + new Vec3(0f, -0.4f, 0f), Vec2.Zero);
            host.RunFrames(1);
            Assert.True(Kit.Game.getPlayerMovementVector().Y < 0f);
        }

        Assert.Equal(thrown, emitter.HazardsThrown);
        Kit.MoveRocket(Kit.HullObject.Position, new Vec2(0f, 20f));
        // Movement is measured between step starts, so the first step makes the climb and the
        // second can see it.
        host.RunFrames(2);
        Assert.Equal(thrown + 1, emitter.HazardsThrown);
    }

    [Fact]
    public void ARocketDriftingSidewaysDrawsViciousAsteroids()
    {
        using var host = Kit.Run();
        var emitter = Kit.Game.asteroidEmitter!.GetComponent<AsteroidEmitter>()!;
        host.App.Physics.Gravity = Vec2.Zero;
        for (var i = 0; i < 400; i++)
        {
            foreach (var part in Kit.Tagged("shipPart"))
            {
                // Set anew before each step, so the sideways course holds whatever the last step
                // did to the speed.
                part.Body!.Velocity = new Vec2(25f, 0f);
            }

            host.RunFrames(1);
            // After 171 steps, about 3.4 s, throwing has been allowed for under a second and
            // nothing vicious may have come yet.
            if (i == 170)
            {
                Assert.Equal(0, emitter.ViciousThrown);
            }
        }

        Assert.True(emitter.DirectionSamples >= 15);
        Assert.True(emitter.ViciousThrown > 5, $"vicious {emitter.ViciousThrown} of {emitter.HazardsThrown}");
    }

    [Fact]
    public void HighUpSpaceJunkComesWithEveryTwentyFifthThrowAndACometWithEveryThirtySixth()
    {
        using var host = Kit.Run();
        var emitter = Kit.Game.asteroidEmitter!.GetComponent<AsteroidEmitter>()!;
        emitter.emissionRate = 40f;
        host.App.Physics.Gravity = Vec2.Zero;
        host.RunFrames(130);
        Kit.MoveRocket(new Vec3(0f, 1400f, 0f), new Vec2(0f, 30f));
        // Throws made before the jump to 1400 are set aside as a baseline.
        var regular = emitter.HazardsThrown;
        // Junk and comets are included in HazardsThrown, so they are subtracted to count ordinary
        // throws. At 72 the whole-number divisions below give 72 / 36 = 2 comets and 72 / 25 = 2
        // pieces of junk.
        host.RunUntil(() => emitter.HazardsThrown - emitter.JunkThrown - emitter.CometsThrown - regular >= 72, 2000);
        var counted = emitter.HazardsThrown - emitter.JunkThrown - emitter.CometsThrown - regular;

        Assert.Equal(counted / 36, emitter.CometsThrown);
        Assert.Equal(counted / 25, emitter.JunkThrown);
        // The pool holds 15 although only about two were thrown, so it does not grow with each
        // throw.
        Assert.Equal(15, emitter.SpaceJunkPool.Count);
        Assert.All(emitter.SpaceJunkPool.Where(j => j.ActiveInHierarchy), j => Assert.Equal(new Vec3(2f, 2f, 2f), j.LocalScale));
    }

    [Fact]
    public void AsteroidsLeavingPlayAreReusedAndTheBigOnesAppearOnlyAbove900()
    {
        using var host = Kit.Run();
        var emitter = Kit.Game.asteroidEmitter!.GetComponent<AsteroidEmitter>()!;
        emitter.emissionRate = 30f;
        host.RunFrames(300);
        Assert.DoesNotContain(emitter.AsteroidPool, a => a.LocalScale.X > 2.81f);
        // A copy, so the later count is compared with the pool as it was. With each asteroid
        // switched off, the next throw has free ones to reuse.
        var pool = emitter.AsteroidPool.ToList();
        foreach (var a in pool)
        {
            a.SetActive(false);
        }

        var thrown = emitter.HazardsThrown;
        host.RunUntil(() => emitter.HazardsThrown > thrown, 100);

        Assert.Equal(pool.Count, emitter.AsteroidPool.Count);
        // The first free entry is taken, so reuse starts at the front of the pool.
        Assert.True(pool[0].ActiveInHierarchy);
        // Mass is the square of the scale: a rock of scale 2 weighs 4.
        Assert.Equal(pool[0].Body!.Mass, pool[0].LocalScale.X * pool[0].LocalScale.X, 3);
    }

    [Fact]
    public void AHazardExactlyTwentyFiveUnitsBelowThePlayerStaysAndAHairLowerLeaves()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.App.Physics.Gravity = Vec2.Zero;
        host.RunFrames(10);
        Kit.MoveRocket(new Vec3(0f, 100f, 0f));
        var y = 100f;
        // With the player at 100 the limit is 75: this rock sits on it and stays, the next at
        // 74.95 leaves.
        var stays = Kit.Spawn("Prefabs/asteroid", new Vec3(20f, y - 25f, 0f));
        var leaves = Kit.Spawn("Prefabs/asteroid", new Vec3(-20f, y - 25.05f, 0f));
        // Switched on so that the last check can see leaving play switch it off.
        leaves.GetComponent<Asteroid>()!.ActivateTrail();

        host.RunFrames(1);

        Assert.True(stays.ActiveInHierarchy);
        Assert.False(leaves.ActiveInHierarchy);
        Assert.False(leaves.GetComponent<Asteroid>()!.Trail.Emitting);
    }

    [Fact]
    public void ATrailNarrowsOverTwoSecondsAndARepeatedActivationRestartsIt()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.App.Physics.Gravity = Vec2.Zero;
        var rock = Kit.Spawn("Prefabs/asteroid", Kit.HullObject.Position + new Vec3(30f, 200f, 0f)).GetComponent<Asteroid>()!;
        host.RunFrames(1);
        Assert.False(rock.Trail.Emitting);

        rock.ActivateTrail();
        host.RunFrames(25);
        // 25 steps are 0.5 s, and the width falls by 0.5 per second, leaving 0.75.
        Assert.Equal(1f - (0.5f * 0.5f), rock.Trail.WidthMultiplier, 3);
        host.RunFrames(25);
        rock.ActivateTrail();
        // 99 steps after the restart are 1.98 s, so the trail is still on; counted from the first
        // activation it would have ended long before. Three more steps make 2.04 s.
        host.RunFrames(99);
        Assert.True(rock.Trail.Emitting);
        host.RunFrames(3);
        Assert.False(rock.Trail.Emitting);
    }

    [Fact]
    public void AHazardLandingOnTheGroundLeavesPlayWithSparksAndAPartNeverDoes()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var sparks = Resources.LoadTemplate("prefabs/vfx/sparks").RootName;
        // Falling 4 units at 25 per second takes about 0.16 s, or 8 steps, so 30 frames leave
        // ample time to land.
        var rock = Kit.Spawn("Prefabs/asteroid", new Vec3(20f, 4f, 0f), new Vec2(0f, -25f));
        var loose = Kit.Spawn("Prefabs/basic_booster", new Vec3(-20f, 4f, 0f), new Vec2(0f, -25f));

        host.RunFrames(30);

        Assert.False(rock.ActiveInHierarchy);
        // Sparks must lie within 1 unit of the rock's X, so any near the booster at -20 don't
        // count.
        Assert.Contains(host.App.Scene.Objects, o => o.Name == sparks && MathF.Abs(o.Position.X - 20f) < 1f);
        Assert.True(loose.ActiveInHierarchy);
    }
}
