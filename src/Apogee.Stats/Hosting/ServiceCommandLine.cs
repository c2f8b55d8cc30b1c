using Apogee.Stats.Operator;
using Apogee.Stats.Settings;

namespace Apogee.Stats.Hosting;

/// <summary>
/// The service's own command line, read before anything starts: --help and --version print and exit, and every
/// other argument must be a setting the service reads (--urls, --environment, --Stats:…, --Kestrel:…, --Logging:…,
/// as --KEY=VALUE or --KEY VALUE). Anything else is refused on one line, before a port is opened or a file
/// written: the configuration would take an unknown --option as a setting nobody reads, and its next argument
/// as that setting's value.
/// </summary>
public static class ServiceCommandLine
{
    public enum Request
    {
        Start,
        Help,
        Version,
        Refused,
    }

    private static readonly string[] Sections = [StatsSettings.Section, "Kestrel", "Logging"];
    private static readonly string[] HostSettings = ["urls", "environment"];

    public static string Version =>
        typeof(ServiceCommandLine).Assembly.GetName().Version?.ToString(3) ?? "unknown";

    public static string Help => string.Join('\n', [
        $"apogee-stats {Version}: the statistics service of Apogee. The players' API listens on {StatsSettings.DefaultUrls},",
        $"the operator page, health and metrics on {StatsSettings.DefaultManagementUrls}; both are HTTPS.",
        "",
        "Start the service:",
        "  apogee-stats [--urls URLS] [--Stats:SETTING=VALUE ...]",
        $"    --urls URLS                    the players' API, ';'-separated (default {StatsSettings.DefaultUrls})",
        $"    --Stats:DataDirectory=DIR      key file, certificate and SQLite database (default {DefaultFolder})",
        "    --Stats:Storage=sqlite|postgres, --Stats:ConnectionString=...",
        $"    --Stats:Management:Urls=URLS   the operator's surface (default {StatsSettings.DefaultManagementUrls})",
        "    --Kestrel:..., --Logging:...   as ASP.NET Core reads them (a certificate: --Kestrel:Certificates:Default:Path=FILE)",
        "  Settings also come from the environment (Stats__ApiKeyFile=FILE, Stats__ApiKey=KEY: keep keys off the command",
        "  line, where every local user can read them) and from appsettings.json next to the program. Without a key",
        "  setting, a random key is made in the data folder on first start, and the log names its file.",
        "",
        "Operator commands, with the same settings:",
        .. OperatorCommand.Usage.Split('\n').Select(line => "  " + line),
        "",
        "  apogee-stats --help | --version",
        "",
        "Exit codes: 0 after a normal stop; 2 when the start is refused (the message says why and what to do).",
        "Every setting is described in the README's \"Statistics service\" section.",
    ]);

    private static string DefaultFolder => new StatsSettings().DataDirectory is { Length: > 0 } folder ? folder : "none here: set it";

    /// <summary>What the arguments ask for; for <see cref="Request.Refused"/>, <paramref name="mistake"/> says why.</summary>
    public static Request Read(IReadOnlyList<string> args, out string? mistake)
    {
        mistake = null;
        if (args.Any(a => a is "--help" or "-h" or "-?" or "/?"))
        {
            return Request.Help;
        }

        if (args.Any(a => a is "--version"))
        {
            return Request.Version;
        }

        mistake = Mistake(args);
        return mistake is null ? Request.Start : Request.Refused;
    }

    /// <summary>The first argument that is not a setting the service reads, said in one sentence; null when all are.</summary>
    public static string? Mistake(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var prefix = arg.StartsWith("--", StringComparison.Ordinal) ? 2 : arg.StartsWith('-') || arg.StartsWith('/') ? 1 : 0;
            var named = arg[prefix..];
            var equals = named.IndexOf('=', StringComparison.Ordinal);
            var key = equals < 0 ? named : named[..equals];
            if (prefix == 0 && equals < 0)
            {
                return $"'{arg}' is not a command or a setting; the commands are 'runs remove' and 'ranks rebuild'.";
            }

            if (!IsSetting(key))
            {
                return $"unknown option '{arg}'; settings are given as --urls, --environment or --Stats:NAME=VALUE (also --Kestrel:…, --Logging:…).";
            }

            if (equals < 0)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return $"{arg} needs a value: {arg}=VALUE or {arg} VALUE.";
                }

                i++;
            }
        }

        return null;
    }

    private static bool IsSetting(string key)
    {
        var section = key.Split(':', 2)[0];
        return key.Contains(':', StringComparison.Ordinal)
            ? Sections.Contains(section, StringComparer.OrdinalIgnoreCase) && !key.EndsWith(':')
            : HostSettings.Contains(key, StringComparer.OrdinalIgnoreCase);
    }
}
