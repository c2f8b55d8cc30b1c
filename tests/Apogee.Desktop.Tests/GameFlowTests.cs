using System.Globalization;

namespace Apogee.Desktop.Tests;

/// <summary>
/// The whole game in its window, driven by real injected input: title screen, launch, pause, resume,
/// game over, restart, pause, quit to the title, and the back key that ends the program.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameFlowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-flow-").FullName;

    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public void CtrlCOrSigtermClosesTheWindowLikeItsCloseButtonWithTheFrameTimesLogged(string signal, int code)
    {
        VirtualScreen.Require();
        using var apogee = ApogeeProcess.Start(["--data-dir", Path.Combine(folder, "data"), "--width", "270", "--height", "480", "--frames", "1000000"], interruptible: true);
        apogee.WaitForErrorLine("scene: title");
        WindowDriver.WaitForLineStarting(apogee, "window: first frame shown");

        apogee.Signal(signal);

        Assert.Equal(code, apogee.WaitForExit());
        Assert.Contains(apogee.Errors, l => l.StartsWith("frames: ", StringComparison.Ordinal));
        Assert.Equal($"apogee: stopped by SIG{signal}", apogee.Errors[^1]);
    }

    [Fact]
    public void TitleToGameToPauseToResumeToGameOverToRestartToTitleByRealInput()
    {
        VirtualScreen.Require();
        var data = Path.Combine(folder, "data");
        using var apogee = ApogeeProcess.Start(
        [
            "--content", QuickDeath(), "--data-dir", data, "--width", "450", "--height", "800", "--seed", "4", "--frames", "30000",
        ]);
        var window = VirtualScreen.WindowOf(apogee);
        VirtualScreen.XDoTool("mousemove", "--window", window, "400", "700");
        apogee.WaitForErrorLine("scene: title");
        LaunchFromTheTitle(apogee);
        Thread.Sleep(500);

        Key("p");
        Thread.Sleep(300);
        var paused = Shot(apogee, data, 1);
        // The pause menu's panel sits at (0, 90) of the canvas, its buttons 200 units apart.
        AssertNear(paused, Canvas(-240, 90 + 240), (127, 224, 138), "the Resume button");
        AssertNear(paused, Canvas(-240, 90 - 160), (255, 138, 122), "the To Title button");

        Key("Return");
        apogee.WaitForErrorLine("statistics: the run is not sent: no service address is set.");
        Thread.Sleep(300);
        var over = Shot(apogee, data, 2);
        AssertNear(over, Canvas(-285, 80 - 265), (255, 207, 90), "the game-over panel's Restart button");

        // Escape pauses a run whose rocket still flies: it is pressed at once, since the first hit comes a few
        // seconds in. The menu's button is clicked only after a picture shows the menu (a click read in the frame that
        // reads the Escape would reach the buttons before the menu opens).
        Key("Return");
        apogee.WaitForErrorLine("scene: game", times: 2);
        Key("Escape");
        var pausedAgain = Shot(apogee, data, 3);
        AssertNear(pausedAgain, Canvas(-240, 90 - 160), (255, 138, 122), "the To Title button, after Escape");
        var (quitX, quitY) = Canvas(-240, 90 - 160);
        VirtualScreen.XDoTool("mousemove", "--window", window, Text(quitX), Text(quitY), "mousedown", "1", "sleep", "0.06", "mouseup", "1");
        apogee.WaitForErrorLine("T'as quitté lol");
        apogee.WaitForErrorLine("scene: title", times: 2);

        VirtualScreen.XDoTool("mousemove", "--window", window, "400", "700");
        Thread.Sleep(300);
        Key("Escape");
        Assert.Equal(0, apogee.WaitForExit());
    }

    [Fact]
    public void TheTitlesSoundControlAndTheMuteKeyWorkByRealInputAndAreKeptAcrossRestarts()
    {
        VirtualScreen.Require();
        var data = Path.Combine(folder, "sound");
        string[] args = ["--data-dir", data, "--width", "450", "--height", "800"];
        // The title's sound control sits at (0, 885) at 85 %; its music button is 310 units left of its centre.
        var music = Canvas(-310 * 0.85, 885);
        var effects = Canvas(-8 * 0.85, 885);
        using (var apogee = ApogeeProcess.Start(args))
        {
            var window = VirtualScreen.WindowOf(apogee);
            apogee.WaitForErrorLine("scene: title");
            Thread.Sleep(1500);
            VirtualScreen.XDoTool("mousemove", "--window", window, Text(music.X), Text(music.Y), "mousedown", "1", "sleep", "0.06", "mouseup", "1");
            Key("m");
            Thread.Sleep(300);
            var muted = Shot(apogee, data, 1);
            Assert.True(Red(muted[music.X, music.Y]) && Red(muted[effects.X, effects.Y]), "muted, both sound buttons are struck through");

            Key("m");
            Thread.Sleep(300);
            var unmuted = Shot(apogee, data, 2);
            Assert.False(Red(unmuted[music.X, music.Y]), "unmuted, the music button is not struck through");
            Assert.Contains("scene: title", apogee.Errors);
            Assert.DoesNotContain("scene: game", apogee.Errors);
            Key("Escape");
            Assert.Equal(0, apogee.WaitForExit());
        }

        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal(60, settings.RootElement.GetProperty("sound.music").GetInt32());
        Assert.Equal(0, settings.RootElement.GetProperty("sound.muted").GetInt32());

        // Started again, the music bar shows 60 %: filled near its left end, empty near its right end.
        using var again = ApogeeProcess.Start(args);
        VirtualScreen.WindowOf(again);
        again.WaitForErrorLine("scene: title");
        Thread.Sleep(1000);
        var shot = Shot(again, data, 1);
        var (barLeft, barY) = Canvas((-173 - 50) * 0.85, 885);
        var (barRight, _) = Canvas((-173 + 50) * 0.85, 885);
        Assert.True(Teal(shot[barLeft, barY]), $"the music bar is filled at its left end: {shot[barLeft, barY]}");
        Assert.False(Teal(shot[barRight, barY]), $"the music bar is empty at its right end: {shot[barRight, barY]}");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Red must lead both other channels by more than 70, so white or grey pixels don't count
    /// however bright they are.
    /// </summary>
    private static bool Red((int R, int G, int B) pixel) => pixel.R > 150 && pixel.R > pixel.G + 70 && pixel.R > pixel.B + 70;

    /// <summary>
    /// Blue isn't tested: (127, 224, 138) passes because green is above 150 and more than 50 above
    /// red.
    /// </summary>
    private static bool Teal((int R, int G, int B) pixel) => pixel.G > 150 && pixel.G > pixel.R + 50;

    private static void LaunchFromTheTitle(ApogeeProcess apogee) => WindowDriver.LaunchFromTheTitle(apogee, () => Key("space"));

    private string QuickDeath() => WindowDriver.QuickDeath(folder);

    private static void Key(string key) => WindowDriver.Key(key);

    private static Screenshot Shot(ApogeeProcess apogee, string data, int n) => WindowDriver.Shot(apogee, data, n);

    private static (int X, int Y) Canvas(double x, double y) => WindowDriver.Canvas(x, y);

    /// <summary>
    /// Compares with a tolerance of 30, so slight differences in rendering don't fail the test, and
    /// the message names the pixel and its colour.
    /// </summary>
    private static void AssertNear(Screenshot shot, (int X, int Y) at, (double R, double G, double B) expected, string what) =>
        Assert.True(Screenshot.Near(shot[at.X, at.Y], expected, 30), $"{what}: pixel {at} is {shot[at.X, at.Y]}, expected about {expected}");

    /// <summary>
    /// The invariant culture keeps the digits and sign plain for the command line, whatever the
    /// machine's locale.
    /// </summary>
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
