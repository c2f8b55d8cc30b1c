namespace Apogee.ArtGen.Core;

/// <summary>
/// Periodic gradient noise: the lattice wraps every <c>period</c> cells, so a picture sampled over one
/// period in each direction tiles seamlessly.
/// </summary>
internal sealed class TileNoise(uint seed)
{
    private readonly uint seed = seed;

    /// <summary>Noise in about [-1, 1] at (x, y) measured in cells, wrapping every period cells.</summary>
    public float Sample(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        float u = Fade(fx);
        float v = Fade(fy);
        float n00 = Corner(x0, y0, period, fx, fy);
        float n10 = Corner(x0 + 1, y0, period, fx - 1, fy);
        float n01 = Corner(x0, y0 + 1, period, fx, fy - 1);
        float n11 = Corner(x0 + 1, y0 + 1, period, fx - 1, fy - 1);
        float a = n00 + ((n10 - n00) * u);
        float b = n01 + ((n11 - n01) * u);
        return 1.41f * (a + ((b - a) * v));
    }

    /// <summary>
    /// Fractal sum over <paramref name="octaves"/> octaves of noise on the unit square (u, v in 0..1),
    /// the base lattice <paramref name="period"/> cells across; each octave doubles the period so the
    /// sum still tiles. Result in about [-1, 1].
    /// </summary>
    public float Fractal(float u, float v, int period, int octaves, float gain = 0.5f)
    {
        float sum = 0;
        float amp = 1;
        float norm = 0;
        int p = period;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Sample(u * p, v * p, p);
            norm += amp;
            amp *= gain;
            p *= 2;
        }
        return sum / norm;
    }

    private float Corner(int ix, int iy, int period, float dx, float dy)
    {
        uint h = Hash((uint)Mod(ix, period), (uint)Mod(iy, period));
        float angle = h / 4294967296f * MathF.Tau;
        return (MathF.Cos(angle) * dx) + (MathF.Sin(angle) * dy);
    }

    private uint Hash(uint x, uint y)
    {
        uint h = seed ^ (x * 0x8DA6B343u) ^ (y * 0xD8163841u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private static float Fade(float t) => t * t * t * ((t * ((t * 6) - 15)) + 10);
}
