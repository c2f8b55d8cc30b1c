namespace Apogee.AudioGen.Dsp;

/// <summary>
/// Seeded xorshift64* generator. Every noise source takes its own seed so a render gives the
/// same samples on every run, whatever order the sounds are made in.
/// </summary>
internal sealed class Rng
{
    private ulong state;

    public Rng(ulong seed)
    {
        // Spread the seed so that small neighbouring seeds do not start on correlated streams.
        state = (seed + 0x9E3779B97F4A7C15UL) * 0xBF58476D1CE4E5B9UL;
        if (state == 0)
        {
            state = 0x94D049BB133111EBUL;
        }
    }

    public ulong NextUInt64()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public double Bipolar() => NextDouble() * 2 - 1;

    public double Range(double low, double high) => low + (high - low) * NextDouble();
}
