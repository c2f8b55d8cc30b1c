using System.Security.Cryptography;
using System.Text;

namespace Apogee.Stats.Operator;

/// <summary>
/// A short, stable tag for a device id, for pages that list runs: enough to tell devices apart and to recognise one
/// again, without showing any part of the id itself.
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
