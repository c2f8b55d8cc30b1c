using System.Text;
using Apogee.Stats.Settings;

namespace Apogee.Stats.Security;

/// <summary>
/// The key the game and the service share; the last part of every signed text. It never prints itself,
/// so an accidental log line or exception message cannot leak it.
/// </summary>
public sealed class SharedKey
{
    public const int Length = 11;

    private readonly byte[] utf8;

    private SharedKey(byte[] utf8) => this.utf8 = utf8;

    internal ReadOnlySpan<byte> Utf8 => utf8;

    /// <summary>Checks a candidate key; <paramref name="origin"/> names where it came from for the error message.</summary>
    public static SharedKey From(string candidate, string origin)
    {
        if (candidate.Length != Length || !candidate.All(c => c is > ' ' and <= '~'))
        {
            throw new StatsSettingsException(
                $"The API key from {origin} must be exactly {Length} printable ASCII characters without spaces; it has {candidate.Length} characters or others. Give the service and the game the same key.");
        }
        return new SharedKey(Encoding.UTF8.GetBytes(candidate));
    }

    public override string ToString() => "(API key)";
}
