using System.Globalization;

namespace Apogee.Desktop.Tests;

/// <summary>
/// The whole game in its window, driven by real injected input: title screen, launch, pause, resume,
/// game over, restart, pause, quit to the title, and the back key that ends the program.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameFlowTests : IDisposable
{
    // A 450×800 window shows the 1080×1920 canvas at 450/1080, centred at (225, 400).
    private const double Scale = 450.0 / 1080.0;

    private readonly string folder = Directory.CreateTempSubdirectory("apogee-flow-").FullName;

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
        Thread.Sleep(1500);

        Key("space");
        apogee.WaitForErrorLine("scene: game");
        Thread.Sleep(500);

        Key("p");
        Thread.Sleep(300);
        var paused = Shot(apogee, data, 1);
        AssertNear(paused, Canvas(-220, 180), (127, 224, 138), "the Resume button");
        AssertNear(paused, Canvas(-220, -240), (255, 138, 122), "the Quit button");

        Key("Return");
        apogee.WaitForErrorLine("statistics: nothing is sent because no service address is set; set \"url\" in stats.json in the data folder, the APOGEE_STATS_URL environment variable or the --stats-url option (for example https://stats.example.org:8081).", seconds: 60);
        Thread.Sleep(300);
        var over = Shot(apogee, data, 2);
        AssertNear(over, Canvas(-220, 80 - 440), (255, 207, 90), "the game-over panel's Restart button");

        Key("Return");
        apogee.WaitForErrorLine("scene: game", times: 2);
        Thread.Sleep(500);
        Key("Escape");
        Thread.Sleep(300);
        var (quitX, quitY) = Canvas(0, -240);
        VirtualScreen.XDoTool("mousemove", "--window", window, Text(quitX), Text(quitY), "mousedown", "1", "sleep", "0.06", "mouseup", "1");
        apogee.WaitForErrorLine("T'as quitté lol");
        apogee.WaitForErrorLine("scene: title", times: 2);

        VirtualScreen.XDoTool("mousemove", "--window", window, "400", "700");
        Thread.Sleep(300);
        Key("Escape");
        Assert.Equal(0, apogee.WaitForExit(30));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Game content where the first hit ends the run and the sky is full of rocks.</summary>
    private string QuickDeath()
    {
        var content = Path.Combine(Path.GetDirectoryName(ApogeeProcess.Dll)!, "content", "Prefabs");
        var prefabs = Directory.CreateDirectory(Path.Combine(folder, "content", "Prefabs")).FullName;
        var hull = File.ReadAllText(Path.Combine(content, "basic_rocket.json"));
        Assert.Contains("{ \"type\": \"Rocket\"", hull, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(prefabs, "basic_rocket.json"), hull.Replace("{ \"type\": \"Rocket\"", "{ \"type\": \"Rocket\", \"maxHitPoints\": 1", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(prefabs, "asteroidEmitter.json"), "{ \"name\": \"AsteroidEmitter\", \"components\": [ { \"type\": \"AsteroidEmitter\", \"emissionRate\": 40 } ] }");
        return Path.GetDirectoryName(prefabs)!;
    }

    private static void Key(string key) => VirtualScreen.XDoTool("keydown", key, "sleep", "0.06", "keyup", key);

    /// <summary>Print Screen saves a screenshot into the data folder; this waits for the n-th one.</summary>
    private static Screenshot Shot(ApogeeProcess apogee, string data, int n)
    {
        Key("Print");
        var until = DateTime.UtcNow.AddSeconds(20);
        while (apogee.Errors.Count(l => l.StartsWith("screenshot: ", StringComparison.Ordinal)) < n)
        {
            Assert.True(DateTime.UtcNow < until, $"no screenshot was written. stderr:\n{string.Join('\n', apogee.Errors)}");
            Thread.Sleep(20);
        }

        return new Screenshot(Directory.GetFiles(data, "screenshot-*.png").Order(StringComparer.Ordinal).Last());
    }

    private static (int X, int Y) Canvas(double x, double y) =>
        ((int)Math.Round(225 + (x * Scale)), (int)Math.Round(400 - (y * Scale)));

    private static void AssertNear(Screenshot shot, (int X, int Y) at, (double R, double G, double B) expected, string what) =>
        Assert.True(Screenshot.Near(shot[at.X, at.Y], expected, 30), $"{what}: pixel {at} is {shot[at.X, at.Y]}, expected about {expected}");

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
