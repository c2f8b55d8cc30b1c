namespace Apogee.Desktop.Tests;

/// <summary>Real input into a window on the virtual screen, and the screenshots the game saves on Print Screen.</summary>
internal static class WindowDriver
{
    // A 450×800 window shows the 1080×1920 canvas at 450/1080, centred at (225, 400).
    private const double Scale = 450.0 / 1080.0;

    /// <summary>A point of the 1080×1920 canvas in a 450×800 window.</summary>
    public static (int X, int Y) Canvas(double x, double y) =>
        ((int)Math.Round(225 + (x * Scale)), (int)Math.Round(400 - (y * Scale)));

    /// <summary>Game content, in a folder under <paramref name="folder"/>, where the first hit ends the run and the sky is full of rocks.</summary>
    public static string QuickDeath(string folder)
    {
        var content = Path.Combine(Path.GetDirectoryName(ApogeeProcess.Dll)!, "content", "Prefabs");
        var prefabs = Directory.CreateDirectory(Path.Combine(folder, "content", "Prefabs")).FullName;
        var hull = File.ReadAllText(Path.Combine(content, "basic_rocket.json"));
        Assert.Contains("{ \"type\": \"Rocket\"", hull, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(prefabs, "basic_rocket.json"), hull.Replace("{ \"type\": \"Rocket\"", "{ \"type\": \"Rocket\", \"maxHitPoints\": 1", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(prefabs, "asteroidEmitter.json"), "{ \"name\": \"AsteroidEmitter\", \"components\": [ { \"type\": \"AsteroidEmitter\", \"emissionRate\": 40 } ] }");
        return Path.GetDirectoryName(prefabs)!;
    }

    /// <summary>A key pressed and held long enough for any frame to see it.</summary>
    public static void Key(string key) => VirtualScreen.XDoTool("keydown", key, "sleep", "0.06", "keyup", key);

    /// <summary>
    /// Print Screen saves a screenshot into the data folder; this waits for the n-th one. The game reads its input in
    /// the order it came and saves the picture in a frame after the one that read the key, so the picture shows every
    /// key and click sent before it already handled: a screenshot is also the way to wait for them, on a machine of
    /// any speed.
    /// </summary>
    public static Screenshot Shot(ApogeeProcess apogee, string data, int n)
    {
        Key("Print");
        var until = DateTime.UtcNow.AddSeconds(ApogeeProcess.Patience);
        while (apogee.Errors.Count(l => l.StartsWith("screenshot: ", StringComparison.Ordinal)) < n)
        {
            if (DateTime.UtcNow > until || apogee.HasExited)
            {
                if (apogee.HasExited)
                {
                    // Its last lines, once the readers reach the end of its output.
                    apogee.WaitForExit();
                }

                Assert.Fail($"screenshot {n} was not written ({(apogee.ExitCode is { } code ? $"apogee ended with exit code {code}" : $"apogee still runs after {ApogeeProcess.Patience} s")}; {VirtualScreen.Focus()}). stderr:\n{string.Join('\n', apogee.Errors)}");
            }

            Thread.Sleep(20);
        }

        return new Screenshot(Directory.GetFiles(data, "screenshot-*.png").Order(StringComparer.Ordinal).Last());
    }

    /// <summary>The next screenshot (see <see cref="Shot"/>): once it is written, everything sent before it has been handled.</summary>
    public static Screenshot Drawn(ApogeeProcess apogee, string data) =>
        Shot(apogee, data, apogee.Errors.Count(l => l.StartsWith("screenshot: ", StringComparison.Ordinal)) + 1);

    /// <summary>
    /// The title takes touches and keys from its 46th frame on, which a loaded machine may take seconds to draw: the
    /// launch is pressed again until the game scene comes.
    /// </summary>
    public static void LaunchFromTheTitle(ApogeeProcess apogee, Action press)
    {
        var until = DateTime.UtcNow.AddSeconds(ApogeeProcess.Patience);
        while (!apogee.Errors.Contains("scene: game"))
        {
            Assert.True(DateTime.UtcNow < until, $"nothing launched a run from the title. stderr:\n{string.Join('\n', apogee.Errors)}");
            press();
            for (var waited = 0; waited < 40 && !apogee.Errors.Contains("scene: game"); waited++)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Waits until stderr holds a line that begins so; fails the test after the limit.</summary>
    public static string WaitForLineStarting(ApogeeProcess apogee, string start, int seconds = ApogeeProcess.Patience)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (apogee.Errors.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal)) is { } line)
            {
                return line;
            }

            Assert.True(DateTime.UtcNow < until, $"apogee did not log a line beginning \"{start}\" within {seconds} s. Its stderr:\n{string.Join('\n', apogee.Errors)}");
            Thread.Sleep(20);
        }
    }
}
