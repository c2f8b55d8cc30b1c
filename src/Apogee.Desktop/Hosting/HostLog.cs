using Apogee.Engine;

namespace Apogee.Desktop.Hosting;

/// <summary>
/// Where the application log goes on the desktop: every line to stderr and to the log file in the
/// data folder. A log file that cannot be opened is reported once; the lines still reach stderr.
/// Replays log to stderr only, so that watching one leaves the data folder as it was.
/// </summary>
internal sealed class HostLog : IDisposable
{
    private readonly TextWriter error;
    private readonly FileLogSink? file;
    private readonly Lock gate = new();

    public HostLog(string dataDirectory, TextWriter error)
    {
        this.error = error;
        FilePath = Path.Combine(dataDirectory, DataFolder.LogFileName);
        try
        {
            file = new FileLogSink(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"log: cannot write {FilePath} ({e.Message}); the log goes to stderr only");
        }
    }

    public HostLog(TextWriter error) => this.error = error;

    /// <summary>The log file, or null when lines go to stderr only.</summary>
    public string? FilePath { get; }

    public void Write(string line)
    {
        lock (gate)
        {
            error.WriteLine(line);
            file?.Write(line);
        }
    }

    public void Dispose() => file?.Dispose();
}
