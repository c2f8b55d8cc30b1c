using System.Threading.Channels;
using Apogee.Stats.Storage;

namespace Apogee.Stats.Verification;

/// <summary>
/// Examines uploads (<see cref="ReplayJudge.Examine"/>) on two threads of its own, for the requests that wait on them.
/// Reading a replay is work for a processor and for native memory (the Brotli decoder's window, 4 MB a read), not
/// waiting: done on the request threads, a burst of large uploads kept them all busy, the thread pool added threads
/// (66 of them, measured), and each thread's C-library arena kept what its reads freed (40 MB of a 120 MB service after
/// 300 hostile uploads). Two threads bound both, and leave the request threads free; a large read takes them some tens
/// of milliseconds, an honest one about one.
/// </summary>
public sealed class UploadIntake : IDisposable
{
    private const int Threads = 2;

    private readonly ReplayJudge judge;
    private readonly Channel<Pending> work = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Thread[] threads = new Thread[Threads];

    public UploadIntake(ReplayJudge judge)
    {
        this.judge = judge;
        for (var i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = $"replay intake {i + 1}" };
            threads[i].Start();
        }
    }

    /// <summary>What the file alone shows (see <see cref="ReplayJudge.Examine"/>), once one of the intake's threads has read it.</summary>
    public Task<Judgement> ExamineAsync(byte[] file, CancellationToken cancellationToken)
    {
        var pending = new Pending(file, cancellationToken);
        if (!work.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(UploadIntake));
        }

        return pending.Done.Task;
    }

    public void Dispose()
    {
        work.Writer.TryComplete();
        foreach (var thread in threads)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    private void Work()
    {
        while (work.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (work.Reader.TryRead(out var pending))
            {
                if (pending.Cancel.IsCancellationRequested)
                {
                    pending.Done.TrySetCanceled(pending.Cancel);
                    continue;
                }

                try
                {
                    pending.Done.TrySetResult(judge.Examine(pending.File, pending.Cancel));
                }
                catch (Exception error)
                {
                    pending.Done.TrySetException(error);
                }
            }
        }
    }

    private sealed class Pending(byte[] file, CancellationToken cancel)
    {
        public byte[] File { get; } = file;

        public CancellationToken Cancel { get; } = cancel;

        public TaskCompletionSource<Judgement> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
