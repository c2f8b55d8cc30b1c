/*
 * Tests the rocket's hull in a headless run of the game: steering and thrust, its touch buttons,
 * damage, the boost and the shield. Tests of motion read velocities before and after a single
 * frame and work back to the force or spin behind the change, so they rely on one frame being one
 * physics step. The others cause an event, run some frames, and look at the sounds, objects and
 * joints in the scene. Most use the quiet asteroid emitter, and what they need in the way of
 * hazards or pickups they spawn themselves.
 */
using Apogee.Engine;
using Apogee.Engine.Hosting;

namespace Apogee.Game.Tests;

public class HullTests
{
    /// <summary>
    /// Seconds in one physics step. The expected values hold only while one frame advances the
    /// physics by exactly this much.
    /// </summary>
    private const float Step = 0.02f;
    private const float Gravity = -9.81f;

    /// <summary>
    /// The first row holds both buttons and expects -1, so left beats right; the third holds left
    /// against an axis of 1 and again expects -1. With no button down, the axis value passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f, -1f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, false, 1f, -1f)]
    [InlineData(false, false, 0.5f, 0.5f)]
    [InlineData(false, false, -1f, -1f)]
    [InlineData(false, false, 0f, 0f)]
    public void SteeringTakesTheLeftButtonThenTheRightThenTheAxisAndCutsThrustTo35Percent(bool left, bool right, float axis, float expected)
    {
        using var host = Kit.Run(rocket: RocketFactory.ENERGY, overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var hull = Kit.Hull;
        var body = hull.rigidBody;
        host.RunFrames(5);
        hull.leftButtonPressed = left;
        hull.rightButtonPressed = right;
        host.Input.Axis(axis, host.Input.NextFrame, host.Input.NextFrame);
        // Velocity, spin and heading are read before the frame, because the thrust is worked out
        // from the change and acts along the heading the hull had when the step began.
        var v0 = body.Velocity;
        var w0 = body.AngularVelocity;
        var heading = MathUtil.Heading(body.Rotation);

        host.RunFrames(1);

        // The physics scales a body's velocity by (1 - step x drag) after adding the step's forces.
        var force = ((body.Velocity / (1f - (Step * body.CurrentLinearDrag))) - v0) / Step;
        // Despite its name, force is an acceleration here. Taking gravity out and multiplying by
        // the mass leaves the engine's thrust.
        var thrust = (force - new Vec2(0f, Gravity)) * body.Mass;
        // Thrust falls by 0.65 times the size of the steering value: 1 leaves 0.35 of it, 0.5
        // leaves 0.675 and 0 leaves it whole.
        Assert.Equal(hull.maxThrust * (1f - MathF.Abs(0.65f * expected)) * Step, Vec2.Dot(thrust, heading), 1);
        // Angular drag is higher with no steering, which brings the hull's spin down faster.
        Assert.Equal(expected == 0f ? 25f : 10f, body.AngularDrag);
        if (expected == 0f)
        {
            Assert.True(MathF.Abs(body.AngularVelocity) <= MathF.Abs(w0) + 1e-3f);
        }
        else
        {
            // Drag alone would leave 1 - 0.02 x 10 = 0.8 of the old spin, so the steering's share
            // is what differs from that. A positive spin turns left, hence the opposite sign to
            // the steering value.
            Assert.Equal(-MathF.Sign(expected), MathF.Sign(body.AngularVelocity - (w0 * (1f - (Step * 10f)))));
        }
    }

    [Fact]
    public void TheTurnIsProportionalToTheSteeringValue()
    {
        // Each call starts a fresh game, so both measurements begin from the same state and differ
        // only in the axis value.
        float SpinAfterOneStep(float axis)
        {
            using var host = Kit.Run(rocket: RocketFactory.ENERGY, overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
            host.Input.Axis(axis, host.Input.NextFrame, host.Input.NextFrame);
            host.RunFrames(1);
            return Kit.Hull.rigidBody.AngularVelocity;
        }

        var half = SpinAfterOneStep(0.5f);
        var full = SpinAfterOneStep(1f);
        Assert.True(full < 0f);
        // Comparing the ratio keeps the hull's inertia and the drag out of the expectation, since
        // they affect both runs alike.
        Assert.Equal(2f, full / half, 2);
    }

    [Fact]
    public void TheSteeringButtonsFollowRealPressesAndTheLeftOneWins()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        var hull = Kit.Hull;
        var start = host.Input.NextFrame;
        // Two pointer numbers stand for two fingers, so lifting the first later leaves the second
        // holding the right button.
        host.Input.PointerDown(1, host.ScreenCentreOf(hull.leftButtonObj!), start);
        host.Input.PointerDown(2, host.ScreenCentreOf(hull.rightButtonObj!), start);
        host.RunFrames(2);
        Assert.True(hull.leftButtonPressed && hull.rightButtonPressed);
        Assert.True(hull.rigidBody.AngularVelocity > 0f, "both held: the hull turns left");

        host.Input.PointerUp(1, host.ScreenCentreOf(hull.leftButtonObj!));
        // The hull is still spinning left when the finger lifts; ten frames give the right button
        // time to reverse it.
        host.RunFrames(10);
        Assert.False(hull.leftButtonPressed);
        Assert.True(hull.rigidBody.AngularVelocity < 0f, "the right button alone turns it right");
    }

    [Fact]
    public void TheButtonsAreSquareFromTheCanvasWidthAndTheirLabelsWiderThanThem()
    {
        using var host = Kit.Run();
        var hull = Kit.Hull;
        var canvas = SceneObject.FindWithTag("canvas")!.GetComponent<UiRect>()!.Size;
        Assert.Equal(new Vec3(canvas.X / 3f, -canvas.Y / 3f, 0f), hull.rightButtonObj!.LocalPosition);
        Assert.Equal(new Vec3(-canvas.X / 3f, -canvas.Y / 3f, 0f), hull.leftButtonObj!.LocalPosition);
        var size = hull.rightButtonObj.GetComponent<UiRect>()!.Size;
        Assert.Equal(new Vec2(canvas.X * 0.17f, canvas.X * 0.17f), size);
        var label = hull.rightButtonObj.GetComponentInChildren<Text>()!.Object;
        Assert.Equal(new Vec2(2f * size.X, 3f * size.Y), label.GetComponent<UiRect>()!.Size);

        // A press on the enlarged label, outside the button's own square, still steers.
        var rect = hull.rightButtonObj.GetComponent<UiRect>()!.ScreenRect()!.Value;
        // The point lies 10 units to the right of the button's square at mid height, so the press
        // can reach the button only through its larger label.
        host.Input.Touch(new Vec2(rect.Max.X + 10f, (rect.Min.Y + rect.Max.Y) / 2f), 3);
        host.RunFrames(2);
        Assert.True(hull.rightButtonPressed);
    }

    [Fact]
    public void DamageLowersTheHullsThrustToThreeQuartersAtZero()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        ShipPartTests.Hit(host, Kit.Hull, 3);
        // The fourth hit destroys the hull, so three leave a quarter of its strength. Thrust runs
        // from 3/4 at zero to full when whole: 3/4 + 1/4 x 1/4 = 13/16.
        Assert.Equal(Kit.Hull.maxThrust * 13f / 16f, Kit.Hull.Thrust, 3);
    }

