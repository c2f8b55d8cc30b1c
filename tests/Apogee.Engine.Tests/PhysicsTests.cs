/*
 * Tests rigid-body motion, joints and contact reporting by running the headless game. A test
 * creates a host, places rocks from a template, sets their bodies up, runs whole frames, then
 * reads velocities and positions or the contact hooks, which the host returns by the probe's
 * Label. With the default frame duration one frame is one physics step, so expected values are
 * worked out by hand from the step length. The small components at the end act from inside step
 * and contact hooks, to show that rescaling, destroying and creating objects there is allowed.
 */
using Apogee.Engine;

namespace Apogee.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Seconds per physics step. It has to agree with the engine's own step, since the expected
    /// velocities are multiplied by it.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void AForceForOneStepChangesVelocityByForceOverMassTimesTheStepAndNothingCarriesOver()
    {
        using var host = TestGame.Create(scene: null);
        var rock = Rock(Vec3.Zero);
        rock.Body!.Mass = 2f;
        var probe = rock.GetComponent<Probe>()!;
        probe.Force = new Vec2(10f, -4f);
        // The force must act for a single step: 10 / 2 * 0.02 = 0.1 sideways and -4 / 2 * 0.02 =
        // -0.04 upward.
        probe.ForceOnce = true;

        host.RunFrames(1);
        AssertClose(new Vec2(10f / 2f * Step, -4f / 2f * Step), rock.Body.Velocity);

        // Three more steps must leave the velocity as it was; a force kept from the first step
        // would have raised it to four times as much.
        host.RunFrames(3);
        AssertClose(new Vec2(0.1f, -0.04f), rock.Body.Velocity);
    }

    [Fact]
    public void ATorqueChangesSpinByTorqueOverInertiaForOneStep()
    {
        using var host = TestGame.Create(scene: null);
        var rock = Rock(Vec3.Zero);
        // Without this, drag would eat into the spin and the second check, two frames later, would
        // not find the same value.
        rock.Body!.AngularDrag = 0f;
        var inertia = rock.Body.Inertia;
        Assert.True(inertia > 0f);

        rock.Body.AddTorque(3f);
        host.RunFrames(1);
        // Torque over inertia times the step gives radians per second, while AngularVelocity is in
        // degrees per second, hence the conversion.
        var expected = 3f / inertia * Step * MathUtil.Rad2Deg;
        Assert.Equal(expected, rock.Body.AngularVelocity, 3);
        host.RunFrames(2);
        Assert.Equal(expected, rock.Body.AngularVelocity, 3);
    }

    [Fact]
    public void SetMassKeepsThroughRescalingAndDrivesTheResponse()
    {
        using var host = TestGame.Create(scene: null);
        var rock = Rock(Vec3.Zero);
        rock.Body!.Mass = 4f;
        // Rescaling resizes the shape, but a mass set by hand must not be worked out again from
        // it.
        rock.LocalScale = new Vec3(3f, 3f, 3f);
        Assert.Equal(4f, rock.Body.Mass);

        rock.Body.AddForce(new Vec2(8f, 0f));
        host.RunFrames(1);
        // 8 / 4 * 0.02 = 0.04, which only comes out if the set mass of 4 also drives the response.
        Assert.Equal(8f / 4f * Step, rock.Body.Velocity.X, 5);
    }

    [Fact]
    public void GravityScaleMultipliesTheWorldsGravity()
    {
        using var host = TestGame.Create(scene: null);
        host.App.Physics.Gravity = new Vec2(0f, -10f);
        var light = Rock(new Vec3(-5f, 0f, 0f));
        var none = Rock(new Vec3(5f, 0f, 0f));
        light.Body!.GravityScale = 0.5f;
        none.Body!.GravityScale = 0f;

        host.RunFrames(10);

        // Ten steps at half gravity: -10 * 0.5 * 0.02 * 10 = -1.
        Assert.Equal(-10f * 0.5f * Step * 10, light.Body.Velocity.Y, 4);
        Assert.Equal(0f, none.Body.Velocity.Y);
    }

    [Fact]
    public void ARotationalInertiaReplacesTheShapesAndKeepsThroughAChangeOfMass()
    {
        using var host = TestGame.Create(scene: null);
        var rock = Rock(Vec3.Zero);
        // Read before the override, so the later check can show that the shape's own inertia was
        // really replaced.
        var shaped = rock.Body!.Inertia;
        rock.Body.RotationalInertia = 1.5f;
        rock.Body.Mass = 3f;
        // A change of mass and then of scale are the two events that could bring the shape's
        // inertia back; the set 1.5 must outlast both.
        rock.LocalScale = new Vec3(2f, 2f, 2f);
        Assert.NotEqual(shaped, rock.Body.Inertia);
        Assert.Equal(1.5f, rock.Body.Inertia, 4);

        rock.Body.AngularDrag = 0f;
        rock.Body.AddTorque(3f);
        host.RunFrames(1);
        Assert.Equal(3f / 1.5f * Step * MathUtil.Rad2Deg, rock.Body.AngularVelocity, 3);
    }

    /// <summary>
    /// The torque is -UprightTorque times the sine of the tilt. At 90° that is -4 / 2 * 0.02 rad/s,
    /// or about -2.29° per second; at -30° the sine is -0.5, so the body turns the other way at
    /// about 1.15. An upright body gets none.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f)]
    [InlineData(-30f, -0.5f)]
    [InlineData(0f, 0f)]
    public void TheUprightTorqueFollowsTheSineOfTheTiltAndTurnsTheBodyBack(float tilt, float sine)
    {
        using var host = TestGame.Create(scene: null);
        var rock = Rock(Vec3.Zero);
        rock.Rotation = new Vec3(0f, 0f, tilt);
        rock.Body!.RotationalInertia = 2f;
        rock.Body.AngularDrag = 0f;
        rock.Body.UprightTorque = 4f;

        host.RunFrames(1);

        Assert.Equal(-4f * sine / 2f * Step * MathUtil.Rad2Deg, rock.Body.AngularVelocity, 2);
    }

    /// <summary>
    /// Drag falls in a straight line from LinearDrag at height 0 to ThinAirDrag at ThinAirHeight,
    /// and is held at the end values outside that range. Halfway, at 50, it is 1 - 0.8 * 0.5 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(50f, 0.6f)]
    [InlineData(100f, 0.2f)]
    [InlineData(400f, 0.2f)]
    public void TheAirThinsWithHeightUntilTheThinAirDrag(float height, float drag)
    {
        using var host = TestGame.Create(scene: null);
        var rock = Rock(new Vec3(0f, height, 0f));
        rock.Body!.LinearDrag = 1f;
        rock.Body.ThinAirDrag = 0.2f;
        rock.Body.ThinAirHeight = 100f;
        // The motion is sideways, so the height, and with it the expected drag, stays the same
        // through the step.
        rock.Body.Velocity = new Vec2(10f, 0f);

        host.RunFrames(1);

        Assert.Equal(drag, rock.Body.CurrentLinearDrag, 4);
        // The thinning shows only in CurrentLinearDrag; the configured LinearDrag must stay as
        // set.
        Assert.Equal(1f, rock.Body.LinearDrag);
    }

    [Fact]
    public void ARockFallingHigherUpSettlesAtAFasterSpeed()
    {
        using var host = TestGame.Create(scene: null);
        host.App.Physics.Gravity = new Vec2(0f, -10f);
        // Both drops share one host, so each rock is destroyed before the next is made.
        float SettledSpeed(float height)
        {
            var rock = Rock(new Vec3(0f, height, 0f));
            rock.Body!.LinearDrag = 1f;
            rock.Body.ThinAirDrag = 0.25f;
            rock.Body.ThinAirHeight = 1000f;
            host.RunSeconds(10f);
            var speed = -rock.Body.Velocity.Y;
            rock.Destroy();
            return speed;
        }

        var low = SettledSpeed(100f);
        var high = SettledSpeed(2000f);

        // Linear drag settles a fall at gravity over drag: about 10 low down, 40 where the air is thinnest.
        Assert.InRange(low, 9f, 12f);
        // From 2000 the rock stays above 1000 for the whole fall, so its drag is a constant 0.25.
        // After ten seconds it has reached about 37 of its final 40, which is why the range starts
        // well below that.
        Assert.InRange(high, 25f, 40.5f);
    }

    [Fact]
    public void SteadyingDragDampsSpinOnTopOfTheAngularDragWhateverThatIsSetTo()
    {
        using var host = TestGame.Create(scene: null);
        var rock = Rock(Vec3.Zero);
        rock.Body!.AngularDrag = 0f;
        rock.Body.SteadyingDrag = 5f;
        rock.Body.AngularVelocity = 100f;

        host.RunFrames(1);
        // Steadying drag divides the spin by 1 + step * drag: 100 / 1.1 is about 90.91.
        Assert.Equal(100f / (1f + (Step * 5f)), rock.Body.AngularVelocity, 3);

        rock.Body.AngularDrag = 10f;
        var before = rock.Body.AngularVelocity;
        host.RunFrames(1);
        // Angular drag multiplies by 1 - step * drag instead, here 0.8, and both apply in the same
        // step: 90.91 / 1.1 * 0.8 is about 66.12.
        Assert.Equal(before / (1f + (Step * 5f)) * (1f - (Step * 10f)), rock.Body.AngularVelocity, 3);
    }

    [Fact]
    public void AWeldedPairStaysTogetherUnderThrustAndDestroyingOneFreesTheOther()
    {
        using var host = TestGame.Create(scene: null);
        var hull = Rock(Vec3.Zero);
        var part = Rock(new Vec3(0.3f, -1.2f, 0f));
        // With their collision ignored, only the joint can hold the two at their distance.
        PhysicsWorld.IgnoreCollision(hull.GetComponent<Collider>()!, part.GetComponent<Collider>()!);
        hull.AddComponent<FixedJoint>().ConnectedBody = part.Body;
        var probe = hull.GetComponent<Probe>()!;
        probe.Force = new Vec2(0f, 40f);

        host.RunFrames(100);
        // The part sits to one side of the hull, so the pair may turn under thrust. Rotating the
        // offset back by the hull's angle gives it in the hull's own frame, where it must still be
        // the starting (0.3, -1.2).
        var offset = (part.Position - hull.Position).XY.Rotated(-hull.Body!.Rotation);
        Assert.True(hull.Position.Y > 10f, $"the pair should have climbed, hull at {hull.Position}");
        Assert.Equal(0.3f, offset.X, 2);
        Assert.Equal(-1.2f, offset.Y, 2);
        Assert.Equal(hull.Body.Rotation, part.Body!.Rotation, 1);

        hull.Destroy();
        host.RunFrames(1);
        // Taken one frame after the hull is destroyed. If a leftover joint still pulled on the
        // part, its velocity would change over the next twenty frames.
        var freed = part.Body!.Velocity;
        host.RunFrames(20);
        AssertClose(freed, part.Body.Velocity);
    }

    [Fact]
    public void AHingedBodyTurnsAboutTheHolder()
    {
        using var host = TestGame.Create(scene: null);
        var holder = Rock(Vec3.Zero);
        var swing = Rock(new Vec3(0f, 0f, 0f));
        // Both bodies start at the same point, so their colliders would otherwise push them apart
        // against the hinge.
        PhysicsWorld.IgnoreCollision(holder.GetComponent<Collider>()!, swing.GetComponent<Collider>()!);
        holder.AddComponent<HingeJoint>().ConnectedBody = swing.Body;
        swing.Body!.AngularDrag = 0f;
        swing.Body.AddTorque(2f);

        host.RunFrames(20);

        // A hinge leaves rotation free, so the angle between the two must grow, while the next
        // check keeps their centres together.
        Assert.True(MathF.Abs(swing.Body.Rotation - holder.Body!.Rotation) > 5f, $"the hinged body should turn, at {swing.Body.Rotation}");
        Assert.True(Vec3.PlaneDistance(holder.Position, swing.Position) < 0.01f);
    }

    [Fact]
    public void AHingeWhoseBodyWasRemovedAndMadeAgainFromItsPoolIsFreeAndJoinsItAgainAsANewOne()
    {
        using var host = TestGame.Create(scene: null);
        var holder = Rock(Vec3.Zero);
        holder.Body!.GravityScale = 0f;
        // The pool hands a destroyed object out again, so a hinge that kept its old reference
        // would find itself joined to the reused body.
        var pool = new TemplatePool(Resources.LoadTemplate("Prefabs/Rock"));
        var swing = pool.Instantiate(Vec3.Zero);
        PhysicsWorld.IgnoreCollision(holder.GetComponent<Collider>()!, swing.GetComponent<Collider>()!);
        var hinge = holder.AddComponent<HingeJoint>();
        hinge.ConnectedBody = swing.Body;
        host.RunFrames(10);
        Assert.True(hinge.IsJoined);

        swing.Destroy();
        host.RunFrames(1);
        // One frame after the destruction the hinge must have let go by itself, with nobody
        // clearing ConnectedBody.
        Assert.Null(hinge.ConnectedBody);
        var again = pool.Instantiate(new Vec3(0f, 3f, 0f));
        // Proves the pool returned the very same object; without that, the two checks after it
        // would show nothing about reuse.
        Assert.Same(swing, again);
        Assert.Null(hinge.ConnectedBody);
        Assert.False(hinge.IsJoined);
        again.Body!.Velocity = new Vec2(0f, -5f);
        host.RunFrames(10);
        // Ten steps at 5 units per second move a free body one unit, from 3 down to about 2. A
        // hinge still holding it would prevent that.
        Assert.True(again.Position.Y < 2.5f, "a body no longer joined moves by itself");

        // The holder is moved onto the body before joining, so the new joint starts with both
        // centres together.
        holder.Position = again.Position;
        hinge.ConnectedBody = again.Body;
        holder.Body.Velocity = new Vec2(2f, 0f);
        host.RunFrames(20);

        Assert.True(hinge.IsJoined);
        Assert.True(Vec3.PlaneDistance(holder.Position, again.Position) < 0.01f, "joined again, the body goes with its holder");
    }

    [Fact]
    public void SolidAndTriggerBeginsReachBothSidesWithTheOtherObject()
    {
        using var host = TestGame.Create(scene: null);
        var a = Rock(new Vec3(-2f, 0f, 0f));
        var b = Rock(new Vec3(2f, 0f, 0f));
        // Labels keep the hook logs apart, and names identify the other side in them: "solid:B"
        // under "rock" means A was told about B.
        b.GetComponent<Probe>()!.Label = "other";
        b.Name = "B";
        a.Name = "A";
        a.Body!.Velocity = new Vec2(20f, 0f);
        var area = Resources.LoadTemplate("Prefabs/Area").Instantiate(new Vec3(0f, 5f, 0f));
        var c = Rock(new Vec3(0f, 8f, 0f));
        c.Name = "C";
        c.GetComponent<Probe>()!.Label = "faller";
        c.Body!.Velocity = new Vec2(0f, -20f);

        host.RunFrames(20);

        Assert.Single(host.Hooks("rock"), h => h == "solid:B");
        Assert.Single(host.Hooks("other"), h => h == "solid:A");
        Assert.Single(host.Hooks("area"), h => h == "trigger:C");
        Assert.Single(host.Hooks("faller"), h => h == "trigger:Area");
        // Passing through a trigger area must not also be reported as a solid contact.
        Assert.DoesNotContain(host.Hooks("faller"), h => h.StartsWith("solid", StringComparison.Ordinal));
        Assert.True(c.Position.Y < 0f, "a trigger area must not stop what passes through it");
    }

    [Fact]
    public void AnIgnoredPairNeverCollidesNorReports()
    {
        using var host = TestGame.Create(scene: null);
        var a = Rock(new Vec3(-2f, 0f, 0f));
        var b = Rock(new Vec3(2f, 0f, 0f));
        PhysicsWorld.IgnoreCollision(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!);
        a.Body!.Velocity = new Vec2(20f, 0f);

        host.RunFrames(30);

        Assert.DoesNotContain(host.Hooks("rock"), h => h.StartsWith("solid", StringComparison.Ordinal));
        // Both the untouched speed and the final order matter: the mover has passed straight
        // through without losing any velocity to a contact that merely went unreported.
        Assert.Equal(20f, a.Body.Velocity.X, 3);
        Assert.True(a.Position.X > b.Position.X);
    }

    [Fact]
    public void IgnoringAPairThatAlreadyTouchesEndsItsContact()
    {
        using var host = TestGame.Create(scene: null);
        var a = Rock(new Vec3(0f, 0f, 0f));
        var b = Rock(new Vec3(0.2f, 0f, 0f));
        // The rocks overlap at 0.2 apart, so this step creates a contact before the pair is
        // ignored. The test is about ending that contact, not preventing one.
        host.RunFrames(1);
        PhysicsWorld.IgnoreCollision(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!);
        // The contact may already have set the rocks moving; stopping both means that any later
        // change of the gap comes from a contact that is still alive.
        a.Body!.Velocity = Vec2.Zero;
        b.Body!.Velocity = Vec2.Zero;
        var gap = b.Position.X - a.Position.X;

        host.RunFrames(10);

        Assert.Equal(gap, b.Position.X - a.Position.X, 3);
    }

    [Fact]
    public void ADeactivatedBodyGetsNoContactsAndKeepsItsVelocity()
    {
        using var host = TestGame.Create(scene: null);
        var mover = Rock(new Vec3(-3f, 0f, 0f));
        mover.Body!.Velocity = new Vec2(5f, 1f);
        var wall = Rock(new Vec3(0f, 0f, 0f));
        wall.GetComponent<Probe>()!.Label = "wall";
        host.RunFrames(2);
        var at = mover.Position;

        mover.SetActive(false);
        // In twenty steps this carries the wall 12 units to the left, straight across the place
        // where the inactive rock lies.
        wall.Body!.Velocity = new Vec2(-30f, 0f);
        host.RunFrames(20);

        Assert.DoesNotContain(host.Hooks("wall"), h => h.StartsWith("solid", StringComparison.Ordinal));
        Assert.Equal(at, mover.Position);
        mover.SetActive(true);
        // The velocity from before the deactivation returns unchanged, and the next frame shows
        // that the body really moves again.
        AssertClose(new Vec2(5f, 1f), mover.Body.Velocity);
        host.RunFrames(1);
        Assert.True(mover.Position.X > at.X);
    }

    [Fact]
    public void ScalingAnObjectResizesItsCollider()
    {
        using var host = TestGame.Create(scene: null);
        var a = Rock(new Vec3(0f, 0f, 0f));
        var b = Rock(new Vec3(1.8f, 0f, 0f));
        host.RunFrames(3);
        // At scale 1 the rocks don't touch at 1.8 apart, so the contact found later can only come
        // from the rescaling.
        Assert.DoesNotContain(host.Hooks("rock"), h => h.StartsWith("solid", StringComparison.Ordinal));

        a.LocalScale = new Vec3(3f, 3f, 3f);
        host.RunFrames(30);

        Assert.Contains("solid:Rock", host.Hooks("rock"));
        // The gap starts at 1.8, so exceeding 1.95 takes a real push from the enlarged collider,
        // not just a reported touch.
        Assert.True(b.Position.X - a.Position.X > 1.95f, $"the grown rock should push the other out to its new radius, gap {b.Position.X - a.Position.X}");
    }

    [Fact]
    public void ARescaledCircleKeepsItsShapeAndAllocatesNothing()
    {
        using var host = TestGame.Create(scene: null);
        var area = Resources.LoadTemplate("Prefabs/Area").Instantiate(Vec3.Zero);
        Rock(new Vec3(0.5f, 0f, 0f));
        host.RunFrames(3);
        // One rescale is done before counting starts, so whatever is set up on first use is not
        // measured.
        area.LocalScale = new Vec3(1.2f, 1.2f, 1.2f);

        // A pickup pulses on every step: its trigger takes each new size in place, no shape built anew.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Scales run from 1.00 to 1.45 and start over every ten rounds, so each assignment is
            // a real change of size and not a repeat.
            var s = 1f + (i % 10 * 0.05f);
            area.LocalScale = new Vec3(s, s, s);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ContactHandlersMayDestroyAndCreateFreely()
    {
        using var host = TestGame.Create(scene: null);
        var a = Rock(new Vec3(-2f, 0f, 0f));
        a.AddComponent<Smasher>();
        Rock(new Vec3(2f, 0f, 0f)).Name = "Target";
        a.Body!.Velocity = new Vec2(20f, 0f);

        host.RunFrames(20);

        // Destroying the struck object and creating another inside the contact hook must not raise
        // an error in the running step.
        Assert.Equal(0, host.App.ErrorCount);
        Assert.Null(host.App.Scene.Objects.FirstOrDefault(o => o.Name == "Target"));
        // Exactly one piece of debris also shows that the hook ran once for the collision.
        Assert.Single(host.App.Scene.Objects, o => o.Name == "Debris");
    }

    /// <summary>
    /// A frame of 0.02 s holds one step and a frame of 0.1 s holds five, so reporting once must
    /// hold both across frames and between steps of the same frame.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    public void ATriggerRescaledOnEveryStepReportsWhatItAlreadyTouchesOnlyOnce(float frame)
    {
        using var host = TestGame.Create(scene: null, frameDuration: frame);
        var area = Resources.LoadTemplate("Prefabs/Area").Instantiate(Vec3.Zero);
        area.AddComponent<Pulse>();
        Rock(new Vec3(0.5f, 0f, 0f)).Name = "Inside";

        host.RunFrames(20);

        Assert.Single(host.Hooks("area"), h => h == "trigger:Inside");
        Assert.Single(host.Hooks("rock"), h => h == "trigger:Area");

        // Something that comes in later is a new contact, rescaling or not.
        Rock(new Vec3(-0.5f, 0f, 0f)).Name = "Newcomer";
        host.RunFrames(5);
        Assert.Single(host.Hooks("area"), h => h == "trigger:Newcomer");
    }

    [Fact]
    public void AnObjectDestroyedByAContactTakesNoFurtherContactsInItsFrame()
    {
        // Five steps in one frame: the area is taken on the first and still lies in the world for four more.
        using var host = TestGame.Create(scene: null, frameDuration: 0.1f);
        var area = Resources.LoadTemplate("Prefabs/Area").Instantiate(Vec3.Zero);
        area.AddComponent<Pulse>();
        var near = Rock(new Vec3(1.4f, 0f, 0f));
        near.AddComponent<Collector>();
        near.Body!.Velocity = new Vec2(-5f, 0f);
        var far = Rock(new Vec3(-1.6f, 0f, 0f));
        far.AddComponent<Collector>();
        far.Body!.Velocity = new Vec2(8f, 0f);

        host.RunFrames(1);

        Assert.False(area.Exists);
        // Both rocks log under "rock", so this one entry covers the two together.
        Assert.Single(host.Hooks("rock"), h => h == "trigger:Area");
        // Summed because either rock may arrive first; what matters is that the second one gets
        // nothing.
        Assert.Equal(1, near.GetComponent<Collector>()!.Taken + far.GetComponent<Collector>()!.Taken);
    }

    /// <summary>
    /// At 100 units per second a step covers 2 units, and the phase shifts where steps end. Phase 0
    /// ends one exactly at the target's x; phase 1 goes from -1 to 1 and skips over it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(1.25f)]
    public void AFastTriggerReportsWhatItPassesThroughBetweenTwoSteps(float phase)
    {
        // Two units a step against a window of about one: where a step ends it is mostly clear of the rock.
        using var host = TestGame.Create(scene: null);
        Rock(Vec3.Zero).Name = "Target";
        var shot = Resources.LoadTemplate("Prefabs/Shot").Instantiate(new Vec3(-6f - phase, 0.3f, 0f));
        shot.Body!.Velocity = new Vec2(100f, 0f);

        host.RunFrames(15);

        Assert.Single(host.Hooks("shot"), h => h == "trigger:Target");
        Assert.Single(host.Hooks("rock"), h => h == "trigger:Shot");
        Assert.True(shot.Position.X > 10f, "a trigger passes on through what it reports");
    }

    /// <summary>
    /// The phase again varies where the 2-unit steps end around the wall: with 1.3 the rock would
    /// go from -1.3 to 0.7 in a single step.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    [InlineData(1.3f)]
    public void AFastSolidBodyStrikesAThinWallInsteadOfPassingThrough(float phase)
    {
        using var host = TestGame.Create(scene: null);
        Resources.LoadTemplate("Prefabs/Wall").Instantiate(Vec3.Zero);
        var rock = Rock(new Vec3(-6f - phase, 0f, 0f));
        // Asks for the movement between steps to be checked as well, not just the place where each
        // step ends.
        rock.Body!.Continuous = true;
        rock.Body.Velocity = new Vec2(100f, 0f);

        host.RunFrames(20);

        Assert.Single(host.Hooks("rock"), h => h == "solid:Wall");
        Assert.Single(host.Hooks("wall"), h => h == "solid:Rock");
        Assert.True(rock.Position.X < 0f, $"the rock went through the wall to {rock.Position.X}");
    }

    [Fact]
    public void TwoFastSolidBodiesMeetingHeadOnCollide()
    {
        using var host = TestGame.Create(scene: null);
        // Where each step ends they are two units apart: before, then past each other.
        var a = Rock(new Vec3(-7f, 0f, 0f));
        var b = Rock(new Vec3(7f, 0.2f, 0f));
        // Both objects keep the name "Rock", so only the label tells which side reported the
        // contact.
        b.GetComponent<Probe>()!.Label = "other";
        foreach (var (rock, vx) in new[] { (a, 100f), (b, -100f) })
        {
            rock.Body!.Continuous = true;
            rock.Body.Velocity = new Vec2(vx, 0f);
        }

        host.RunFrames(20);

        Assert.Single(host.Hooks("rock"), h => h == "solid:Rock");
        Assert.Single(host.Hooks("other"), h => h == "solid:Rock");
        // Each rock must have lost over half of its speed, or turned back; rocks that missed each
        // other would still move at 100.
        Assert.True(a.Body!.Velocity.X < 50f && b.Body!.Velocity.X > -50f, $"the rocks passed through each other at {a.Body.Velocity} and {b.Body.Velocity}");
    }

    private static SceneObject Rock(Vec3 at) => Resources.LoadTemplate("Prefabs/Rock").Instantiate(at);

    /// <summary>
    /// Compares each component to four decimals, since velocities built up over several steps carry
    /// rounding errors.
    /// </summary>
    private static void AssertClose(Vec2 expected, Vec2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    /// <summary>Grows and shrinks its object on every step, as a pulsing pickup does.</summary>
    private sealed class Pulse : Component
    {
        protected override void Step()
        {
            // The threshold lies between the two sizes, so the scale flips 1, 1.1, 1 and so on,
            // and the collider is resized on every step.
            var s = Object.LocalScale.X > 1.05f ? 1f : 1.1f;
            Object.LocalScale = new Vec3(s, s, s);
        }
    }

    /// <summary>Takes every trigger area it meets out of play, as the hull takes a pickup.</summary>
    private sealed class Collector : Component
    {
        public int Taken { get; private set; }

        protected override void TriggerContact(in Contact contact)
        {
            // Counts each contact that arrives, including one with an area already destroyed, so a
            // late second report would show in the total.
            Taken++;
            contact.Other.Destroy();
        }
    }

    private sealed class Smasher : Component
    {
        protected override void SolidContact(in Contact contact)
        {
            contact.Other.Destroy();
            // The position is read after Destroy, so a destroyed object must still give its place
            // within the same hook. The debris appears 3 units above it, clear of the collision.
            var debris = Resources.LoadTemplate("Prefabs/Rock").Instantiate(contact.Other.Position + new Vec3(0f, 3f, 0f));
            debris.Name = "Debris";
            Object.Body!.Velocity = Vec2.Zero;
        }
    }
}
