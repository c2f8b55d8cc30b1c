using System.Net;
using System.Text.RegularExpressions;

namespace Apogee.Stats.Settings;

/// <summary>The URLs a listener is given (scheme, host, port), as Kestrel reads them.</summary>
public static partial class ListenerUrls
{
    public readonly record struct Parsed(bool IsHttps, bool IsLoopback);

    public static IEnumerable<string> Split(string? urls) =>
        (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Takes scheme://host:port with an explicit port; the host may be *, +, localhost, a name or an address.</summary>
    public static bool TryParse(string url, out Parsed parsed)
    {
        parsed = default;
        var match = Url().Match(url);
        if (!match.Success || !int.TryParse(match.Groups["port"].ValueSpan, out var port) || port > 65535)
        {
            return false;
        }
        var host = match.Groups["host"].Value;
        var loopback = host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
        parsed = new Parsed(match.Groups["scheme"].Value == "https", loopback);
        return true;
    }

    [GeneratedRegex(@"^(?<scheme>https?)://(?<host>\[[0-9A-Fa-f:.]+\]|[^:/\[\]\s]+):(?<port>\d{1,5})/?$")]
    private static partial Regex Url();
}