    [Fact]
    public void TheDestroyingHitExplodesTheHullWithoutAnImpactSound()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        // The explosion is recognised in the scene by the root name of its template.
        var explosion = Resources.LoadTemplate("prefabs/vfx/rocketExplosion").RootName;
        ShipPartTests.Hit(host, Kit.Hull, 3);
        // The count is taken before the last hit, so that the comparison below shows the
        // destroying hit added no impact sound.
        var impacts = host.Sounds("Impact").Count;
        Assert.Equal(3, impacts);

        ShipPartTests.Hit(host, Kit.Hull, 1);

        Assert.False(Kit.Game.isPlayerAlive());
        Assert.Equal(impacts, host.Sounds("Impact").Count);
        Assert.Single(host.Sounds("Explosion"));
        Assert.Contains(host.App.Scene.Objects, o => o.Name == explosion);
        Assert.Equal(4, Kit.Tagged("shipPart").Count);
    }

    [Fact]
    public void ABoostPushesEveryHazardStraightAwayAndCountsOnce()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunFrames(30);
        var hull = Kit.HullObject.Position;
        var above = Kit.Spawn("Prefabs/asteroid", hull + new Vec3(0f, 12f, 0f));
        var beside = Kit.Spawn("Prefabs/asteroid_2", hull + new Vec3(-9f, 0f, 0f));
        // The second asteroid gets a mass of 4, yet the same change in speed is expected of it, so
        // the push must not depend on mass.
        beside.Body!.Mass = 4f;
        // Both asteroids live through one frame before their speeds are read as the starting point
        // for the boost.
        host.RunFrames(1);
        var v1 = above.Body!.Velocity;
        var v2 = beside.Body.Velocity;

        Kit.Hull.ActivateBoost();
        host.RunFrames(1);

        // One boost counts once, although two hazards were pushed.
        Assert.Equal(1, SettingsStore.Current.GetInt("achievement.grab-boosts"));
        Assert.Single(host.Sounds("Max Repousse"));
        // The push changes the speed by 750 x 2 x 0.02 = 30, upwards for the asteroid above and to
        // the left for the one beside, compared to the nearest whole unit.
        Assert.Equal(750f * 2f * Step, above.Body.Velocity.Y - v1.Y, 0);
        Assert.Equal(-750f * 2f * Step, beside.Body.Velocity.X - v2.X, 0);
        Assert.True(above.GetComponent<Asteroid>()!.Trail.Emitting);
    }

    [Fact]
    public void PickingUpAShieldPutsABarrierOnTheHull()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunFrames(5);
        var barrier = TakeShield(host);
        Assert.Empty(Kit.Tagged("shieldPowerup"));
        Assert.Single(host.Sounds("Shield Activation"));
        var hinge = Assert.Single(Kit.HullObject.Components.OfType<HingeJoint>());
        Assert.True(hinge.IsJoined);
        Assert.Same(barrier.Body, hinge.ConnectedBody);
        // The barrier sits 0.2 below the hull in Z, while its place in the plane, checked next,
        // matches the hull's.
        Assert.Equal(Kit.HullObject.Position.Z - 0.2f, barrier.Position.Z, 4);
        Assert.True(Vec3.PlaneDistance(barrier.Position, Kit.HullObject.Position) < 0.05f);
    }

    [Fact]
    public void AShieldTakenAgainAfterItsBarrierWentGetsOneThatShowsTravelsAndIsJoinedAsTheFirstWas()
    {
        using var host = Kit.Run(overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.RunFrames(5);
        var first = TakeShield(host);
        // The first barrier must be gone before another pickup is taken, because TakeShield
        // accepts just one barrier in the scene.
        Assert.True(host.RunUntil(() => !first.Exists, 2000));

        // As if it went in a blink's hidden half.
        first.Components.OfType<SpriteRenderer>().Single().Enabled = false;
        var second = TakeShield(host);
        host.RunFrames(30);

        Assert.True(second.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.InRange(second.GetComponent<ShieldBarrier>()!.Lifetime, 0.1f, 1f);
        Assert.True(Vec3.PlaneDistance(second.Position, Kit.HullObject.Position) < 0.05f, "the barrier must travel with the hull");
        // Only joined hinges are counted, so an unjoined one left on the hull from the first
        // barrier does no harm.
        var joined = Assert.Single(Kit.HullObject.Components.OfType<HingeJoint>(), h => h.IsJoined);
        Assert.Same(second.Body, joined.ConnectedBody);
    }

    /// <summary>A shield pickup dropped on the hull, and the one barrier that then holds the hull.</summary>
    private static SceneObject TakeShield(HeadlessHost host)
    {
        // The pickup appears right on the hull, so the two frames that follow are enough for it to
        // be collected and the barrier made.
        Kit.Spawn("Prefabs/shieldPowerup", Kit.HullObject.Position);
        host.RunFrames(2);
        return Assert.Single(host.App.Scene.Objects, o => o.HasComponent<ShieldBarrier>());
    }
}
