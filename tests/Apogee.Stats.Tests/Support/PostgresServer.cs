/*
 * Gives each caller a database of its own on one shared PostgreSQL server, and drops it on
 * request. The first use of Admin runs StartAsync, which returns the configured connection string
 * or builds and starts a local cluster; later calls await the same task. Creating and dropping
 * both connect with that admin string, because a database cannot be dropped over a connection to
 * itself.
 */
using System.Diagnostics;
using Apogee.Testing;
using Npgsql;

namespace Apogee.Stats.Tests.Support;

/// <summary>
/// The PostgreSQL the tests use: the one APOGEE_TEST_POSTGRES names (CI starts it), else a throwaway cluster
/// started here with initdb and pg_ctl (as the postgres user when running as root) and stopped at exit.
/// Every test gets a database of its own, so tests run in parallel.
/// </summary>
public static class PostgresServer
{
    /// <summary>
    /// Parallel first callers share one start. A failed or skipped start is kept as well, so later
    /// callers get the same exception instead of a second attempt.
    /// </summary>
    private static readonly Lazy<Task<string>> Admin = new(StartAsync);

    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = await Admin.Value;
        // Twelve characters of prefix and 32 lower-case hex digits make 44, within PostgreSQL's
        // limit of 63 bytes, and the name needs no quoting in the SQL.
        var name = "apogee_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // Host, user and other settings stay as in the admin string; only the database changes.
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    public static async Task DropDatabaseAsync(string connectionString)
    {
        var admin = await Admin.Value;
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        // FORCE ends connections still open to the database, such as pooled ones, which would
        // otherwise make the drop fail.
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<string> StartAsync()
    {
        var given = Environment.GetEnvironmentVariable("APOGEE_TEST_POSTGRES");
        if (!string.IsNullOrWhiteSpace(given))
        {
            return given;
        }
        var bin = FindBinaries();
        Assert.SkipWhen(
            bin is null,
            "the PostgreSQL tests need a server: run ./test, set APOGEE_TEST_POSTGRES to an Npgsql connection string, or install Debian's postgresql "
            + "(apt-get install postgresql) so that the tests start a throwaway cluster from /usr/lib/postgresql/*/bin.");
        var root = Directory.CreateTempSubdirectory("apogee-stats-pg-").FullName;
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        var port = FreePort.Next();
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            // The mode is 0755. A temporary folder starts out open to its owner alone; postgres
            // has to reach the data folder and write the log and socket in the root, hence the
            // chown too.
            File.SetUnixFileMode(root, (UnixFileMode)0b111_101_101);
            await RunAsync(["chown", "postgres", data, root]);
        }
        var pgCtl = Path.Combine(bin, "pg_ctl");
        // Trust authentication accepts connections without a password, which is why the returned
        // string has none.
        await RunAsync(AsPostgres(asRoot, [Path.Combine(bin, "initdb"), "-D", data, "-A", "trust", "-U", "postgres", "--no-sync"]));
        // The -w switch waits until the server accepts connections, so the returned string can be
        // used immediately.
        await RunAsync(AsPostgres(asRoot, [pgCtl, "-D", data, "-o", $"-p {port} -k {root} -h 127.0.0.1 -c fsync=off", "-l", Path.Combine(root, "pg.log"), "-w", "start"]));
        var stop = AsPostgres(asRoot, [pgCtl, "-D", data, "-m", "immediate", "stop"]);
        // The semicolon lets the folder be removed even when the stop command fails. Each argument
        // is quoted again for the shell, including the command line already nested inside su.
        Watchdog.AfterExit($"{string.Join(' ', stop.Select(Watchdog.Quote))} >/dev/null 2>&1; rm -rf {Watchdog.Quote(root)}");
        return $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres";
    }

    /// <summary>
    /// Versions are compared as numbers, so 16 comes before 9, which text order would reverse. A
    /// folder name that is not a whole number counts as 0 and is chosen last.
    /// </summary>
    private static string? FindBinaries() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(version => Path.Combine(version, "bin"))
                .Where(bin => File.Exists(Path.Combine(bin, "initdb")))
                .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var major) ? major : 0)
                .FirstOrDefault()
            : null;

    /// <summary>initdb and the server refuse to run as root: then the command runs through su as postgres.</summary>
    private static string[] AsPostgres(bool asRoot, string[] command) =>
        asRoot ? ["su", "postgres", "-s", "/bin/sh", "-c", string.Join(' ', command.Select(Watchdog.Quote))] : command;

    private static async Task RunAsync(string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in command.Skip(1))
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; waiting for the exit first could hang on a
        // full pipe.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"'{string.Join(' ', command)}' failed with exit code {process.ExitCode}: {await output}{await error}");
        }
    }
}
