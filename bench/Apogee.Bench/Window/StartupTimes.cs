using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Apogee.Desktop.Window;
using Raylib_cs;

namespace Apogee.Bench.Window;

/// <summary>
/// Window start to first frame, in fresh processes taken in turns: the game (the executable given,
/// opening on its title screen with the data folder kept between runs, so that what it stores on its
/// first start is there) against a raw raylib window that clears and shows one frame.
/// </summary>
internal static partial class StartupTimes
{
    public static int Run(string apogee, int runs)
    {
        var data = Directory.CreateTempSubdirectory("apogee-startup-").FullName;
        var bench = Environment.ProcessPath!;
        var benchArgs = Environment.GetCommandLineArgs()[0].EndsWith(".dll", StringComparison.Ordinal) ? $"\"{Environment.GetCommandLineArgs()[0]}\" " : "";
        var (game, raw) = (new List<double>(), new List<double>());
        var first = Measure(apogee, $"--frames 2 --data-dir \"{data}\"");
        for (var i = 0; i < runs; i++)
        {
            game.Add(Measure(apogee, $"--frames 2 --data-dir \"{data}\""));
            raw.Add(Measure(bench, benchArgs + "raw-window"));
        }

        Directory.Delete(data, recursive: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            startup: window asked for to first frame shown, {runs} runs each in turns
              raw raylib window: {Describe(raw)}
              apogee:            {Describe(game)} = {Median(game) / Median(raw):0.00} x raw (median); its very first start (atlas made and stored): {first:0.000} s
            """));
        return 0;
    }

    /// <summary>The anchor, in a process of its own: a raylib window opened, cleared and shown once.</summary>
    public static int RawWindow()
    {
        var clock = Stopwatch.StartNew();
        RaylibTrace.Route(_ => { });
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "raw");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window: first frame shown {clock.Elapsed.TotalSeconds:0.000} s after the window was asked for"));
        Raylib.CloseWindow();
        return 0;
    }

    private static double Measure(string program, string arguments)
    {
        var start = new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var match = FirstFrame().Match(errors);
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : throw new InvalidOperationException($"{program} {arguments} said no first frame:\n{errors}");
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string Describe(List<double> values) =>
        string.Create(CultureInfo.InvariantCulture, $"min {values.Min():0.000} s, median {Median(values):0.000} s, max {values.Max():0.000} s");

    [GeneratedRegex(@"first frame shown ([0-9.]+) s after the window was asked for")]
    private static partial Regex FirstFrame();
}
