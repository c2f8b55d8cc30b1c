/*
 * Turns a command line into one change of the stored runs or rank counts and an exit code.
 * RunAsync splits the words after the first two into a selection and settings, refuses a bad mix
 * before any storage is opened, then reads the settings, opens and initialises a store, and hands
 * it to the removal or the rebuild. Exit code 0 means done, 1 that no run matched, and 2 that the
 * command was refused or the storage failed.
 */
using System.Globalization;
using Apogee.Game;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;
using Microsoft.Extensions.Options;

namespace Apogee.Stats.Operator;

/// <summary>
/// The operator's commands, run by the service's own executable with the service's settings:
/// apogee-stats runs remove --id N [--id N ...] | --device ID, and apogee-stats ranks rebuild. Each changes the runs
/// and the rank counts in one transaction; the service may keep running meanwhile.
/// </summary>
public static class OperatorCommand
{
    public const string Usage = """
        apogee-stats runs remove --id N [--id N ...]   remove runs by the ids the operator page shows
        apogee-stats runs remove --device DEVICE-ID     remove every run of one device
        apogee-stats ranks rebuild                       count the rank tree and the model totals anew from the runs
        Settings as for the service (--Stats:DataDirectory=..., Stats__ConnectionString, appsettings.json).
        """;

    /// <summary>
    /// Looks at the first word only, so "runs" with a wrong or absent second word still comes to
    /// RunAsync and is refused there instead of starting the service.
    /// </summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] is "runs" or "ranks";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        var rest = args.Skip(2).ToList();
        var ids = new List<long>();
        string? device = null;
        var settingsArgs = new List<string>();
        for (var i = 0; i < rest.Count; i++)
        {
            // Words that are not a selection keep their order, so a setting and its value given as
            // two words stay neighbours. "runs remove --id 7 --id 9 --Stats:DataDirectory=d" gives
            // ids 7 and 9 and one settings word.
            switch (rest[i])
            {
                // NumberStyles.None takes digits alone: "-5", "+5" or a number too large for a
                // long fails the guard and falls to the refusal below.
                case "--id" when i + 1 < rest.Count && long.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var id):
                    ids.Add(id);
                    i++;
                    break;
                case "--device" when i + 1 < rest.Count && rest[i + 1].Length > 0:
                    device = rest[++i];
                    break;
                case "--id" or "--device":
                    return Fail(errors, $"{rest[i]} needs a value: {(rest[i] == "--id" ? "a run id (digits)" : "a device id")}.");
                default:
                    settingsArgs.Add(rest[i]);
                    break;
            }
        }
        // Program runs commands before it reports its own command-line mistake, so the settings
        // words must be checked here.
        if (Hosting.ServiceCommandLine.Mistake(settingsArgs) is { } mistake)
        {
            return Fail(errors, char.ToUpperInvariant(mistake[0]) + mistake[1..]);
        }
        var verb = string.Join(' ', args.Take(2));
        // The equality refuses both wrong mixes: "runs remove" with nothing selected (true ==
        // true) and "ranks rebuild" with a selection (false == false).
        if (verb is not ("runs remove" or "ranks rebuild") || (verb == "runs remove") == (ids.Count == 0 && device is null))
        {
            return Fail(errors, verb == "runs remove" ? "runs remove needs --id or --device." : $"Unknown command '{verb}'.");
        }
        StatsSettings settings;
        try
        {
            settings = ReadSettings([.. settingsArgs]);
        }
        catch (Exception error) when (error is StatsSettingsException or OptionsValidationException)
        {
            return Fail(errors, error.Message);
        }
        try
        {
            await using var store = RunStores.Create(settings);
            await store.InitializeAsync(CancellationToken.None);
            return verb == "runs remove"
                ? await RemoveAsync(store, new RunSelection(ids, device), output)
                : await RebuildAsync(store, output);
        }
        catch (StorageException error)
        {
            return Fail(errors, error.Message);
        }
    }

    private static async Task<int> RemoveAsync(IRunStore store, RunSelection selection, TextWriter output)
    {
        var removed = await store.RemoveRunsAsync(selection, CancellationToken.None);
        if (removed.Count == 0)
        {
            // Exit code 1 lets a script tell an empty match from a removal.
            await output.WriteLineAsync("No run matches; nothing was changed.");
            return 1;
        }
        foreach (var (id, run) in removed)
        {
            await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"removed run {id}: score {run.Score}, {run.Rocket}, version {run.Version}, device tag {DeviceTag.Of(run.DeviceId)}, received {run.ReceivedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC"));
        }
        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"Removed {removed.Count} run(s); the ranks no longer count them."));
        return 0;
    }

    private static async Task<int> RebuildAsync(IRunStore store, TextWriter output)
    {
        var report = await store.RebuildRanksAsync(CancellationToken.None);
        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
            $"Rebuilt the rank tree and the model totals from {report.Runs} run(s); the tree counted {report.CountedBefore} before."));
        return 0;
    }

    private static StatsSettings ReadSettings(string[] args)
    {
        // The executable's folder is the content root, so appsettings.json is found whatever the
        // current directory is. The host is built but not started, so no hosted service runs.
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddStatsSettings();
        using var host = builder.Build();
        // Reading Value is what binds and validates the settings, so their exceptions surface here
        // and RunAsync turns them into a refusal.
        var settings = host.Services.GetRequiredService<IOptions<StatsSettings>>().Value;
        return settings;
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine(message);
        errors.WriteLine(Usage);
        return 2;
    }
}
