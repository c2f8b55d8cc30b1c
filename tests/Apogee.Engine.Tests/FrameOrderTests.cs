/*
 * Checks when hooks, physics steps, routines, destruction and scene loads happen relative to
 * frames. Test components log lines that start with an owner and usually carry a frame number;
 * host.Hooks returns one owner's lines without the owner, so the expected lists state order and
 * timing together. At TestGame's default length a frame holds one step. Destruction and scene
 * loads take effect at the end of a frame, which is why tests call RunFrames before looking at the
 * result.
 */
using Apogee.Engine;

namespace Apogee.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void CreationRunsInsideInstantiationAndStartComesBeforeTheFirstStepAndFrame()
    {
        using var host = TestGame.Create(scene: null);
        var probe = Resources.LoadTemplate("Prefabs/Probe").Instantiate();

        Assert.Equal(["created:0"], host.Hooks("probe"));
        Assert.True(probe.Exists);

        host.RunFrames(2);

        Assert.Equal(["created:0", "started:1", "step:1", "frame:1", "step:2", "frame:2"], host.Hooks("probe"));
    }

    /// <summary>
    /// At 1/60 s the first frame gathers 0.0167 s, less than a step of 0.02 s, so none runs; the
    /// second reaches 0.0333 s, runs one and carries 0.0133 s over. A frame of 0.5 s would hold 25
    /// steps, but no more than 5 run.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, new[] { 0, 1, 1, 1, 1, 1, 0, 1 })]
    [InlineData(1f / 30f, new[] { 1, 2, 2, 1, 2, 2 })]
    [InlineData(0.02f, new[] { 1, 1, 1 })]
    [InlineData(0.5f, new[] { 5, 5 })]
    public void StepsPerFrameComeFromTheAccumulatedScaledTime(float frame, int[] expected)
    {
        using var host = TestGame.Create(frameDuration: frame);
        var steps = new List<int>();
        for (var i = 0; i < expected.Length; i++)
        {
            var before = host.App.Clock.StepCount;
            host.RunFrames(1);
            steps.Add((int)(host.App.Clock.StepCount - before));
        }

        Assert.Equal(expected, steps);
    }

    [Fact]
    public void TimeScaleZeroRunsNoStepAndHoldsWaitsWhileFramesGoOn()
    {
        using var host = TestGame.Create(scene: null);
        var o = Resources.LoadTemplate("Prefabs/Probe").Instantiate();
        var waiter = o.AddComponent<Waiter>();
        host.RunFrames(1);
        // Begin is called between frames 1 and 2, and the routine runs up to its first wait at
        // once, so it logs frame 1.
        waiter.Begin();

        Time.TimeScale = 0f;
        var steps = host.App.Clock.StepCount;
        host.RunFrames(30);

        Assert.Equal(steps, host.App.Clock.StepCount);
        // One frame before the pause and 30 during it.
        Assert.Equal(31, host.Frame);
        Assert.Equal(31, host.Hooks("probe").Count(h => h.StartsWith("frame:", StringComparison.Ordinal)));
        Assert.Equal(["routine-began:1"], host.Hooks("waiter"));

        Time.TimeScale = 1f;
        host.RunFrames(5);
        // The wait of 0.1 s takes five frames of 0.02 s, 32 to 36; the paused frames counted for
        // nothing.
        Assert.Equal(["routine-began:1", "delay-done:36", "routine-done:36"], host.Hooks("waiter"));
    }

    [Fact]
    public void ADestroyedObjectExistsUntilTheEndOfItsFrame()
    {
        using var host = TestGame.Create(scene: null);
        var doomed = Resources.LoadTemplate("Prefabs/Probe").Instantiate();
        doomed.AddComponent<Destroyer>().AtFrame = 2;
        var watcher = Resources.LoadTemplate("Prefabs/Probe").Instantiate();
        watcher.AddComponent<Watcher>().Watched = doomed;

        host.RunFrames(3);

        Assert.Equal(["exists-after-destroy:True"], host.Hooks("destroyer"));
        // Destroyed in frame 2, the object still exists for the watcher's hook in that frame and
        // is gone by frame 3.
        Assert.Equal(["1:True", "2:True", "3:False"], host.Hooks("watcher"));
        Assert.False(doomed.Exists);
        Assert.Contains("removed:2", host.Hooks("probe"));
        // Both objects carry the tag, so the watcher is found because the earlier one is gone.
        Assert.Equal(watcher, SceneObject.FindWithTag("probe"));
    }

    [Fact]
    public void ASceneLoadReplacesTheSceneAtTheEndOfTheFrameAndKeptObjectsSurvive()
    {
        using var host = TestGame.Create();
        host.RunFrames(1);
        var first = SceneObject.Find("First")!;
        var keeper = SceneObject.Find("Keeper")!;
        var waiter = first.AddComponent<Waiter>();
        // Two steps long, so the wait is still pending when the scene is replaced one frame later.
        waiter.Seconds = 0.04f;
        waiter.Begin();

        Scenes.Load("other");
        Assert.True(first.Exists);
        host.RunFrames(1);

        Assert.False(first.Exists);
        Assert.True(keeper.Exists);
        Assert.NotNull(SceneObject.Find("Second"));
        Assert.Equal("other", host.App.Scene.Name);
        Assert.Single(host.Hooks("keeper"), h => h.StartsWith("created", StringComparison.Ordinal));

        host.RunFrames(10);
        // Neither the delay nor the routine finishes in ten more frames: they ended with their
        // object.
        Assert.Equal(["routine-began:1"], host.Hooks("waiter"));
        Assert.Contains("removed:2", host.Hooks("first"));
        Assert.Contains("started:3", host.Hooks("second"));
    }

    [Fact]
    public void ScenesAreNamedByNameOrByPath()
    {
        using var host = TestGame.Create(scene: "scenes/other");
        Assert.Equal("other", host.App.Scene.Name);
        Scenes.Load("main");
        host.RunFrames(1);
        Assert.NotNull(SceneObject.Find("First"));
        // An unknown scene throws from Load itself, without waiting for the end of the frame.
        Assert.Throws<ContentException>(() => Scenes.Load("nowhere"));
    }

    [Fact]
    public void AnErrorInAHookEndsThatHookOnlyAndIsLogged()
    {
        using var host = TestGame.Create(scene: null);
        var broken = Resources.LoadTemplate("Prefabs/Probe").Instantiate();
        broken.AddComponent<Thrower>();
        var other = Resources.LoadTemplate("Prefabs/Probe").Instantiate();
        // A label of its own keeps this probe's log apart from the broken object's.
        other.GetComponent<Probe>()!.Label = "other";

        host.RunFrames(2);

        // Two errors in two frames show that the hook is called again after it threw.
        Assert.Equal(2, host.App.ErrorCount);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("error: Thrower.Frame on 'Probe': InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.Contains("frame:2", host.Hooks("other"));
    }

    private sealed class Thrower : Component
    {
        protected override void Frame() => throw new InvalidOperationException("boom");
    }
}
