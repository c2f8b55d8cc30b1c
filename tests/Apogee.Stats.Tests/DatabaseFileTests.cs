/*
 * Starts the service on data folders in various states and checks whether it starts, what it says
 * and which file modes it leaves. Two tests prepare a bad database, one damaged by
 * CorruptRankTreeAsync and one of zero length, and expect a StorageException whose message helps
 * the operator. The other two look at permissions: files the service creates itself must be
 * private, and existing files open to others must bring a warning without stopping the start.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Apogee.Stats.Runs;
using Apogee.Stats.Storage;
using Apogee.Stats.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Apogee.Stats.Tests;

/// <summary>The SQLite file and the data folder: checked at start, private to the service's user.</summary>
public sealed class DatabaseFileTests : OnSqliteStorage
{
    /// <summary>
    /// Mode 600: read and write for the owner, nothing for group and others.
    /// </summary>
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task A_damaged_database_stops_the_start_with_a_message_naming_the_file()
    {
        // The host is disposed at the end of this block, before the file is damaged, so that no
        // open connection still holds it.
        await using (var host = await StatsHost.StartAsync(Storage))
        {
            var runs = Enumerable.Range(0, 3000).Select(i => new Run("FAST", "1.0", $"device-{i}", i, DateTimeOffset.UtcNow)).ToArray();
            await host.Services.GetRequiredService<IRunStore>().AddAsync(runs, default);
        }
        await CorruptRankTreeAsync();

        var error = await Assert.ThrowsAsync<StorageException>(() => StatsHost.StartAsync(Storage));

        Assert.Contains(Storage.FilePath, error.Message, StringComparison.Ordinal);
        Assert.Contains("damaged", error.Message, StringComparison.Ordinal);
        Assert.Contains("backup", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_empty_database_file_stops_the_start_instead_of_becoming_an_empty_store()
    {
        // SQLite opens a file of zero bytes as a new, empty database without complaint, so the
        // service has to look at the length itself.
        await File.WriteAllBytesAsync(Storage.FilePath, []);

        var error = await Assert.ThrowsAsync<StorageException>(() => StatsHost.StartAsync(Storage));

        Assert.Contains(Storage.FilePath, error.Message, StringComparison.Ordinal);
        Assert.Contains("0 bytes", error.Message, StringComparison.Ordinal);
        // Still zero bytes: the refused start wrote nothing into the file.
        Assert.Equal(0, new FileInfo(Storage.FilePath).Length);
    }

    [Fact]
    public async Task A_new_data_folder_and_its_files_are_readable_by_the_service_s_user_only()
    {
        // Neither "new" nor "data" exists yet, so the service has to create both, and the key and
        // certificate read below are those it put there.
        var folder = Path.Combine(Storage.DataDirectory, "new", "data");
        await using var host = await StatsHost.StartAsync([$"--Stats:DataDirectory={folder}"], "");
        using var client = TrustingClient.For(X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(Path.Combine(folder, "certificate.pem"))), host.Address);
        var key = (await File.ReadAllTextAsync(Path.Combine(folder, "api-key"))).Trim();
        using var response = await client.PostAsync("/api/stats", new FormUrlEncodedContent(BadPosts.Fields(key)));
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        // Checked while the host runs, because SQLite deletes the -wal and -shm files when the
        // last connection closes.
        foreach (var name in new[] { "stats.db", "stats.db-wal", "stats.db-shm", "api-key", "certificate.key" })
        {
            // The name is in both tuples so that a failure tells which file has the wrong mode.
            Assert.Equal((name, Private), (name, File.GetUnixFileMode(Path.Combine(folder, name))));
        }
        Assert.DoesNotContain(host.Logs.Lines, line => line.Contains("can be read by other users", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Files_that_others_can_read_are_named_in_a_warning()
    {
        var keyFile = Path.Combine(Storage.DataDirectory, "api-key");
        await File.WriteAllTextAsync(keyFile, StatsHost.NewKey() + "\n");
        File.SetUnixFileMode(keyFile, Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // These bits are mode 755, which lets others list and enter the folder; the key file above
        // has 644.
        File.SetUnixFileMode(Storage.DataDirectory, (UnixFileMode)0b111_101_101);

        await using var host = await StatsHost.StartAsync([.. Storage.Args, .. TestCertificate.Shared.Args], "");

        Assert.Contains(host.Logs.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal) && line.Contains($"key file {keyFile}", StringComparison.Ordinal) && line.Contains($"chmod 600 {keyFile}", StringComparison.Ordinal));
        Assert.Contains(host.Logs.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal) && line.Contains($"chmod 700 {Storage.DataDirectory}", StringComparison.Ordinal));
    }

    /// <summary>Overwrites the root page of the rank tree's table with junk, as a torn write or a bad disk would.</summary>
    private async Task CorruptRankTreeAsync()
    {
        long rootPage, pageSize;
        // Pooling is off so that disposing the connection closes the file before it is written to
        // directly.
        await using (var connection = new SqliteConnection($"Data Source={Storage.FilePath};Pooling=false"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // Moves the pages in the write-ahead log into the main file and empties the log; a
            // copy of the page left there would be read in place of the damaged one.
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            await command.ExecuteNonQueryAsync();
            command.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 'rank_nodes'";
            rootPage = (long)(await command.ExecuteScalarAsync())!;
            command.CommandText = "PRAGMA page_size";
            pageSize = (long)(await command.ExecuteScalarAsync())!;
        }
        await using var file = new FileStream(Storage.FilePath, FileMode.Open, FileAccess.Write);
        // SQLite numbers pages from 1, so with pages of 4096 bytes root page 5 starts at 16384 and
        // the junk at 16392. The 8 bytes kept hold the page type and cell count, and the 4088
        // written end exactly at the page's end.
        file.Position = ((rootPage - 1) * pageSize) + 8;
        await file.WriteAsync(Enumerable.Repeat((byte)0xA5, (int)pageSize - 8).ToArray());
    }
}
