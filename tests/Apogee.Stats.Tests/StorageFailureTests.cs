/*
 * Breaks the database or the connection in controlled ways while the service runs, and checks the
 * status codes, the Retry-After header, the health answers and the log. The shared tests run on
 * SQLite and on PostgreSQL, with MakeWritesFailAsync supplying the fault for each; the derived
 * classes add faults that fit one database, such as a locked or replaced file, a locked table or a
 * cut connection. Most tests put the fault in place, send requests, then remove it and poll with
 * EventuallyAsync until the service recovers. Clients with a short timeout turn a request that
 * hangs into a test failure.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Apogee.Stats.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Apogee.Stats.Tests;

/// <summary>
/// How the service fails: a hung database costs a request a few seconds at most and says when to come back,
/// readiness tells the truth, and an outage or a client that hangs up leaves a few quiet log lines.
/// </summary>
public abstract class StorageFailureTests : ServiceOnStorage
{
    [Fact]
    public async Task While_writes_fail_readiness_says_so_and_no_post_is_acknowledged()
    {
        // Readiness must be good first, or the 503 below would prove nothing about the failing
        // writes.
        Assert.Equal(HttpStatusCode.OK, (await Host.Management.GetAsync("/health/ready")).StatusCode);
        await MakeWritesFailAsync(true);

        // Polled, since readiness need not notice the fault on the first request. The post below
        // is sent once and must fail at once.
        using var ready = await EventuallyAsync(() => Host.Management.GetAsync("/health/ready"), HttpStatusCode.ServiceUnavailable);
        using var post = await Host.PostRunAsync("FAST", "1.0", "device-1", 10);
        using var live = await Host.Management.GetAsync("/health/live");
        using var compare = await Host.Client.GetAsync("/api/stats/10/compare");

        Assert.StartsWith("Unhealthy", await ready.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, post.StatusCode);
        Assert.NotNull(post.Headers.RetryAfter?.Delta);
        // Liveness stays good because the process itself is well, and ranks are still answered
        // because only writes fail.
        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
        Assert.Equal(HttpStatusCode.OK, compare.StatusCode);

        await MakeWritesFailAsync(false);
        using var again = await EventuallyAsync(() => Host.Management.GetAsync("/health/ready"), HttpStatusCode.OK);
        // The same device is posted again until it is accepted. A count of one then shows that
        // neither device-1 nor any refused try left a row.
        using var stored = await EventuallyAsync(() => Host.PostRunAsync("FAST", "1.0", "device-2", 10), HttpStatusCode.Created);
        Assert.Equal(1, await Storage.CountRunsAsync());
    }

    /// <summary>
    /// The four rows pair the two endpoints, a run or a replay, with the two ways to go away, an
    /// ordinary close or a reset.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task A_client_that_hangs_up_mid_body_leaves_one_quiet_line(bool replay, bool reset)
    {
        // The Content-Length sent covers the whole body but only half is written, so the server is
        // still waiting for the rest when the client goes.
        var body = replay
            ? new byte[4000]
            : Encoding.ASCII.GetBytes(string.Join('&', Host.SignedFields("FAST", "1.0", "device-1", "10").Select(f => $"{f.Key}={f.Value}")));
        var head = replay
            ? $"POST /api/replays HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/octet-stream\r\nX-Apogee-Device: device-1\r\nX-Apogee-Signature: {new string('0', 64)}\r\nContent-Length: {body.Length}\r\n\r\n"
            : $"POST /api/stats HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n";
        // A reset (a client killed mid-post, a broken network) races the server's notice of the abort,
        // so it is played several times.
        for (var hangUp = 0; hangUp < (reset ? 10 : 1); hangUp++)
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, Host.Address.Port);
            // Any certificate is accepted, since this test is about hanging up and not about
            // trust. Only HTTP/1.1 is offered because the request is written by hand as HTTP/1.1
            // text.
            await using var tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "localhost", ApplicationProtocols = [SslApplicationProtocol.Http11] });
            await tls.WriteAsync(Encoding.ASCII.GetBytes(head));
            await tls.WriteAsync(body.AsMemory(0, body.Length / 2));
            await tls.FlushAsync();
            // Gives the server time to read the headers and start on the body; without it the
            // hang-up could come before the request is being handled.
            await Task.Delay(200);
            if (reset)
            {
                // Lingering with a time of zero makes Close send a TCP reset instead of an orderly
                // end. Without a reset, the using declarations close the connection when the round
                // ends.
                tcp.Client.LingerState = new LingerOption(true, 0);
                tcp.Client.Close();
            }
        }

        // The server notices the hang-up in its own time, so the line is waited for before the log
        // is searched for louder ones.
        await EventuallyAsync(() => Host.Logs.Lines.Any(line => line.Contains("hung up", StringComparison.Ordinal)));
        // Captured lines begin with their level, so the prefix is enough to find anything above
        // information.
        Assert.DoesNotContain(Host.Logs.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal) || line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", Host.Logs.All, StringComparison.Ordinal);
        Assert.Equal(0, await Storage.CountRunsAsync());
    }

    /// <summary>Every write the service tries fails, as on a full disk; rank reads go on.</summary>
    protected abstract Task MakeWritesFailAsync(bool fail);

    /// <summary>
    /// Repeats the request every 200 ms until the wanted status comes or the patience runs out. It
    /// sends at least one request and may send many, so a request that stores something must bear
    /// repeating. The caller owns the response returned; the ones in between are disposed here.
    /// </summary>
    protected static async Task<HttpResponseMessage> EventuallyAsync(Func<Task<HttpResponseMessage>> request, HttpStatusCode wanted)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var response = await request();
            if (response.StatusCode == wanted || deadline.Elapsed > StatsHost.Patience)
            {
                // Reached on success and on timeout alike; after a timeout it fails and shows the
                // last status received.
                Assert.Equal(wanted, response.StatusCode);
                return response;
            }
            response.Dispose();
            await Task.Delay(200);
        }
    }

    /// <summary>
    /// The condition is tested before the clock, so one that already holds returns at once without
    /// waiting.
    /// </summary>
    protected static async Task EventuallyAsync(Func<bool> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < StatsHost.Patience, "the condition never held");
            await Task.Delay(50);
        }
    }
}

public sealed class SqliteStorageFailureTests : StorageFailureTests
{
    /// <summary>
    /// The cast holds because CreateStorageAsync below makes no other kind.
    /// </summary>
    private SqliteTestStorage Sqlite => (SqliteTestStorage)Storage;

    [Fact]
    public async Task A_locked_database_answers_posts_503_within_seconds_with_a_true_retry_time()
    {
        // Without pooling, disposing the connection really closes the file rather than keeping it
        // open for reuse.
        await using var holder = new SqliteConnection($"Data Source={Sqlite.FilePath};Pooling=false");
        await holder.OpenAsync();
        // A transaction that is not deferred takes SQLite's write lock as it begins. A deferred
        // one would lock nothing until its first write, and the post would go through.
        await using var hold = holder.BeginTransaction(deferred: false);
        using var patient = TrustingClient.For(TestCertificate.Shared.Public, Host.Address);
        // A post that waited for the lock without limit would be cancelled after ten seconds and
        // fail the test.
        patient.Timeout = TimeSpan.FromSeconds(10);

        using var post = await patient.PostAsync("/api/stats", new FormUrlEncodedContent(Host.SignedFields("FAST", "1.0", "device-1", "10")));
        using var compare = await patient.GetAsync("/api/stats/10/compare");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, post.StatusCode);
        var retry = post.Headers.RetryAfter?.Delta ?? throw new InvalidOperationException("no Retry-After");
        // A Retry-After of zero or of minutes would be of no use to the game, so the range is one
        // to five seconds.
        Assert.InRange(retry, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5));
        Assert.Equal(HttpStatusCode.OK, compare.StatusCode);

        await hold.RollbackAsync();
        // Waits just as long as the service said and then posts once, without polling, so a retry
        // time that is too short fails the test.
        await Task.Delay(retry);
        using var later = await patient.PostAsync("/api/stats", new FormUrlEncodedContent(Host.SignedFields("FAST", "1.0", "device-1", "10")));
        Assert.Equal(HttpStatusCode.Created, later.StatusCode);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced")]
    public async Task A_database_file_deleted_or_replaced_under_the_service_stops_every_acknowledgement(string what)
    {
        // An accepted run first shows that the service has this file open and working before it is
        // taken away.
        using (var first = await Host.PostRunAsync("FAST", "1.0", "device-0", 10))
        {
            Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        }
        if (what == "deleted")
        {
            // On Unix an open file can be deleted while its handle goes on working, so writes
            // could seem to succeed and yet be lost. The suffixes cover the database, its
            // write-ahead log and its shared memory file.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                File.Delete(Sqlite.FilePath + suffix);
            }
        }
        else
        {
            var other = Sqlite.FilePath + ".other";
            // The copy is moved over the old path, so the path holds a database file again, but
            // not the one the service has open. Checking that the file exists would not catch
            // this.
            File.Copy(Sqlite.FilePath, other);
            File.Move(other, Sqlite.FilePath, overwrite: true);
        }

        var statuses = new List<HttpStatusCode>();
        // Twenty posts rather than one, so that a service which refuses the first and then carries
        // on is caught too.
        for (var i = 1; i <= 20; i++)
        {
            using var response = await Host.PostRunAsync("FAST", "1.0", $"device-{i}", 10 + i);
            statuses.Add(response.StatusCode);
        }
        using var ready = await Host.Management.GetAsync("/health/ready");

        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.ServiceUnavailable, status));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Contains("deleted or replaced", await ready.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Contains(Host.Logs.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal) && line.Contains(Sqlite.FilePath, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Low_free_disk_turns_readiness_degraded_and_warns_once()
    {
        // The threshold is 10^12 MB, about 10^18 bytes, far more than the test machine's disk has
        // free, so space is low from the start without filling anything.
        await using var host = await StatsHost.StartAsync(Storage, "--Stats:LowDiskMegabytes=1000000000000");

        using var first = await host.Management.GetAsync("/health/ready");
        // Puts the two checks more than a second apart. Both must say Degraded, yet the log may
        // hold the warning once.
        await Task.Delay(1100);
        using var second = await host.Management.GetAsync("/health/ready");

        // Degraded still answers 200, so low space alone does not take the service out of use; the
        // difference is in the body.
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.StartsWith("Degraded", await first.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.StartsWith("Degraded", await second.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Single(host.Logs.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal) && line.Contains("MB are free", StringComparison.Ordinal));
    }

    protected override Task<TestStorage> CreateStorageAsync() => Task.FromResult<TestStorage>(new SqliteTestStorage());

    /// <summary>
    /// The triggers fail inserts into the runs and into the table for the readiness probe, so posts
    /// and readiness break together while reads go on. Passing false drops both, so it must follow
    /// a call with true.
    /// </summary>
    protected override Task MakeWritesFailAsync(bool fail) => Storage.ExecuteAsync(fail
        ? """
          CREATE TRIGGER full_runs BEFORE INSERT ON runs BEGIN SELECT RAISE(FAIL, 'database or disk is full'); END;
          CREATE TRIGGER full_probe BEFORE INSERT ON readiness_probe BEGIN SELECT RAISE(FAIL, 'database or disk is full'); END;
          """
        : "DROP TRIGGER full_runs; DROP TRIGGER full_probe;");
}

public sealed class PostgresStorageFailureTests : StorageFailureTests
{
    [Fact]
    public async Task A_hung_database_answers_ranks_and_the_operator_page_503_and_then_fails_fast()
    {
        var postgres = (PostgresTestStorage)Storage;
        await using var holder = new NpgsqlConnection(postgres.ConnectionString);
        await holder.OpenAsync();
        await using var hold = await holder.BeginTransactionAsync();
        // ACCESS EXCLUSIVE conflicts with every other lock mode, even that of a plain SELECT, so
        // reads of these tables hang until the rollback instead of failing.
        await using (var lockTree = new NpgsqlCommand("LOCK TABLE rank_nodes, rocket_counts IN ACCESS EXCLUSIVE MODE", holder, hold))
        {
            await lockTree.ExecuteNonQueryAsync();
        }
        using var patient = TrustingClient.For(TestCertificate.Shared.Public, Host.Address);
        patient.Timeout = TimeSpan.FromSeconds(10);
        using var operatorClient = TrustingClient.For(TestCertificate.Shared.Public, Host.ManagementAddress);
        operatorClient.Timeout = TimeSpan.FromSeconds(10);

        using var slow = await patient.GetAsync("/api/stats/10/compare");
        // The clock starts once the first request has had its 503, so it measures only a request
        // made when the hang is already known. That one asks for another score, 11 instead of 10.
        var clock = Stopwatch.StartNew();
        using var fast = await patient.GetAsync("/api/stats/11/compare");
        var fastTook = clock.Elapsed;
        using var page = await operatorClient.GetAsync("/");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, slow.StatusCode);
        Assert.NotNull(slow.Headers.RetryAfter?.Delta);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, fast.StatusCode);
        // Not a speed measure: a request that waited for the hung database would take the whole storage timeout.
        Assert.True(fastTook < TimeSpan.FromSeconds(3), $"a second rank request while the database hangs took {fastTook}, as if it had waited for the database");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
        Assert.NotNull(page.Headers.RetryAfter?.Delta);

        await hold.RollbackAsync();
        // The lock is gone, but the service may go on failing fast for a moment, so the answer is
        // polled for.
        using var answered = await EventuallyAsync(() => patient.GetAsync("/api/stats/10/compare"), HttpStatusCode.OK);
    }

    [Fact]
    public async Task An_outage_logs_one_line_when_it_begins_and_one_when_it_ends()
    {
        var postgres = (PostgresTestStorage)Storage;
        var real = new NpgsqlConnectionStringBuilder(postgres.ConnectionString);
        // The relay stands between this host and PostgreSQL, so the test can cut the connection
        // while the database runs on. Storage keeps its direct connection string.
        await using var relay = new TcpRelay(new IPEndPoint(IPAddress.Loopback, real.Port));
        var relayed = new NpgsqlConnectionStringBuilder(postgres.ConnectionString) { Port = relay.Port }.ToString();
        await using var host = await StatsHost.StartAsync(Storage, $"--Stats:ConnectionString={relayed}");
        using (var before = await host.PostRunAsync("FAST", "1.0", "device-0", 10))
        {
            Assert.Equal(HttpStatusCode.Created, before.StatusCode);
        }
        // Marks where the log stands before the cut, so lines from the start and from the first
        // post are left out of the counts.
        var logged = host.Logs.Lines.Count;

        relay.Cut();
        var statuses = new List<HttpStatusCode>();
        // A hundred rounds of one rank read and one post make 200 failures, enough to show any
        // logging per request.
        for (var i = 0; i < 100; i++)
        {
            using var compare = await host.Client.GetAsync($"/api/stats/{i}/compare");
            using var post = await host.PostRunAsync("FAST", "1.0", $"device-{i + 1}", i);
            statuses.Add(compare.StatusCode);
            statuses.Add(post.StatusCode);
        }
        relay.Mend();
        // A read and a post must both succeed before the log is examined, since the lines about
        // recovery are expected by then.
        await EventuallyAsync(() => host.Client.GetAsync("/api/stats/5/compare"), HttpStatusCode.OK);
        await EventuallyAsync(() => host.PostRunAsync("FAST", "1.0", "device-after", 5), HttpStatusCode.Created);

        var outage = host.Logs.Lines.Skip(logged).Where(line => !line.StartsWith("Debug", StringComparison.Ordinal)).ToList();
        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.ServiceUnavailable, status));
        // Two lines for the beginning and two for the end are all that 200 failed requests may
        // leave, so the total without Debug lines is at most 4.
        Assert.Equal(2, outage.Count(line => line.Contains("are failing", StringComparison.Ordinal)));
        Assert.Equal(2, outage.Count(line => line.Contains("work again after", StringComparison.Ordinal)));
        Assert.True(outage.Count <= 4, string.Join('\n', outage));
        Assert.DoesNotContain(outage, line => line.Contains("   at ", StringComparison.Ordinal));
        Assert.Contains(outage, line => line.Contains("work again", StringComparison.Ordinal) && line.Contains("requests were answered 503", StringComparison.Ordinal));
    }

    protected override async Task<TestStorage> CreateStorageAsync() => await PostgresTestStorage.CreateAsync();

    /// <summary>
    /// An exception raised in the trigger function makes the statement fail. The probe trigger
    /// covers updates as well as inserts, so readiness fails whichever of them it uses. When
    /// undoing this, the triggers go first because PostgreSQL will not drop a function they still
    /// depend on.
    /// </summary>
    protected override Task MakeWritesFailAsync(bool fail) => Storage.ExecuteAsync(fail
        ? """
          CREATE FUNCTION disk_full() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'could not extend file: No space left on device'; END $$;
          CREATE TRIGGER full_runs BEFORE INSERT ON runs FOR EACH ROW EXECUTE FUNCTION disk_full();
          CREATE TRIGGER full_probe BEFORE INSERT OR UPDATE ON readiness_probe FOR EACH ROW EXECUTE FUNCTION disk_full();
          """
        : "DROP TRIGGER full_runs ON runs; DROP TRIGGER full_probe ON readiness_probe; DROP FUNCTION disk_full();");
}
