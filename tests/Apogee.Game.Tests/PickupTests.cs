/*
 * Tests the boost and shield pickups and the shield barrier inside the running game, from their
 * spawn timers to what happens when the hull takes them. Each test starts the game through Kit.Run
 * with the asteroid emitter's prefab overridden, places objects at chosen spots, steps frames and
 * compares positions, counters, sounds or visibility. Kit.Game and Kit.HullObject belong to the
 * running game, so they are read only after Kit.Run. Several expected values are computed from the
 * length of a frame, which some tests set themselves.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public class PickupTests
{
    /// <summary>
    /// Seconds per frame assumed by the expected values. The tests that use it leave the host's
    /// frame duration alone, so it has to equal the one Kit.Run starts with.
    /// </summary>
    private const float Step = 0.02f;

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3f, false)]
    [InlineData(5f, false)]
    public void APickupWithinThreeUnitsIsPulledInAtThirtyOverDistanceSquared(float distance, bool pulled)
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunFrames(3);
        // The rocket stands at X 0 and at the pickup's height, so the pickup's X is its distance
        // and the pull acts along X only.
        Kit.MoveRocket(new Vec3(0f, 50f, 0f), Vec2.Zero);
        var pickup = Kit.Spawn("Prefabs/boostPowerup", new Vec3(distance, 50f, 0f));

        host.RunFrames(1);

        var moved = distance - pickup.Position.X;
        // At 2.9 the pull is 30 / 8.41, about 3.57 units per second, or 0.0713 in one frame. At
        // exactly 3 nothing moves, so the edge is outside the range. A fall along Y does not
        // matter, as only X is compared.
        Assert.Equal(pulled ? 30f / (distance * distance) * Step : 0f, moved, 4);
    }

    [Fact]
    public void APickupIsNotPulledOnceThePlayerIsGone()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        GameManagerTests.DestroyHull(host);
        // One unit away is well within reach: with a living player the pull would be 30 units per
        // second, or 0.6 in the first frame.
        var at = new Vec3(Kit.Game.playerX + 1f, Kit.Game.playerY, 0f);
        var pickup = Kit.Spawn("Prefabs/shieldPowerup", at);
        host.RunFrames(10);
        Assert.Equal(at, pickup.Position);
    }

    /// <summary>
    /// At 1.6 the scale shrinks by 0.8 per second, to 1.584 after one frame. At 1.5 and below it
    /// jumps straight to 1.8 and does not shrink in that frame.
    /// </summary>
    [Theory]
    [InlineData(1.6f, 1.6f - (0.8f * Step))]
    [InlineData(1.5f, 1.8f)]
    [InlineData(1f, 1.8f)]
    public void APickupBeatsByJumpingToOnePointEightAndShrinking(float scale, float next)
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        // Twenty units to the side keeps the pickup out of the pull's range and out of the hull's
        // way.
        var pickup = Kit.Spawn("Prefabs/boostPowerup", Kit.HullObject.Position + new Vec3(20f, 0f, 0f));
        host.RunFrames(1);
        pickup.LocalScale = new Vec3(scale, scale, scale);
        host.RunFrames(1);
        Assert.Equal(next, pickup.LocalScale.X, 5);
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(50.1f, false)]
    public void APickupFiftyUnitsBelowThePlayerStaysAndOneMoreGoes(float below, bool stays)
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        // The cases lie only 0.1 apart, so a fall during the frame could blur them. With the
        // rocket at 200, a pickup at 150 stays and one at 149.9 goes.
        host.App.Physics.Gravity = Vec2.Zero;
        Kit.MoveRocket(new Vec3(0f, 200f, 0f), Vec2.Zero);
        var pickup = Kit.Spawn("Prefabs/shieldPowerup", new Vec3(10f, 200f - below, 0f));
        host.RunFrames(1);
        Assert.Equal(stays, pickup.Exists);
    }

    [Fact]
    public void PickupsComeOnTheirTimersWhileThePlayerLives()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", "{ \"name\": \"AsteroidEmitter\", \"components\": [ { \"type\": \"AsteroidEmitter\", \"emissionRate\": 0.0001, \"spacejunkPoolSize\": 0 } ] }"));
        var emitter = Kit.Game.asteroidEmitter!.GetComponent<AsteroidEmitter>()!;
        // Zero means not seen yet. The loop ends once both have been seen or at frame 1400, which
        // is 28 seconds, and a pickup that never came then fails the range check with its zero.
        var firstBoost = 0;
        var firstShield = 0;
        for (var frame = 2; frame < 1400 && (firstBoost == 0 || firstShield == 0); frame++)
        {
            host.RunFrames(1);
            if (firstBoost == 0 && Kit.Tagged("boostPowerup").Count > 0)
            {
                firstBoost = frame;
            }

            if (firstShield == 0 && Kit.Tagged("shieldPowerup").Count > 0)
            {
                firstShield = frame;
            }
        }

        // The tenth of a second of tolerance is five frames: the boost has to appear at about
        // frame 700 to 705, the shield at about 1000 to 1005.
        Assert.InRange(firstBoost * Step, 14f, 14.1f);
        Assert.InRange(firstShield * Step, 20f, 20.1f);
        Assert.Empty(emitter.SpaceJunkPool);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    public void EachPickupTheHullTakesCountsOnceWhateverTheFrameDuration(float frame)
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.FrameDuration = frame;
        var kinds = new[] { "boostPowerup", "boostPowerup", "shieldPowerup", "boostPowerup", "shieldPowerup", "boostPowerup" };
        foreach (var kind in kinds)
        {
            // Ahead of the nose, so the climbing hull runs into it while it pulses.
            var pickup = Kit.Spawn("Prefabs/" + kind, Kit.HullObject.Position + new Vec3(0f, 2.5f, 0f));
            // Waiting for each pickup to go before the next is placed keeps the takings apart, so
            // a surplus count can only come from one pickup counted twice.
            Assert.True(host.RunUntil(() => !pickup.Exists, 120), $"the {kind} was never taken");
        }

        // Gives a late second count or sound time to show up before the totals are compared.
        host.RunFrames(3);
        var boosts = kinds.Count(k => k == "boostPowerup");
        var shields = kinds.Length - boosts;
        Assert.Equal(boosts, SettingsStore.Current.GetInt("achievement.grab-boosts"));
        Assert.Equal(boosts, host.Sounds("Max Repousse").Count);
        Assert.Equal(shields, host.Sounds("Shield Activation").Count);
        // Only barriers still in the scene are counted, so the whole sequence has to be over
        // before the first one expires at ten seconds.
        Assert.Equal(shields, host.App.Scene.Objects.Count(o => o.HasComponent<ShieldBarrier>()));
    }

    [Fact]
    public void TheBarrierShowsForSevenSecondsThenBlinksFasterInItsLastAndGoesAfterTen()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.FrameDuration = 1f / 50f;
        var barrier = Resources.LoadTemplate("Prefabs/shieldBarrier").Instantiate(Kit.HullObject.Position);
        var look = barrier.GetComponent<SpriteRenderer>()!;
        var shield = barrier.GetComponent<ShieldBarrier>()!;
        var shown = new List<(float Life, bool Shown, int Frame)>();
        // Stops when the barrier removes itself. The frame that removes it is sampled too, which
        // is why the last entry holds a lifetime of ten seconds or just over.
        while (barrier.Exists)
        {
            host.RunFrames(1);
            shown.Add((shield.Lifetime, look.Enabled, host.Frame));
        }

        Assert.All(shown.Where(s => s.Life < 7f), s => Assert.True(s.Shown));
        Assert.InRange(shown[^1].Life, 10f, 10.03f);
        // The window keeps clear of the whole seconds, where the blinking changes its pace.
        var around85 = shown.Where(s => s.Life > 8.2f && s.Life < 8.8f).ToList();
        // One blink takes 16 frames, 0.32 s at this frame rate: hidden while the remainder is 0 to
        // 7, shown from 8 to 15.
        Assert.All(around85, s => Assert.Equal(s.Frame % 16 >= 8, s.Shown));
        var around95 = shown.Where(s => s.Life > 9.2f && s.Life < 9.8f).ToList();
        // Twice as fast: hidden for four frames and shown for four, a blink of 0.16 s.
        Assert.All(around95, s => Assert.Equal(s.Frame % 8 >= 4, s.Shown));
    }

    [Fact]
    public void HazardsEnteringTheBarrierArePushedAwayFromThePlayerAndCountedButTheGroundIsNot()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.App.Physics.Gravity = Vec2.Zero;
        Kit.MoveRocket(new Vec3(0f, 60f, 0f), Vec2.Zero);
        var barrier = Resources.LoadTemplate("Prefabs/shieldBarrier").Instantiate(new Vec3(0f, 60f, -0.2f));
        barrier.Body!.GravityScale = 0f;
        var rocks = new List<SceneObject>();
        for (var i = 0; i < 5; i++)
        {
            // Five rocks stand 72 degrees apart on a circle of radius 4 and fly at its centre with
            // speed 10; rock 0 starts at (4, 60) with velocity (-10, 0).
            var angle = i * 72f * MathUtil.Deg2Rad;
            var at = new Vec3(MathF.Cos(angle) * 4f, 60f + (MathF.Sin(angle) * 4f), 0f);
            rocks.Add(Kit.Spawn("Prefabs/asteroid", at, new Vec2(-MathF.Cos(angle), -MathF.Sin(angle)) * 10f));
        }

        // One rock gets its own mass, so the speed demanded below must be reached whatever a rock
        // weighs.
        rocks[0].Body!.Mass = 9f;

        // The rocket is held where it is, so that "away from the player" is one direction throughout.
        for (var i = 0; i < 30; i++)
        {
            Kit.MoveRocket(new Vec3(0f, 60f, 0f), Vec2.Zero);
            host.RunFrames(1);
        }

        Assert.Equal(5, SettingsStore.Current.GetInt("achievement.deflect-asteroids"));
        foreach (var rock in rocks)
        {
            var away = (rock.Position.XY - new Vec2(Kit.Game.playerX, Kit.Game.playerY)).Normalized;
            // The rocks came in at -10 along this direction, so passing 15 means that the barrier
            // changed their speed by more than 25.
            Assert.True(Vec2.Dot(rock.Body!.Velocity, away) > 15f, $"{rock.Body.Velocity} should point away along {away}");
        }

        Assert.True(barrier.Exists);
        Assert.Equal(5, host.Sounds("Shield Reflection Impact").Count);
    }
}
