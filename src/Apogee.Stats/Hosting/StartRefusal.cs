using System.Net.Sockets;
using Apogee.Stats.Settings;
using Apogee.Stats.Storage;
using Microsoft.Extensions.Options;

namespace Apogee.Stats.Hosting;

/// <summary>
/// A start the service refuses (a wrong setting; a key, certificate, database or address it cannot use) is said by
/// the program on one line with what to do, and its stack trace goes to the log at debug level only. Until the server
/// has started, the host's own error for a failed start, which carries the trace, is therefore left out of the log;
/// from then on the host logs as usual.
/// </summary>
public sealed partial class StartRefusal
{
    private const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";

    private volatile bool started;

    public static bool Is(Exception error) =>
        error is StatsSettingsException or StorageException or OptionsValidationException or IOException or SocketException;

    /// <summary>What the operator reads: the refusal's own message, which says what to do, or which setting an address came from.</summary>
    public static string Describe(Exception error) => error is SocketException
        ? $"it cannot listen on an address it was given (--urls, Stats:Management:Urls or Kestrel:Endpoints): {error.Message}; give an address of this machine and a free port."
        : error.Message;

    /// <summary>Quiets the host's start errors in <paramref name="builder"/>'s log until <see cref="Started"/>.</summary>
    public static StartRefusal For(WebApplicationBuilder builder)
    {
        var refusal = new StartRefusal();
        builder.Logging.AddFilter(HostCategory, level => level >= LogLevel.Information && (level < LogLevel.Error || refusal.started));
        return refusal;
    }

    public void Started() => started = true;

    /// <summary>The refusal with its stack trace, for whoever runs the service at debug level.</summary>
    public static void LogTrace(IServiceProvider services, Exception error) =>
        LogRefused(services.GetRequiredService<ILoggerFactory>().CreateLogger("Apogee.Stats.Start"), error);

    [LoggerMessage(Level = LogLevel.Debug, Message = "The start was refused")]
    private static partial void LogRefused(ILogger logger, Exception error);
}
