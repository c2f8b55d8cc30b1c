namespace Apogee.AudioGen.Dsp;

/// <summary>Whole-buffer level and edge treatment.</summary>
internal static class Shaping
{
    public static double Peak(float[] samples)
    {
        double peak = 0;
        foreach (float s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        return peak;
    }

    public static double Peak(StereoBuffer buffer) => Math.Max(Peak(buffer.Left), Peak(buffer.Right));

    public static void Scale(float[] samples, double gain)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(samples[i] * gain);
        }
    }

    public static void NormalizePeak(float[] samples, double peakDb)
    {
        double peak = Peak(samples);
        if (peak <= 0)
        {
            throw new InvalidOperationException("Cannot normalise a silent buffer: the sound rendered no signal.");
        }
        Scale(samples, Audio.DbToGain(peakDb) / peak);
    }

    /// <summary>Raised-cosine fade over the first samples.</summary>
    public static void FadeIn(float[] samples, double seconds)
    {
        int n = Math.Min(samples.Length, Audio.Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            samples[i] = (float)(samples[i] * (0.5 - 0.5 * Math.Cos(Math.PI * i / n)));
        }
    }

    /// <summary>Raised-cosine fade that reaches exactly zero on the last sample.</summary>
    public static void FadeOut(float[] samples, double seconds)
    {
        int n = Math.Min(samples.Length, Audio.Samples(seconds));
        int start = samples.Length - n;
        for (int i = 0; i < n; i++)
        {
            double x = (double)(i + 1) / n;
            samples[start + i] = (float)(samples[start + i] * (0.5 + 0.5 * Math.Cos(Math.PI * x)));
        }
    }

    /// <summary>
    /// Memoryless soft knee: unity below the knee, a tanh curve above it that never exceeds 1.
    /// Having no memory it treats the loop seam like any other sample.
    /// </summary>
    public static double SoftClip(double x, double knee)
    {
        double a = Math.Abs(x);
        if (a <= knee)
        {
            return x;
        }
        double room = 1 - knee;
        return Math.Sign(x) * (knee + room * Math.Tanh((a - knee) / room));
    }
}
