using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Apogee.Engine.Replays;
using Apogee.Game;

namespace Apogee.Bench;

/// <summary>
/// Replays for loading the statistics service: the bot's runs of every model with the game's own content (the
/// content the service verifies with), each lasting at least the same length and flown to its game over, as the
/// service takes runs, written as many files as asked for. Files beyond the distinct runs are copies that differ only
/// in the time they say they were recorded, which the simulation never reads: the service knows them for copies as
/// they arrive and flies none of them again, so only distinct runs load its workers. Each file gets its signature
/// (HMAC-SHA256 with the key over the device id, a line feed and the file) and device id in a ".sig" file beside it;
/// the runs' mean length in seconds goes into "seconds".
/// </summary>
internal static class ReplaySet
{
    public static string Write(int runs, int files, int seconds, string folder, string key)
    {
        ApogeeGame.Register();
        Directory.CreateDirectory(folder);
        var clock = Stopwatch.StartNew();
        var found = new ConcurrentBag<Replay>();
        var seed = 0;
        var tried = 0;
        Parallel.For(0, Environment.ProcessorCount, _ =>
        {
            while (found.Count < runs)
            {
                var mine = Interlocked.Increment(ref seed);
                Interlocked.Increment(ref tried);
                if (ReplaySpeed.RecordOne(seconds, [ApogeeGame.ContentDirectory], mine, rocket: mine % ApogeeGame.RocketNames.Count, toGameOver: true) is { } run)
                {
                    found.Add(run);
                }
            }
        });
        var distinct = found.OrderBy(r => r.Header.RunSeed).Take(runs).ToArray();
        var recorded = clock.Elapsed;
        Parallel.For(0, files, i =>
        {
            var run = distinct[i % distinct.Length];
            var copy = new Replay { Header = run.Header with { RecordedAt = run.Header.RecordedAt.AddMilliseconds(i) }, Start = run.Start, Frames = run.Frames, Result = run.Result };
            var bytes = ReplayFile.Write(copy);
            var device = string.Create(CultureInfo.InvariantCulture, $"bench-device-{i % 97}");
            File.WriteAllBytes(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{i}.replay")), bytes);
            File.WriteAllLines(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{i}.sig")), [ReplaySigning.Sign(key, device, bytes), device]);
        });
        var sizes = Directory.EnumerateFiles(folder, "*.replay").Select(f => new FileInfo(f).Length).Order().ToArray();
        var mean = distinct.Average(r => r.Seconds);
        File.WriteAllText(Path.Combine(folder, "seconds"), mean.ToString("0.0", CultureInfo.InvariantCulture));
        return FormattableString.Invariant(
            $"{distinct.Length} runs of {seconds} s or more ({mean:0} s on average; {tried} seeds tried, {recorded.TotalSeconds:0} s), {files} files written in {(clock.Elapsed - recorded).TotalSeconds:0} s, median {sizes[sizes.Length / 2] / 1024.0:0.0} KB");
    }
}
