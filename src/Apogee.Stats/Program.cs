using Apogee.Stats;
using Apogee.Stats.Hosting;
using Apogee.Stats.Operator;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;
using Microsoft.Extensions.Options;

if (OperatorCommand.IsCommand(args))
{
    return await OperatorCommand.RunAsync(args, Console.Out, Console.Error);
}
try
{
    NativeHeap.ReturnLargeBlocks();
    await using var app = StatsApp.Build(args);
    await app.RunAsync();
    return 0;
}
catch (Exception error) when (error is StatsSettingsException or StorageException or OptionsValidationException or IOException)
{
    await Console.Error.WriteLineAsync($"apogee-stats cannot start: {error.Message}");
    return 2;
}
