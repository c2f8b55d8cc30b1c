using Apogee.Stats;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;

try
{
    await using var app = StatsApp.Build(args);
    await app.RunAsync();
    return 0;
}
catch (Exception error) when (error is StatsSettingsException or StorageException)
{
    await Console.Error.WriteLineAsync($"Apogee.Stats cannot start: {error.Message}");
    return 2;
}
