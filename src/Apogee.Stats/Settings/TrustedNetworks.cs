/*
 * Turns the comma-separated text into networks, stopping at the first entry that is neither a
 * network nor an address and handing it back for the error message.
 */
using System.Net;

namespace Apogee.Stats.Settings;

/// <summary>Reads the trusted proxies setting: addresses and CIDR networks, comma-separated.</summary>
public static class TrustedNetworks
{
    public static bool TryParse(string? text, out IReadOnlyList<IPNetwork> networks, out string? bad)
    {
        var list = new List<IPNetwork>();
        networks = list;
        bad = null;
        foreach (var item in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(item, out var network))
            {
                list.Add(network);
            }
            else if (IPAddress.TryParse(item, out var address))
            {
                list.Add(new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            }
            else
            {
                bad = item;
                return false;
            }
        }
        return true;
    }
}
