namespace Apogee.Engine;

/// <summary>The application log: every line goes to each sink (stderr, a file, a test's recorder).</summary>
public sealed class AppLog
{
    private readonly List<Action<string>> sinks = [];
    private readonly Lock gate = new();

    public void AddSink(Action<string> sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
        }
    }

    public void Write(string line)
    {
        lock (gate)
        {
            foreach (var sink in sinks)
            {
                sink(line);
            }
        }
    }
}

/// <summary>Keeps every log line, for tests and summaries.</summary>
public sealed class RecordingLog
{
    private readonly List<string> lines = [];
    private readonly Lock gate = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                return [.. lines];
            }
        }
    }

    public void Add(string line)
    {
        lock (gate)
        {
            lines.Add(line);
        }
    }
}

/// <summary>Appends log lines to a file, flushing each one so that a crash keeps them.</summary>
public sealed class FileLogSink : IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(string line) => writer.WriteLine(FormattableString.Invariant($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}"));

    public void Dispose() => writer.Dispose();
}
