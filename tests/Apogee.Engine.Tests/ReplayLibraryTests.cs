/*
 * Saves runs through a ReplayLibrary into a temporary folder and then looks at what the folder
 * keeps, by way of the static List and Find. The library is disposed before anything is checked,
 * because the saves, their log lines and the pruning have to be finished by then. Runs read back
 * are new objects, so they are matched with the saved ones by a key of model, time and score.
 */
using Apogee.Engine.Replays;

namespace Apogee.Engine.Tests;

public sealed class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the tests do not see each other's
    /// files; Dispose removes the folder afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("apogee-replays-").FullName;

    [Fact]
    public void TheFolderKeepsTheLastTwentyRunsAndEachModelsBest()
    {
        var sample = ReplaySamples.Window(40);
        string[] models = ["fast", "emp", "bumper"];
        var saved = new List<Replay>();
        var lines = new List<string>();
        // Has the replay extension but cannot be read, so listing must pass over it and pruning
        // must leave it in place.
        File.WriteAllText(Path.Combine(folder, "notes" + ReplayFile.Extension), "not a replay");
        using (var library = new ReplayLibrary(folder, l =>
        {
            // The library may log from another thread than the test's, and a List does not stand
            // concurrent adds.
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
                // The models take turns and each run is a minute later than the one before, which
                // gives a clear order by age.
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
        // The last twenty are runs 10 to 29. The best fast run is 27 (999) and the best bumper run
        // is 26 (962), both already among them, so Distinct drops them and run 1 makes 21.
        var expected = saved.Skip(10).Concat(models.Select(m => saved.Where(r => r.Header.Model == m).MaxBy(r => r.Result.Score)!)).Distinct().ToList();
        Assert.Equal(expected.Select(Key).Order(), kept.Select(e => Key(e.Replay)).Order());
        Assert.Equal(30, lines.Count(l => l.StartsWith("replay: saved ", StringComparison.Ordinal)));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.True(File.Exists(Path.Combine(folder, "notes" + ReplayFile.Extension)), "a file that is not a replay was removed");
        Assert.Equal(Key(saved[^1]), Key(ReplayLibrary.Find(folder, "latest")!.Replay));
        Assert.Equal(99_000, ReplayLibrary.Find(folder, "best")!.Score);
    }

    /// <summary>
    /// Runs 0, 2 and 4 fall on days 20270101, 20270103 and 20270102 and score from 50,000 up, while
    /// later runs score just their index. A score of 50,000 or more therefore marks a day's best in
    /// the checks below.
    /// </summary>
    [Fact]
    public void TheBestRunOfEachChallengeIsKeptAndTheGhostThatRacedARunGoesAndComesWithIt()
    {
        var sample = ReplaySamples.Window(30);
        var ghost = ReplaySamples.Window(20, seed: 2);
        var saved = new List<Replay>();
        using (var library = new ReplayLibrary(folder, _ => { }, challenge: "daily-date"))
        {
            for (var i = 0; i < 30; i++)
            {
                // Runs of three days among ordinary ones; each day's best is an early run, and only the best carries a ghost.
                var day = i % 2 == 0 ? 20270101 + (i % 3) : (int?)null;
                var best = i < 6 && day is not null;
                // A copy for this run, since adding the day to the sample's own dictionary would
                // put it into the ordinary runs as well.
                var settings = new Dictionary<string, int>(sample.Start.Settings);
                if (day is { } d)
                {
                    settings["daily-date"] = d;
                }

                var replay = new Replay
                {
                    Header = sample.Header with { Model = "fast", RecordedAt = sample.Header.RecordedAt.AddMinutes(i) },
                    Start = sample.Start with { Settings = settings },
                    Frames = sample.Frames,
                    Result = sample.Result with { Score = best ? 50_000 + i : i },
                    RacedBy = best ? ghost : null,
                };
                saved.Add(replay);
                library.Save(replay);
            }
        }

        var kept = ReplayLibrary.List(folder);
        var days = kept.Where(e => e.Score >= 50_000).Select(e => e.Replay.Start.Settings["daily-date"]).Order();
        Assert.Equal([20270101, 20270102, 20270103], days);
        // Runs 10 to 29 and the three day bests. The best run of the model is run 4, itself a
        // day's best, so it adds nothing.
        Assert.Equal(20 + 3, kept.Count);
        Assert.All(kept, e => Assert.Equal(e.Score >= 50_000, e.Replay.RacedBy is not null));
        Assert.Equal(ReplayFile.Write(ghost), ReplayFile.Write(kept.First(e => e.Score >= 50_000).Replay.RacedBy!));

        // Ghost files go with their runs, and a run whose ghost file is damaged is kept without its ghost.
        Assert.Equal(3, Directory.GetFiles(folder, "*" + ReplayLibrary.GhostExtension).Length);
        var raced = kept.First(e => e.Score >= 50_000).Path;
        File.WriteAllText(ReplayLibrary.GhostOf(raced), "damaged");
        Assert.Null(ReplayLibrary.List(folder).Single(e => e.Path == raced).Replay.RacedBy);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsOneLineAndNoCrash()
    {
        // A file already holds the path, so the library cannot create its folder there, and this
        // fails on every platform without changing permissions.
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

    private static string Key(Replay r) => $"{r.Header.Model}/{r.Header.RecordedAt.ToUnixTimeMilliseconds()}/{r.Result.Score}";
}
