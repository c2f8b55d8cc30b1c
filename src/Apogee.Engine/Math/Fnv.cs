namespace Apogee.Engine;

/// <summary>FNV-1a over 64 bits: a quick, allocation-free digest of numbers, bit for bit.</summary>
public static class Fnv
{
    public const ulong Start = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Add(ulong hash, uint value)
    {
        for (var i = 0; i < 4; i++)
        {
            hash ^= (byte)(value >> (i * 8));
            hash *= Prime;
        }

        return hash;
    }

    public static ulong Add(ulong hash, int value) => Add(hash, unchecked((uint)value));

    public static ulong Add(ulong hash, float value) => Add(hash, BitConverter.SingleToUInt32Bits(value));

    public static ulong Add(ulong hash, long value) => Add(Add(hash, unchecked((uint)value)), unchecked((uint)(value >> 32)));

    /// <summary>The 64 bits folded into 32, for digests stored often.</summary>
    public static uint Fold(ulong hash) => unchecked((uint)(hash ^ (hash >> 32)));
}
