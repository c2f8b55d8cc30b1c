using Apogee.Stats.Verification;

namespace Apogee.Stats.Tests;

/// <summary>The memory replays being read share: never more held than there is, turns in order of asking.</summary>
public sealed class ReplayMemoryTests
{
    [Fact]
    public async Task Readers_wait_their_turn_and_never_hold_more_than_the_whole()
    {
        var memory = new ReplayMemory(100);
        var first = await memory.TakeAsync(60, CancellationToken.None);
        var big = memory.TakeAsync(70, CancellationToken.None).AsTask();
        var small = memory.TakeAsync(10, CancellationToken.None).AsTask();
        var huge = memory.TakeAsync(500, CancellationToken.None).AsTask();

        // The small one would fit, but the big one asked first (a grant completes its task at once).
        Assert.False(big.IsCompleted || small.IsCompleted || huge.IsCompleted);
        Assert.Equal(60, memory.InUse);

        first.Dispose();
        using (await big)
        using (await small)
        {
            Assert.Equal(80, memory.InUse);
            Assert.False(huge.IsCompleted);
        }

        // One larger than the whole has it all to itself.
        using (await huge)
        {
            Assert.Equal(100, memory.InUse);
        }

        Assert.Equal(0, memory.InUse);
    }

    [Fact]
    public async Task A_reader_that_stops_waiting_lets_the_next_one_go()
    {
        var memory = new ReplayMemory(100);
        var held = memory.Take(90, CancellationToken.None);
        using var cancel = new CancellationTokenSource();
        var leaving = memory.TakeAsync(50, cancel.Token).AsTask();
        var next = memory.TakeAsync(10, CancellationToken.None).AsTask();

        await cancel.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => leaving);
        using (await next)
        {
            Assert.Equal(100, memory.InUse);
        }

        held.Dispose();
        held.Dispose();
        Assert.Equal(0, memory.InUse);
    }
}
