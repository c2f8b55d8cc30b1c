using System.Text.Json;

namespace Apogee.Engine;

/// <summary>
/// Persistent 32-bit integers under string keys, kept in one file of the data folder. A write goes to a
/// temporary file that is flushed to disk and then renamed over the old one, so an interrupted write
/// leaves the old file or the new one, never a torn one. Writes happen on the settings writer's thread
/// (<see cref="SettingsWriter"/>): the frame loop only copies the values into a buffer the store keeps,
/// so a frame neither allocates nor waits for the disk when progress changes. A file that cannot be
/// read is moved aside; a value that is not a 32-bit integer costs only its own key, and the file as it
/// was is kept in a copy. Every backup has a name of its own. A store made from given values (a
/// replay's) lives in memory only and is never saved. A value set for the time being
/// (<see cref="SetTransient"/>) reads like any other and is part of a run's starting settings, but is
/// never handed to the writer.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> transient = new(StringComparer.Ordinal);
    private readonly string file;
    private readonly AppLog log;
    private readonly bool inMemory;

    // Shared with the writer's thread, under the gate: the latest snapshot, its number, the last one
    // written, and what the writer has to say.
    private readonly object gate = new();
    private readonly List<KeyValuePair<string, int>> pending = [];
    private readonly List<string> problems = [];
    private long handedOff;
    private long written;
    private bool failed;

    private bool dirty;
    private long lastSave;

    public SettingsStore(string file, AppLog log)
    {
        this.file = file;
        this.log = log;
        Load();
    }

    /// <summary>A store in memory only, starting from these values.</summary>
    public SettingsStore(IEnumerable<KeyValuePair<string, int>> startingValues)
    {
        file = "";
        log = new AppLog();
        inMemory = true;
        foreach (var (k, v) in startingValues)
        {
            values[k] = v;
        }
    }

    /// <summary>The store of the running application.</summary>
    public static SettingsStore Current => Application.Current.Settings;

    /// <summary>The settings file, or null for a store in memory.</summary>
    public string? FilePath => inMemory ? null : file;

    /// <summary>Seconds between two saves while values keep changing; every change is saved within this time.</summary>
    public double SaveInterval { get; set; } = 1.0;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The value under a key, or <paramref name="missing"/> (0) when there is none.</summary>
    public int GetInt(string key, int missing = 0) => values.TryGetValue(key, out var v) ? v : missing;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value && !transient.Contains(key))
        {
            return;
        }

        values[key] = value;
        transient.Remove(key);
        dirty = true;
    }

    /// <summary>
    /// Sets a value for the time being: it reads as any other, and a run that begins while it is set starts
    /// with it, but it is never saved, so a crash cannot leave it behind. <see cref="SetInt"/> makes it lasting.
    /// </summary>
    public void SetTransient(string key, int value)
    {
        if (!transient.Contains(key) && values.ContainsKey(key))
        {
            dirty = true;
        }

        values[key] = value;
        transient.Add(key);
    }

    public void DeleteKey(string key) => dirty |= values.Remove(key) && !transient.Remove(key);

    /// <summary>Every key and value, in key order.</summary>
    public SortedDictionary<string, int> Snapshot() => new(values, StringComparer.Ordinal);

    /// <summary>Saves now if anything changed, and returns once the file is on disk (or the write failed and was logged).</summary>
    public void Save()
    {
        var due = HandOff();
        lock (gate)
        {
            while (written < due)
            {
                Monitor.Wait(gate);
            }
        }

        TakeProblems();
    }

    /// <summary>
    /// When something changed and the last save is at least <see cref="SaveInterval"/> old, hands the
    /// values to the writer's thread and returns at once.
    /// </summary>
    public void SaveIfDue()
    {
        TakeProblems();
        if (dirty && Environment.TickCount64 - lastSave >= SaveInterval * 1000)
        {
            HandOff();
        }
    }

    /// <summary>On the writer's thread: writes the latest snapshot handed off, if there is one not yet written.</summary>
    internal void WritePending()
    {
        List<KeyValuePair<string, int>> snapshot;
        long number;
        lock (gate)
        {
            if (written >= handedOff)
            {
                return;
            }

            (snapshot, number) = ([.. pending], handedOff);
        }

        var problem = Write(snapshot);
        lock (gate)
        {
            written = number;
            if (problem is not null)
            {
                problems.Add(problem);
                failed = true;
            }

            Monitor.PulseAll(gate);
        }
    }

    // Copies the values for the writer (into a list the store keeps, so that it allocates nothing once
    // grown) and wakes the writer; the number of the snapshot, or of the last one when nothing changed.
    private long HandOff()
    {
        lastSave = Environment.TickCount64;
        lock (gate)
        {
            if (!dirty || inMemory)
            {
                return handedOff;
            }

            pending.Clear();
            foreach (var pair in values)
            {
                if (!transient.Contains(pair.Key))
                {
                    pending.Add(pair);
                }
            }

            dirty = false;
            handedOff++;
        }

        SettingsWriter.Enqueue(this);
        return handedOff;
    }

    // What the writer could not do is logged on the thread that owns the log, and saved again later.
    private void TakeProblems()
    {
        if (problems.Count == 0)
        {
            return;
        }

        lock (gate)
        {
            foreach (var line in problems)
            {
                log.Write(line);
            }

            problems.Clear();
            dirty |= failed;
            failed = false;
        }
    }

    // The file's part of a save, on the writer's thread: null when it is on disk, else what went wrong.
    private string? Write(List<KeyValuePair<string, int>> snapshot)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (k, v) in snapshot)
            {
                json.WriteNumber(k, v);
            }

            json.WriteEndObject();
        }

        var temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, file, overwrite: true);
            return null;
        }
        catch (IOException e)
        {
            return $"settings: could not save {file}: {e.Message}; will try again";
        }
        catch (UnauthorizedAccessException e)
        {
            return $"settings: could not save {file}: {e.Message}; check the data folder's permissions";
        }
    }

    private void Load()
    {
        if (!File.Exists(file))
        {
            return;
        }

        List<(string Key, string Value)>? dropped = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the settings file does not hold an object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    values[p.Name] = v;
                }
                else
                {
                    // One bad value costs that setting only.
                    values.Remove(p.Name);
                    (dropped ??= []).Add((p.Name, p.Value.GetRawText()));
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            var aside = BackUp(move: true);
            log.Write($"settings: {file} could not be read ({e.Message}); moved it to {aside} and started with empty settings");
            return;
        }

        if (dropped is null)
        {
            return;
        }

        // The file as it was stays in a copy; the readable settings are written back at once.
        var copy = BackUp(move: false);
        foreach (var (key, value) in dropped)
        {
            log.Write($"settings: '{key}' in {file} is not a 32-bit integer ({Shorten(value)}); dropped it and kept the {values.Count} other settings; the file as it was is in {copy}");
        }

        dirty = true;
        Save();
    }

    /// <summary>Moves or copies the settings file aside under a name no earlier backup has.</summary>
    private string BackUp(bool move)
    {
        var stem = FormattableString.Invariant($"{file}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}");
        for (var n = 1; ; n++)
        {
            var aside = n == 1 ? stem : FormattableString.Invariant($"{stem}-{n}");
            if (File.Exists(aside))
            {
                continue;
            }

            try
            {
                if (move)
                {
                    File.Move(file, aside, overwrite: false);
                }
                else
                {
                    File.Copy(file, aside, overwrite: false);
                }

                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken between the look and the move: try the next name.
            }
        }
    }

    private static string Shorten(string json) => json.Length <= 40 ? json : string.Concat(json.AsSpan(0, 37), "...");
}

/// <summary>
/// The one thread that writes settings files, for every store of the process: stores hand it their
/// latest values and it writes each store's newest snapshot in turn, so a slow disk delays only the
/// next save, never a frame. A background thread: a process may end while it waits.
/// </summary>
internal static class SettingsWriter
{
    private static readonly object Gate = new();
    private static readonly Queue<SettingsStore> Due = new();
    private static Thread? thread;

    public static void Enqueue(SettingsStore store)
    {
        lock (Gate)
        {
            if (!Due.Contains(store))
            {
                Due.Enqueue(store);
            }

            thread ??= Start();
            Monitor.Pulse(Gate);
        }
    }

    private static Thread Start()
    {
        var t = new Thread(Run) { IsBackground = true, Name = "settings writer" };
        t.Start();
        return t;
    }

    private static void Run()
    {
        while (true)
        {
            SettingsStore store;
            lock (Gate)
            {
                while (Due.Count == 0)
                {
                    Monitor.Wait(Gate);
                }

                store = Due.Dequeue();
            }

            store.WritePending();
        }
    }
}
