/*
 * Checks the poses, sizes, offsets and colours drawn between physics steps. A frame of 0.03 s
 * against a step of 0.02 s runs one step and leaves 0.01 s, an Alpha of 0.5, so a blended value
 * lies midway between its values before and after the step. Stepper components make changes inside
 * the step hook; the Interpolated properties are read after RunFrames and compared with the real
 * values. What jumped or came into play must show no blend.
 */
using Apogee.Engine;

namespace Apogee.Engine.Tests;

/// <summary>What is drawn between two physics steps: part way from the last step's start to now, unless it jumped.</summary>
public sealed class DrawingBetweenStepsTests
{
    /// <summary>
    /// Largest distance, in world units, at which two drawn positions count as the same.
    /// </summary>
    private const float Near = 1e-4f;

    [Fact]
    public void HalfAStepLeftDrawsEverythingThatMovedInTheStepHalfway()
    {
        // Frames of 0.03 s over steps of 0.02 s: the first frame runs one step and leaves half of one.
        using var host = TestGame.Create(scene: null, frameDuration: 0.03f);
        var rock = Resources.LoadTemplate("Prefabs/Rock").Instantiate(Vec3.Zero);
        rock.Body!.Velocity = new Vec2(10f, 0f);
        rock.Body.AngularVelocity = 90f;
        var riding = Resources.LoadTemplate("Prefabs/Probe").InstantiateUnder(rock);
        // The child does not move within its parent, so its drawn motion comes from the rock
        // alone.
        riding.LocalPosition = new Vec3(0f, 1f, 0f);
        var trail = riding.AddComponent<TrailRenderer>();
        var emitter = riding.AddComponent<ParticleEmitter>();
        // Particles without speed stay where they were born, so their positions show where the
        // emitter was taken to be; the high rate gives the one frame some to check.
        emitter.StartSpeed = Vec2.Zero;
        emitter.RateOverTime = 1000f;
        var pushed = Stepping(new Vec3(0f, 10f, 0f));
        (pushed.Velocity, pushed.Spin) = (new Vec2(0f, 5f), 100f);
        // A spin of 100 for 0.02 s adds 2 degrees: 179 becomes 181 and wraps to -179. Halfway by
        // the short way round is 180, while a plain average of the two angles would give 0.
        pushed.Object.LocalRotation = new Vec3(0f, 0f, 179f);
        var eye = Stepping(new Vec3(0f, 0f, -10f));
        // The size grows by 50 * 0.02 = 1 in the step, from 5 to 6, so 5.5 is drawn.
        eye.Zoom = 50f;
        var camera = eye.Object.AddComponent<Camera>();
        var sky = Stepping(Vec3.Zero);
        (sky.Scroll, sky.Fade) = (new Vec2(0f, 1f), -25f);
        // In the step the offset goes from 0 to 0.02 and alpha from 1 to 0.5, so 0.01 and 0.75 are
        // drawn.
        var layer = sky.Object.AddComponent<LayerRenderer>();

        host.RunFrames(1);

        Assert.Equal(1, host.App.Clock.StepCount);
        Assert.Equal(0.5f, host.App.Clock.Alpha, 3);
        var drawn = rock.InterpolatedWorldPose;
        Assert.Equal(new Vec2(rock.Position.X / 2f, 0f), drawn.Position.XY);
        Assert.Equal(rock.WorldPose.Angle / 2f, drawn.Angle, 3);
        // Without this, the halving above would also hold for a rock at rest. A step at full speed
        // covers 0.2 units and 1.8 degrees; the limits leave room for slightly less.
        Assert.True(rock.Position.X > 0.19f && rock.WorldPose.Angle > 1.7f, "the rock should have moved and turned in its step");

        var head = drawn.Apply(riding.LocalPosition).XY;
        Assert.Equal(head, riding.InterpolatedWorldPose.Position.XY);
        // The drawn and the true position must differ, or the trail and particle checks below
        // could not tell which one was used.
        Assert.NotEqual(head, riding.Position.XY);
        Assert.Equal(head, trail.GetPoint(0, host.App.Clock.ScaledTime).Point.XY);
        Assert.All(emitter.Particles.ToArray(), p => Assert.True(Vec2.Distance(p.Position, head) < Near, $"a particle born at {p.Position}, not at the emitter's {head}"));

        Assert.Equal(new Vec2(0f, 10.05f), pushed.Object.InterpolatedWorldPose.Position.XY);
        Assert.Equal(-179f, pushed.Object.LocalRotation.Z, 3);
        Assert.Equal(180f, MathF.Abs(MathUtil.WrapDegrees(pushed.Object.InterpolatedWorldPose.Angle)), 3);
        Assert.Equal((6f, 5.5f), (camera.OrthographicSize, camera.InterpolatedSize));
        Assert.Equal((0.02f, 0.01f), (layer.Material.TextureOffset.Y, layer.InterpolatedTextureOffset.Y));
        Assert.Equal((0.5f, 0.75f), (layer.Material.Color.A, layer.InterpolatedColor.A));

        // Sizes and offsets set between the steps are drawn as they are set.
        camera.OrthographicSize = 3f;
        layer.Material.TextureOffset = new Vec2(0.5f, 0.5f);
        Assert.Equal((3f, new Vec2(0.5f, 0.5f)), (camera.InterpolatedSize, layer.InterpolatedTextureOffset));
    }

