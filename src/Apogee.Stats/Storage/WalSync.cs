namespace Apogee.Stats.Storage;

/// <summary>
/// Makes SQLite commits durable in groups. The writer commits with synchronous=NORMAL, which leaves a transaction's
/// WAL frames written (in the operating system's cache) but not yet synced, and hands each commit over here once
/// SQLite has returned from it. One thread of its own syncs the WAL file and completes every commit handed over
/// before that sync began: those frames were written before the sync started, so the sync covers them. Meanwhile
/// the writer goes on with the next transaction, so writing and syncing overlap. A failed sync fails every commit
/// it covered and every later one: after a failed fsync the kernel may have dropped the unsynced pages, so nothing
/// more may be acknowledged until a restart.
/// </summary>
public sealed class WalSync : IDisposable
{
    private readonly string path;
    private readonly FileStream wal;
    private readonly Lock gate = new();
    private readonly SemaphoreSlim handedOver = new(0);
    private readonly Thread thread;
    private List<TaskCompletionSource> waiting = [];
    private List<TaskCompletionSource> syncing = [];
    private Exception? failure;
    private bool stopping;

    /// <summary>Opens the WAL file SQLite made beside <paramref name="databasePath"/>; the writer must have opened the database first.</summary>
    public WalSync(string databasePath)
    {
        path = databasePath + "-wal";
        wal = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        thread = new Thread(Run) { IsBackground = true, Name = "SQLite WAL sync" };
        thread.Start();
    }

    /// <summary>Call right after a commit returned: the task completes once the commit is on disk.</summary>
    public Task Committed()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (failure is not null || stopping)
            {
                return Task.FromException(failure ?? new ObjectDisposedException(nameof(WalSync)));
            }
            waiting.Add(done);
        }
        handedOver.Release();
        return done.Task;
    }

    /// <summary>Syncs what is still waiting, then stops the thread.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
        }
        handedOver.Release();
        thread.Join();
        wal.Dispose();
        handedOver.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            handedOver.Wait();
            bool last;
            lock (gate)
            {
                (waiting, syncing) = (syncing, waiting);
                last = stopping;
            }
            if (syncing.Count > 0)
            {
                Sync();
            }
            if (last)
            {
                return;
            }
        }
    }

    private void Sync()
    {
        Exception? error;
        lock (gate)
        {
            error = failure;
        }
        if (error is null)
        {
            try
            {
                wal.Flush(flushToDisk: true);
            }
            catch (IOException failed)
            {
                error = new StorageException($"Syncing the SQLite log {path} to disk failed ({failed.Message}); the runs written since the last sync may be lost. Check the disk, then restart the service.", failed);
                lock (gate)
                {
                    failure = error;
                }
            }
        }
        foreach (var done in syncing)
        {
            if (error is null)
            {
                done.TrySetResult();
            }
            else
            {
                done.TrySetException(error);
            }
        }
        syncing.Clear();
    }
}
