/*
 * Saves runs through a ReplayLibrary into a temporary folder, disposes the library, and then
 * inspects the folder with the static List and Find. That order matters: the files and log lines
 * are checked only once Dispose has returned. One test covers which runs are kept, the other a
 * folder that cannot be created.
 */
using Apogee.Engine.Replays;

namespace Apogee.Engine.Tests;

public sealed class ReplayLibraryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-replays-").FullName;

    [Fact]
    public void TheFolderKeepsTheLastTwentyRunsAndEachModelsBest()
    {
        var sample = ReplaySamples.Window(40);
        string[] models = ["fast", "emp", "bumper"];
        var saved = new List<Replay>();
        var lines = new List<string>();
        // Has the replay extension but not the content, so pruning and listing must both pass over
        // it.
        File.WriteAllText(Path.Combine(folder, "notes" + ReplayFile.Extension), "not a replay");
        using (var library = new ReplayLibrary(folder, l =>
        {
            // The lock lets the callback run on another thread than the test's.
            lock (lines)
            {
                lines.Add(l);
            }
        }))
        {
            for (var i = 0; i < 30; i++)
            {
                // The best emp run is the second one, long before the last twenty.
                var score = i == 1 ? 99_000 : (i * 37) % 1000;
                // Recording times one minute apart give each run its own key and a clear latest.
                var replay = new Replay
                {
                    Header = sample.Header with { Model = models[i % 3], RecordedAt = sample.Header.RecordedAt.AddMinutes(i) },
                    Start = sample.Start,
                    Frames = sample.Frames,
                    Result = sample.Result with { Score = score },
                };
                saved.Add(replay);
                library.Save(replay);
            }
        }

        var kept = ReplayLibrary.List(folder);
        // Runs 10 to 29 are the last twenty. The best fast run (27, score 999) and bumper run (26,
        // score 962) are among them, so Distinct drops their repeats; only emp run 1 is added,
        // making 21.
        var expected = saved.Skip(10).Concat(models.Select(m => saved.Where(r => r.Header.Model == m).MaxBy(r => r.Result.Score)!)).Distinct().ToList();
        Assert.Equal(expected.Select(Key).Order(), kept.Select(e => Key(e.Replay)).Order());
        Assert.Equal(30, lines.Count(l => l.StartsWith("replay: saved ", StringComparison.Ordinal)));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.True(File.Exists(Path.Combine(folder, "notes" + ReplayFile.Extension)), "a file that is not a replay was removed");
        Assert.Equal(Key(saved[^1]), Key(ReplayLibrary.Find(folder, "latest")!.Replay));
        Assert.Equal(99_000, ReplayLibrary.Find(folder, "best")!.Score);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsOneLineAndNoCrash()
    {
        // A plain file already holds this name, so no directory can be made there.
        var blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var lines = new List<string>();
        using (var library = new ReplayLibrary(blocked, lines.Add))
        {
            library.Save(ReplaySamples.Window(10));
        }

        Assert.StartsWith($"replay: could not write the run into {blocked}: ", Assert.Single(lines), StringComparison.Ordinal);
        Assert.Null(ReplayLibrary.Find(folder, "latest"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Replays read from disk are new objects, so runs are compared by this text instead.
    /// </summary>
    private static string Key(Replay r) => $"{r.Header.Model}/{r.Header.RecordedAt.ToUnixTimeMilliseconds()}/{r.Result.Score}";
}
