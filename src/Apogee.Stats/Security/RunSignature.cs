using System.Security.Cryptography;
using System.Text;

namespace Apogee.Stats.Security;

/// <summary>
/// The signature of a posted run: MD5 of the UTF-8 text score "." deviceId "." key, as 32 lower-case hex digits.
/// MD5 is what the game sends; it authenticates the post, it protects no secret at rest.
/// </summary>
public static class RunSignature
{
    public const int HexLength = 32;

    public static bool IsWellFormed(string signature) =>
        signature.Length == HexLength && signature.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>Compares in constant time so the reply's timing tells nothing about the expected value.</summary>
    public static bool Matches(string scoreText, string deviceId, string signature, SharedKey key)
    {
        if (!IsWellFormed(signature))
        {
            return false;
        }
        Span<byte> given = stackalloc byte[16];
        Convert.FromHexString(signature, given, out _, out _);
        Span<byte> expected = stackalloc byte[16];
        Compute(scoreText, deviceId, key, expected);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>A well-formed signature as a number, for telling exact repeats of a post apart.</summary>
    public static UInt128 Fingerprint(string signature)
    {
        Span<byte> bytes = stackalloc byte[16];
        Convert.FromHexString(signature, bytes, out _, out _);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(bytes);
    }

    /// <summary>The lower-case hex signature of a run, as the game computes it.</summary>
    public static string Sign(string scoreText, string deviceId, SharedKey key)
    {
        Span<byte> digest = stackalloc byte[16];
        Compute(scoreText, deviceId, key, digest);
        return Convert.ToHexStringLower(digest);
    }

    private static void Compute(string scoreText, string deviceId, SharedKey key, Span<byte> digest)
    {
        var head = Encoding.UTF8.GetBytes(scoreText + "." + deviceId + ".");
        var text = new byte[head.Length + key.Utf8.Length];
        head.CopyTo(text, 0);
        key.Utf8.CopyTo(text.AsSpan(head.Length));
#pragma warning disable CA5351 // The game signs its posts with MD5; the service must check what it sends.
        MD5.HashData(text, digest);
#pragma warning restore CA5351
        CryptographicOperations.ZeroMemory(text);
    }
}
