using System.Threading.Channels;

namespace Apogee.Stats.Storage;

/// <summary>
/// Makes SQLite's write-ahead log durable beside the writer. The writer commits with synchronous=NORMAL (the
/// commit writes its log frames but does not wait for the disk) and hands each commit here; this flushes the log
/// file to disk (fsync) and only then lets the commit's callers go on. While one flush runs the writer goes on
/// with the next transaction, and one flush covers every commit made before it began: the disk's sync time is
/// paid once per flush, not once per transaction, and no longer adds to the time of each. A crash before the
/// flush loses only commits that nobody was told about, as SQLite's log recovery stops at the first frame that
/// did not reach the disk.
/// </summary>
public sealed class LogFlusher : IAsyncDisposable
{
    private readonly FileStream log;
    private readonly Func<Exception?> check;
    private readonly Channel<Action<Exception?>> waiting = Channel.CreateUnbounded<Action<Exception?>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task flushing;

    /// <param name="logPath">The database's -wal file, which lives as long as a connection to the database is open.</param>
    /// <param name="check">Run after each flush: an error when the database can no longer be trusted.</param>
    public LogFlusher(string logPath, Func<Exception?> check)
    {
        // fsync needs a handle that may write; nothing is ever written through it.
        log = new FileStream(logPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        this.check = check;
        flushing = Task.Run(FlushLoopAsync);
    }

    /// <summary>Calls <paramref name="then"/> (with null, or the error) once everything committed so far is on disk.</summary>
    public void AfterFlush(Action<Exception?> then)
    {
        if (!waiting.Writer.TryWrite(then))
        {
            then(new StorageException("The SQLite store is closed."));
        }
    }

    public async ValueTask DisposeAsync()
    {
        waiting.Writer.TryComplete();
        await flushing;
        await log.DisposeAsync();
    }

    private async Task FlushLoopAsync()
    {
        var batch = new List<Action<Exception?>>();
        while (await waiting.Reader.WaitToReadAsync())
        {
            while (waiting.Reader.TryRead(out var then))
            {
                batch.Add(then);
            }
            Exception? failure;
            try
            {
                log.Flush(flushToDisk: true);
                failure = check();
            }
            catch (IOException error)
            {
                failure = new StorageException($"The SQLite log could not be flushed to disk ({error.Message}); check the data folder's disk.", error);
            }
            batch.ForEach(then => then(failure));
            batch.Clear();
        }
    }
}
