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
