using System.Security.Cryptography;
using System.Text;

namespace Apogee.Game;

/// <summary>
/// A short, stable tag for a device id, as the statistics service shows it on its leaderboard and pages: enough to
/// tell devices apart and to recognise one's own runs, showing no part of the id itself.
/// </summary>
public static class DeviceTag
{
    public const int Length = 10;

    public static string Of(string deviceId)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("apogee-device:" + deviceId), digest);
        return Convert.ToHexStringLower(digest)[..Length];
    }
}
