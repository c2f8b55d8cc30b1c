using System.Security.Cryptography;
using System.Text;

namespace Apogee.Stats.Security;

/// <summary>
/// The signature of an uploaded replay: HMAC-SHA256, keyed with the shared key, of the device id in UTF-8, a line
/// feed, and the replay file's bytes, as 64 lower-case hex digits. The device id is signed with the file so that
/// nobody without the key can upload a replay in another device's name.
/// </summary>
public static class ReplaySignature
{
    public const int HexLength = 64;

    public static bool IsWellFormed(string signature) =>
        signature.Length == HexLength && signature.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>Compares in constant time, so the reply's timing tells nothing about the expected value.</summary>
    public static bool Matches(string deviceId, ReadOnlySpan<byte> file, string signature, SharedKey key)
    {
        if (!IsWellFormed(signature))
        {
            return false;
        }
        Span<byte> given = stackalloc byte[32];
        Convert.FromHexString(signature, given, out _, out _);
        Span<byte> expected = stackalloc byte[32];
        Compute(deviceId, file, key, expected);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>The signature as the game computes it.</summary>
    public static string Sign(string deviceId, ReadOnlySpan<byte> file, SharedKey key)
    {
        Span<byte> digest = stackalloc byte[32];
        Compute(deviceId, file, key, digest);
        return Convert.ToHexStringLower(digest);
    }

    private static void Compute(string deviceId, ReadOnlySpan<byte> file, SharedKey key, Span<byte> digest)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key.Utf8);
        hmac.AppendData(Encoding.UTF8.GetBytes(deviceId));
        hmac.AppendData("\n"u8);
        hmac.AppendData(file);
        hmac.GetHashAndReset(digest);
    }
}
