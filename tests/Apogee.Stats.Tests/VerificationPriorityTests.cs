using Apogee.Stats.Tests.Support;

namespace Apogee.Stats.Tests;

/// <summary>The verification workers give way to the request threads as the setting says; the requests' threads keep theirs.</summary>
public sealed class VerificationPriorityTests : OnSqliteStorage
{
    private const int SchedOther = 0;
    private const int SchedIdle = 5;

    [Theory]
    [InlineData(20, SchedIdle, 0)]
    [InlineData(10, SchedOther, 10)]
    [InlineData(0, SchedOther, 0)]
    public async Task Workers_run_at_the_priority_set_and_nothing_else_does(int nice, int policy, int niceness)
    {
        Assert.True(OperatingSystem.IsLinux(), "the service lowers its workers through Linux's per-thread scheduling");
        await using var service = await ServiceProcess.StartAsync(Storage, StatsHost.NewKey(), "--Stats:Verification:Workers=3", $"--Stats:Verification:Nice={nice}");

        // A worker takes its name once it runs at its priority: the three names are the three workers ready.
        var deadline = DateTime.UtcNow + StatsHost.Patience;
        while (service.ThreadsNamed("replay verifier").Count < 3 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }

        Assert.Equal(Enumerable.Repeat((policy, niceness), 3), service.ThreadsNamed("replay verifier"));
        var requestThreads = service.ThreadsNamed(".NET TP Worker");
        Assert.NotEmpty(requestThreads);
        Assert.All(requestThreads, thread => Assert.Equal((SchedOther, 0), thread));
        Assert.Equal(System.Net.HttpStatusCode.Created, (await service.PostRunAsync("after-the-workers", 5)).StatusCode);
    }
}
