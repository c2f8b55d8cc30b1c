/*
 * Clicks a template's button once by pointer and once with Enter, then counts exact log lines: two
 * in the end, and none before the first click.
 */
namespace Apogee.Engine.Tests;

public class LogLineTests
{
    [Fact]
    public void AButtonBoundToALogLineWritesItsMessageOnceForEachClickByPointerOrKey()
    {
        using var host = TestGame.Create(scene: null);
        var canvas = Resources.LoadTemplate("Prefabs/LogButton").Instantiate();
        host.RunFrames(1);
        Assert.DoesNotContain("button clicked", host.Log.Lines);

        host.Press(canvas.FindChild("Button")!);
        host.RunFrames(5);
        host.Input.Tap(Key.Enter);
        host.RunFrames(2);

        Assert.Equal(2, host.Log.Lines.Count(l => l == "button clicked"));
    }
}
