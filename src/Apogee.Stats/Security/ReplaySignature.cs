using System.Security.Cryptography;

namespace Apogee.Stats.Security;

/// <summary>Checks the signature of an uploaded replay, computed as the game computes it (see <see cref="Game.ReplaySigning"/>).</summary>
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
        Span<byte> given = stackalloc byte[Game.ReplaySigning.DigestBytes];
        Convert.FromHexString(signature, given, out _, out _);
        Span<byte> expected = stackalloc byte[Game.ReplaySigning.DigestBytes];
        Compute(deviceId, file, key, expected);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>The signature as the game computes it.</summary>
    public static string Sign(string deviceId, ReadOnlySpan<byte> file, SharedKey key)
    {
        Span<byte> digest = stackalloc byte[Game.ReplaySigning.DigestBytes];
        Compute(deviceId, file, key, digest);
        return Convert.ToHexStringLower(digest);
    }

    private static void Compute(string deviceId, ReadOnlySpan<byte> file, SharedKey key, Span<byte> digest) => Game.ReplaySigning.Sign(key.Utf8, deviceId, file, digest);
}
