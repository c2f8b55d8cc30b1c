using System.Collections.Concurrent;
using System.Globalization;

namespace Apogee.Engine.Replays;

/// <summary>A replay file in the library folder, with what its header says.</summary>
public sealed record ReplayEntry(string Path, Replay Replay)
{
    public string Model => Replay.Header.Model;

    public int Score => Replay.Result.Score;

    public DateTimeOffset RecordedAt => Replay.Header.RecordedAt;
}

/// <summary>
/// The replays folder of the data folder: finished runs are written there by a thread of its own (never
/// on the frame loop), each to a temporary file that is flushed and then renamed, and the folder is kept
/// to the last <see cref="KeepLast"/> runs plus the best run of each model, and the best run of each
/// challenge: runs that began with the same value of a setting the game names (the day of a daily climb).
/// </summary>
public sealed class ReplayLibrary : IDisposable
{
    public const int KeepLast = 20;

    public const string FolderName = "replays";

    /// <summary>The file beside a replay that holds the replay of the ghost that raced it.</summary>
    public const string GhostExtension = ".ghost";

    private readonly BlockingCollection<Replay> queue = new(boundedCapacity: 64);
    private readonly Thread writer;
    private readonly Action<string> log;
    private readonly string? challenge;

    /// <param name="challenge">The starting setting whose value names a run's challenge, if the game has challenges.</param>
    public ReplayLibrary(string folder, Action<string> log, string? challenge = null)
    {
        Folder = folder;
        this.log = log;
        this.challenge = challenge;
        writer = new Thread(Write) { IsBackground = true, Name = "replay writer" };
        writer.Start();
    }

    public string Folder { get; }

    /// <summary>The replays folder of a data folder.</summary>
    public static string In(string dataDirectory) => System.IO.Path.Combine(dataDirectory, FolderName);

    /// <summary>Hands a finished run to the writer; returns at once.</summary>
    public void Save(Replay replay)
    {
        if (!queue.TryAdd(replay))
        {
            log("replay: too many runs are waiting to be written; this one is not kept");
        }
    }

    /// <summary>The readable replays of a folder, newest first; files that cannot be read are left out.</summary>
    public static List<ReplayEntry> List(string folder)
    {
        var entries = new List<ReplayEntry>();
        if (!Directory.Exists(folder))
        {
            return entries;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*" + ReplayFile.Extension))
        {
            try
            {
                var replay = ReplayFile.Read(File.ReadAllBytes(file));
                entries.Add(new ReplayEntry(file, WithGhost(replay, GhostOf(file))));
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                // Another game's file, or one being written: not ours to list.
            }
        }

        entries.Sort(static (a, b) => b.RecordedAt.CompareTo(a.RecordedAt) is var c && c != 0 ? c : string.CompareOrdinal(b.Path, a.Path));
        return entries;
    }

    /// <summary>The file that keeps the ghost of a replay's run, beside it.</summary>
    public static string GhostOf(string replayPath) => System.IO.Path.ChangeExtension(replayPath, GhostExtension);

    /// <summary>The replay with the ghost that raced it, read from <paramref name="ghostPath"/> when that file is there and readable.</summary>
    public static Replay WithGhost(Replay replay, string ghostPath)
    {
        if (!File.Exists(ghostPath))
        {
            return replay;
        }

        try
        {
            return new Replay { Header = replay.Header, Start = replay.Start, Frames = replay.Frames, Result = replay.Result, RacedBy = ReplayFile.Read(File.ReadAllBytes(ghostPath)) };
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            // The run is kept and watched without its ghost.
            return replay;
        }
    }

    /// <summary>"latest" (the newest run) or "best" (the highest score, the newer on a tie); null when the folder has none.</summary>
    public static ReplayEntry? Find(string folder, string which)
    {
        var entries = List(folder);
        return which switch
        {
            "latest" => entries.FirstOrDefault(),
            "best" => entries.OrderByDescending(e => e.Score).FirstOrDefault(),
            _ => throw new ArgumentException($"'{which}' names no replay: use latest or best", nameof(which)),
        };
    }

    /// <summary>Which files the folder keeps: the newest <see cref="KeepLast"/>, each model's best and each challenge's best.</summary>
    public static HashSet<string> Kept(IReadOnlyList<ReplayEntry> newestFirst, string? challenge = null)
    {
        var kept = new HashSet<string>(newestFirst.Take(KeepLast).Select(e => e.Path), StringComparer.Ordinal);
        foreach (var best in newestFirst.GroupBy(e => e.Model, StringComparer.Ordinal))
        {
            kept.Add(best.OrderByDescending(e => e.Score).First().Path);
        }

        if (challenge is not null)
        {
            foreach (var best in newestFirst.Where(e => e.Replay.Start.Settings.ContainsKey(challenge)).GroupBy(e => e.Replay.Start.Settings[challenge]))
            {
                kept.Add(best.OrderByDescending(e => e.Score).First().Path);
            }
        }

        return kept;
    }

    /// <summary>Writes what is still waiting, then stops the writer.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        if (!writer.Join(TimeSpan.FromSeconds(30)))
        {
            log("replay: the writer did not finish within 30 s; the last runs may not be kept");
        }

        queue.Dispose();
    }

    private void Write()
    {
        foreach (var replay in queue.GetConsumingEnumerable())
        {
            try
            {
                var path = WriteOne(replay);
                Prune(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"replay: could not write the run into {Folder}: {e.Message}");
            }
        }
    }

    private string WriteOne(Replay replay)
    {
        var bytes = ReplayFile.Write(replay);
        Directory.CreateDirectory(Folder);
        var header = replay.Header;
        var name = string.Create(CultureInfo.InvariantCulture, $"{header.RecordedAt.UtcDateTime:yyyyMMdd-HHmmss-fff}-{Safe(header.Model)}-{replay.Result.Score}");
        var path = System.IO.Path.Combine(Folder, name + ReplayFile.Extension);
        for (var n = 2; File.Exists(path); n++)
        {
            path = System.IO.Path.Combine(Folder, $"{name}-{n}{ReplayFile.Extension}");
        }

        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        // The ghost first: a replay that is there has the ghost that raced it beside it.
        if (replay.RacedBy is { } ghost)
        {
            WriteGhost(ghost, GhostOf(path));
        }

        File.Move(temp, path);

        log(string.Create(CultureInfo.InvariantCulture, $"replay: saved {path} ({header.Model}, score {replay.Result.Score}, {replay.Result.Frames} frames, {replay.Seconds:0.0} s, {bytes.Length} bytes)"));
        return path;
    }

    private static void WriteGhost(Replay ghost, string path)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(ReplayFile.Write(ghost));
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    private void Prune(string justWritten)
    {
        var entries = List(Folder);
        var kept = Kept(entries, challenge);
        kept.Add(justWritten);
        foreach (var e in entries)
        {
            if (!kept.Contains(e.Path))
            {
                File.Delete(e.Path);
                File.Delete(GhostOf(e.Path));
            }
        }
    }

    private static string Safe(string model)
    {
        var chars = model.Where(char.IsAsciiLetterOrDigit).Take(24).ToArray();
        return chars.Length == 0 ? "run" : new string(chars);
    }
}
