using System.Collections;
using Apogee.Engine;

namespace Apogee.Engine.Tests;

/// <summary>Destroys its object on a given frame and reports whether it still exists right after.</summary>
public sealed class Destroyer : Component
{
    public int AtFrame { get; set; }

    protected override void Frame()
    {
        if (Time.FrameCount == AtFrame)
        {
            Object.Destroy();
            Platform.Log($"destroyer:exists-after-destroy:{Object.Exists}");
        }
    }
}

/// <summary>Reports on every frame whether another object still exists.</summary>
public sealed class Watcher : Component
{
    public SceneObject? Watched { get; set; }

    protected override void Frame() => Platform.Log($"watcher:{Time.FrameCount}:{Watched?.Exists}");
}

/// <summary>Runs a delayed action and a routine that count scaled time.</summary>
public sealed class Waiter : Component
{
    public float Seconds { get; set; } = 0.1f;

    public void Begin()
    {
        Delay(Seconds, () => Platform.Log($"waiter:delay-done:{Time.FrameCount}"));
        StartRoutine(Routine());
    }

    private IEnumerator Routine()
    {
        Platform.Log($"waiter:routine-began:{Time.FrameCount}");
        yield return Wait.Seconds(Seconds);
        Platform.Log($"waiter:routine-done:{Time.FrameCount}");
    }
}

/// <summary>
/// Moves, turns, zooms and scrolls from its step hook, as the game's camera and scenery do; an action
/// given to <see cref="Once"/> runs in its next step only.
/// </summary>
public sealed class Stepper : Component
{
    public Vec2 Velocity { get; set; }

    /// <summary>Degrees per second, the angle kept within ±180° as an aim worked out from a direction is.</summary>
    public float Spin { get; set; }

    /// <summary>Change of the object's camera's size per second.</summary>
    public float Zoom { get; set; }

    /// <summary>Change of the object's layer's texture offset per second.</summary>
    public Vec2 Scroll { get; set; }

    /// <summary>Change of the object's layer's alpha per second.</summary>
    public float Fade { get; set; }

    public Action? Once { get; set; }

    protected override void Step()
    {
        var dt = Time.DeltaTime;
        var here = Object.Position;
        Object.Position = new Vec3(here.X + (Velocity.X * dt), here.Y + (Velocity.Y * dt), here.Z);
        if (Spin != 0f)
        {
            Object.LocalRotation = new Vec3(0f, 0f, MathUtil.WrapDegrees(Object.LocalRotation.Z + (Spin * dt)));
        }

        if (GetComponent<Camera>() is { } camera)
        {
            camera.OrthographicSize += Zoom * dt;
        }

        if (GetComponent<LayerRenderer>() is { Material: var material })
        {
            material.TextureOffset += Scroll * dt;
            material.Color = material.Color with { A = material.Color.A + (Fade * dt) };
        }

        var once = Once;
        Once = null;
        once?.Invoke();
    }
}
