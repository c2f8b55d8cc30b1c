namespace Apogee.ArtGen.Core;

/// <summary>
/// SplitMix64 generator: the pictures depend only on the seeds written in the code, never on the
/// runtime's own random implementation, so a run always gives the same bytes.
/// </summary>
internal sealed class Rng(ulong seed)
{
    private ulong state = seed;

    public ulong NextULong()
    {
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / 16777216f;

    public float Range(float min, float max) => min + ((max - min) * Next());

    public int Int(int maxExclusive) => (int)(NextULong() % (ulong)maxExclusive);

    public bool Chance(float p) => Next() < p;
}