    /// <summary>
    /// A name picks how the target changes, in the first switch before the deciding frame or in the
    /// second one after it. Just "moved by its step" is expected to be blended, and it needs no
    /// switch case.
    /// </summary>
    [Theory]
    [InlineData("moved by its step")]
    [InlineData("made in the step")]
    [InlineData("taken out of play and back in the step")]
    [InlineData("thrown further in the step than anything moves")]
    [InlineData("put under another parent in the step")]
    [InlineData("mirrored in the step")]
    [InlineData("placed between the steps")]
    [InlineData("brought back from a template pool")]
    [InlineData("kept across a scene load")]
    public void WhatJumpedOrCameIntoPlayIsDrawnWhereItIs(string how)
    {
        using var host = TestGame.Create(frameDuration: 0.02f);
        // The scene-load case needs an object that outlives the load, and Keeper does.
        var stepper = how == "kept across a scene load" ? SceneObject.Find("Keeper")!.AddComponent<Stepper>() : Stepping(Vec3.Zero);
        stepper.Velocity = new Vec2(1f, 0f);
        var o = stepper.Object;

        var probe = Resources.LoadTemplate("Prefabs/Probe");
        var pool = new TemplatePool(probe);
        var pooled = pool.Instantiate(Vec3.Zero);
        // Two whole steps with nothing left over give the objects a past, so a blend would have an
        // earlier pose to start from.
        host.RunFrames(2);
        var target = o;
        switch (how)
        {
            case "made in the step":
                // The assignment runs inside the step, so target names the new object by the time
                // it is checked.
                stepper.Once = () => target = probe.Instantiate(new Vec3(3f, 0f, 0f));
                break;
            case "taken out of play and back in the step":
                stepper.Once = () =>
                {
                    o.SetActive(false);
                    o.SetActive(true);
                    o.Position += new Vec3(1f, 0f, 0f);
                };
                break;
            case "thrown further in the step than anything moves":
                stepper.Once = () => o.Position += new Vec3(0f, 30f, 0f);
                break;
            case "put under another parent in the step":
                // The holder is offset and turned, so the object's local pose changes although its
                // world placement is kept.
                var holder = probe.Instantiate(new Vec3(2f, 2f, 0f));
                holder.LocalRotation = new Vec3(0f, 0f, 30f);
                stepper.Once = () => o.SetParent(holder, keepWorldPlacement: true);
                break;
            case "mirrored in the step":
                // A half turn about Y shows up as FlipX, which has no midway value.
                stepper.Once = () => o.Rotation = new Vec3(0f, 180f, 0f);
                break;
            case "brought back from a template pool":
                target = pooled;
                // The pool gives this same object out again after the coming frame, as the Same
                // check below confirms.
                pooled.Destroy();
                break;
            case "kept across a scene load":
                Scenes.Load("other");
                break;
        }

        // One step, half of another left over: what moved in the step would be drawn half a step back.
        host.FrameDuration = 0.03f;
        host.RunFrames(1);
        switch (how)
        {
            case "placed between the steps":
                o.Position = new Vec3(-2f, 4f, 0f);
                break;
            case "brought back from a template pool":
                Assert.Same(pooled, pool.Instantiate(new Vec3(4f, 0f, 0f)));
                break;
        }

        Assert.Equal(0.5f, host.App.Clock.Alpha, 3);
        Assert.True(target.Exists && target.ActiveInHierarchy);
        var drawn = target.InterpolatedWorldPose;
        var now = target.WorldPose;
        // At 1 unit per second the step covers 0.02 units, and half of that is 0.01.
        var expected = how == "moved by its step" ? now.Position.XY - new Vec2(0.01f, 0f) : now.Position.XY;
        Assert.True(Vec2.Distance(expected, drawn.Position.XY) < Near, $"{how}: drawn at {drawn.Position.XY}, where it is: {now.Position.XY}");
        Assert.Equal((now.Angle, now.FlipX), (drawn.Angle, drawn.FlipX));
    }

    [Fact]
    public void APausedGameStandsStillWhateverTheFramesDo()
    {
        using var host = TestGame.Create(scene: null, frameDuration: 0.03f);
        var rock = Resources.LoadTemplate("Prefabs/Rock").Instantiate(Vec3.Zero);
        rock.Body!.Velocity = new Vec2(10f, 5f);
        var stepper = Stepping(new Vec3(0f, 0f, -10f));
        (stepper.Velocity, stepper.Zoom) = (new Vec2(0f, 7f), 20f);
        var eye = stepper.Object;
        var camera = eye.AddComponent<Camera>();
        host.RunFrames(1);
        var picture = (rock.InterpolatedWorldPose, eye.InterpolatedWorldPose, camera.InterpolatedSize);
        // The frozen picture must be a blended one, or standing still would prove little.
        Assert.NotEqual(rock.WorldPose, picture.Item1);

        // No scaled time is added from here, so the leftover half step neither grows nor shrinks,
        // even over a 0.1 s frame that could hold five steps.
        Time.TimeScale = 0f;
        var frames = new[] { 0.03f, 0.001f, 0.1f, 0.017f, 0.05f };
        foreach (var frame in frames)
        {
            host.FrameDuration = frame;
            host.RunFrames(1);
            Assert.Equal(0.5f, host.App.Clock.Alpha, 3);
            Assert.Equal(picture, (rock.InterpolatedWorldPose, eye.InterpolatedWorldPose, camera.InterpolatedSize));
        }

        Assert.Equal(1, host.App.Clock.StepCount);
        Time.TimeScale = 1f;
        // The last frame duration, 0.05 s, still applies and is longer than a step, so the picture
        // has to move.
        host.RunFrames(1);
        Assert.NotEqual(picture.Item1, rock.InterpolatedWorldPose);
    }

    /// <summary>
    /// Makes a probe whose Stepper has zero rates, so it stands still until a test sets one.
    /// </summary>
    private static Stepper Stepping(Vec3 at) => Resources.LoadTemplate("Prefabs/Probe").Instantiate(at).AddComponent<Stepper>();
}
