using System.Security.Cryptography;
using System.Text;

namespace Apogee.Game;

/// <summary>
/// How an uploaded replay is signed, by the game and checked by the service: HMAC-SHA256, keyed with the shared
/// key, of the device id in UTF-8, a line feed, and the replay file's bytes. The device id is signed with the file,
/// so that nobody without the key can upload a replay in another device's name.
/// </summary>
public static class ReplaySigning
{
    public const int DigestBytes = 32;

    public static void Sign(ReadOnlySpan<byte> key, string deviceId, ReadOnlySpan<byte> file, Span<byte> digest)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
        hmac.AppendData(Encoding.UTF8.GetBytes(deviceId));
        hmac.AppendData("\n"u8);
        hmac.AppendData(file);
        hmac.GetHashAndReset(digest);
    }

    /// <summary>The signature as the upload's header carries it: 64 lower-case hexadecimal digits.</summary>
    public static string Sign(string key, string deviceId, ReadOnlySpan<byte> file)
    {
        Span<byte> digest = stackalloc byte[DigestBytes];
        Sign(Encoding.UTF8.GetBytes(key), deviceId, file, digest);
        return Convert.ToHexStringLower(digest);
    }
}
