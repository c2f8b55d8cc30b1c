using Apogee.Stats;
using Apogee.Stats.Hosting;
using Apogee.Stats.Operator;

switch (ServiceCommandLine.Read(args, out var mistake))
{
    case ServiceCommandLine.Request.Help:
        Console.Out.WriteLine(ServiceCommandLine.Help);
        return 0;
    case ServiceCommandLine.Request.Version:
        Console.Out.WriteLine($"apogee-stats {ServiceCommandLine.Version}");
        return 0;
}

if (OperatorCommand.IsCommand(args))
{
    return await OperatorCommand.RunAsync(args, Console.Out, Console.Error);
}

if (mistake is not null)
{
    await Console.Error.WriteLineAsync($"apogee-stats: {mistake} Run 'apogee-stats --help' to see how to start it.");
    return 2;
}

string said;
int exit;
WebApplication? app = null;
try
{
    NativeHeap.ReturnLargeBlocks();
    app = StatsApp.Build(args);
    // Not RunAsync, which disposes the host when the start fails, before the refusal's trace could be logged.
    await app.StartAsync();
    await app.WaitForShutdownAsync();
    return 0;
}
catch (Exception error) when (StartRefusal.Is(error))
{
    if (app is not null)
    {
        StartRefusal.LogTrace(app.Services, error);
    }

    (said, exit) = ($"apogee-stats cannot start: {StartRefusal.Describe(error)}", 2);
}
catch (Exception error)
{
    (said, exit) = ($"apogee-stats stopped by an unexpected error: {error}", 1);
}
finally
{
    // Disposing the host flushes its log first, so the reason is the last line.
    if (app is not null)
    {
        await app.DisposeAsync();
    }
}

await Console.Error.WriteLineAsync(said);
return exit;
