using System.Security.Cryptography;
using System.Text.Json;
using Apogee.Engine.Replays;

namespace Apogee.Desktop.Tests;

/// <summary>
/// Runs recorded once for the replay tests: the bot flies headless from the game scene until a few runs
/// have ended, and each is in the data folder's replays, with its summary in the log's "run:" lines.
/// </summary>
public sealed class RecordedRuns : IDisposable
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    public RecordedRuns()
    {
        Folder = Directory.CreateTempSubdirectory("apogee-recorded-").FullName;
        Data = Path.Combine(Folder, "data");
        var (exit, _, errors) = ApogeeProcess.Run(["--headless", "--scene", "game", "--autopilot", "--seed", "3", "--frames", "9000", "--data-dir", Data], NoDisplay);
        Assert.Equal(0, exit);
        Saved = ReplaysSaved(errors);
        Summaries = RunLines(errors);
        Assert.True(Saved.Count >= 2, $"the bot should have ended a few runs: {string.Join('\n', errors)}");
        Assert.Equal(Saved.Count, Summaries.Count);
    }

    public string Folder { get; }

    public string Data { get; }

    /// <summary>The replay files, in the order the runs ended.</summary>
    public IReadOnlyList<string> Saved { get; }

    /// <summary>The summary the live game logged for each run, in the same order.</summary>
    public IReadOnlyList<string> Summaries { get; }

    /// <summary>The first run: it ended with the game over.</summary>
    public string First => Saved[0];

    public static IReadOnlyList<string> ReplaysSaved(IEnumerable<string> log) =>
        [.. log.Where(l => l.StartsWith("replay: saved ", StringComparison.Ordinal)).Select(l => l["replay: saved ".Length..l.IndexOf(" (", StringComparison.Ordinal)])];

    public static IReadOnlyList<string> RunLines(IEnumerable<string> log) =>
        [.. log.Where(l => l.StartsWith("run: ", StringComparison.Ordinal)).Select(l => l["run: ".Length..])];

    /// <summary>The file's summary as the --summary line prints it.</summary>
    public static string SummaryJson(Replay replay) =>
        JsonSerializer.Serialize(replay.Result.Summary.ToDictionary(f => f.Name, f => f.Value));

    /// <summary>A copy of a replay with something changed, written as a valid file.</summary>
    public static byte[] Rewritten(string file, Func<Replay, Replay> change) => ReplayFile.Write(change(ReplayFile.Read(File.ReadAllBytes(file))));

    /// <summary>A copy of a file in another format version, its checksum made good.</summary>
    public static byte[] OtherFormat(string file, ushort version)
    {
        var bytes = File.ReadAllBytes(file);
        BitConverter.GetBytes(version).CopyTo(bytes, 8);
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(bytes, bytes.Length - 32);
        return bytes;
    }

    /// <summary>Every file of a folder with its bytes, to tell that nothing changed.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder) =>
        new(Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))), StringComparer.Ordinal);

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
