using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Apogee.Stats.Storage;

/// <summary>
/// The rank tree's version as this instance knows it without asking the database, so that a cached rank answer costs
/// no round trip. This instance's own commits raise it as they commit; every other change (another instance, an
/// operator command) notifies the channel in its transaction, and a connection of this instance's own LISTENs to it
/// and reads the version itself every <see cref="ConfirmEvery"/> to prove that it still hears. The known version is
/// trusted only while that proof is younger than <see cref="TrustedFor"/>: a change committed elsewhere is seen as soon
/// as its notification arrives (about a network round trip after its commit), and at worst, when the listening
/// connection stalls without breaking, <see cref="TrustedFor"/> later, after which the database is asked again.
/// </summary>
public sealed class PostgresRankVersion(NpgsqlDataSource source, TimeSpan timeout) : IAsyncDisposable
{
    public const string Channel = "apogee_rank_version";

    /// <summary>The version now, told to every listening instance at commit; ends a transaction that changed the tree.</summary>
    public const string NotifySql = $"SELECT version, pg_notify('{Channel}', version::text) FROM rank_version WHERE id = 1";

    /// <summary>As <see cref="NotifySql"/>, bumping the version first.</summary>
    public const string BumpAndNotifySql =
        $"WITH bumped AS (UPDATE rank_version SET version = version + 1 WHERE id = 1 RETURNING version) SELECT version, pg_notify('{Channel}', version::text) FROM bumped";

    public static readonly TimeSpan ConfirmEvery = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan TrustedFor = TimeSpan.FromSeconds(2);

    private readonly CancellationTokenSource stopping = new();
    private long known = -1;
    private long confirmedAt;
    private int started;
    private Task? listening;

    /// <summary>Starts listening, once: when the service first reads a rank (operator commands never do).</summary>
    public void Start()
    {
        if (Volatile.Read(ref started) == 0 && Interlocked.CompareExchange(ref started, 1, 0) == 0)
        {
            listening = Task.Run(ListenAsync);
        }
    }

    /// <summary>The latest version known, when it can be trusted.</summary>
    public bool TryGetKnown(out long version)
    {
        Start();
        var at = Volatile.Read(ref confirmedAt);
        version = Volatile.Read(ref known);
        return at != 0 && Stopwatch.GetElapsedTime(at) < TrustedFor;
    }

    /// <summary>A version read or committed here: the known one only ever rises.</summary>
    public void Saw(long version)
    {
        var current = Volatile.Read(ref known);
        while (version > current)
        {
            var seen = Interlocked.CompareExchange(ref known, version, current);
            if (seen == current)
            {
                return;
            }
            current = seen;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        if (listening is not null)
        {
            await listening;
        }
        stopping.Dispose();
    }

    private async Task ListenAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = await source.OpenConnectionAsync(stopping.Token);
                connection.Notification += (_, heard) =>
                {
                    if (long.TryParse(heard.Payload, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version))
                    {
                        Saw(version);
                    }
                };
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(stopping.Token);
                }
                // Read only once listening, so that no change can fall between the read and the first notification.
                var confirmed = await ConfirmAsync(connection);
                while (true)
                {
                    await connection.WaitAsync(ConfirmEvery, stopping.Token);
                    if (Stopwatch.GetElapsedTime(confirmed) >= ConfirmEvery)
                    {
                        confirmed = await ConfirmAsync(connection);
                    }
                }
            }
            catch (Exception) when (!stopping.IsCancellationRequested)
            {
                // Lost: the database is asked again until listening works again.
                Volatile.Write(ref confirmedAt, 0);
                try
                {
                    await Task.Delay(StorageGuard.RetryDelay, stopping.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            catch (Exception)
            {
                return;
            }
        }
    }

    private async Task<long> ConfirmAsync(NpgsqlConnection connection)
    {
        var asked = Stopwatch.GetTimestamp();
        await using var read = new NpgsqlCommand(SqlRunStore.VersionSql, connection) { CommandTimeout = Math.Max(1, (int)Math.Ceiling(timeout.TotalSeconds)) };
        Saw((long)(await read.ExecuteScalarAsync(stopping.Token))!);
        Volatile.Write(ref confirmedAt, asked);
        return asked;
    }
}
