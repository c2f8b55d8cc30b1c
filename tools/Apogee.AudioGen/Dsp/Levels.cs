namespace Apogee.AudioGen.Dsp;

/// <summary>Measurements of a finished sound, printed in the run summary and checked there.</summary>
internal sealed record Levels(double Seconds, double PeakDb, double RmsDb, double OnsetPeakDb, double EdgeStep, double TypicalStep)
{
    private const double OnsetWindowSeconds = 0.005;

    // Sample-to-sample steps are sampled sparsely; the 99.9th percentile of them stands for the
    // biggest step that ordinary playing (drum hits included) makes.
    private const int StepStride = 4;
    private const double TypicalQuantile = 0.999;

    /// <param name="channels">one array per channel, all the same length.</param>
    /// <param name="looping">true when the last sample leads back into the first.</param>
    public static Levels Measure(IReadOnlyList<float[]> channels, bool looping)
    {
        int length = channels[0].Length;
        double peak = 0;
        double sumSquares = 0;
        double onset = 0;
        double edge = 0;
        var steps = new List<double>(length / StepStride * channels.Count);
        int onsetSamples = Audio.Samples(OnsetWindowSeconds);
        foreach (float[] channel in channels)
        {
            for (int i = 0; i < length; i++)
            {
                double a = Math.Abs(channel[i]);
                peak = Math.Max(peak, a);
                sumSquares += channel[i] * (double)channel[i];
                if (i < onsetSamples)
                {
                    onset = Math.Max(onset, a);
                }
                if (i > 0 && i % StepStride == 0)
                {
                    steps.Add(Math.Abs(channel[i] - channel[i - 1]));
                }
            }
            // A loop's edge is the step from its last sample back to its first; a one-shot's
            // edges are its first and last samples against silence.
            edge = looping
                ? Math.Max(edge, Math.Abs(channel[0] - channel[length - 1]))
                : Math.Max(edge, Math.Max(Math.Abs(channel[0]), Math.Abs(channel[length - 1])));
        }
        steps.Sort();
        double typical = steps.Count == 0 ? 0 : steps[(int)(steps.Count * TypicalQuantile)];
        double rms = Math.Sqrt(sumSquares / (length * channels.Count));
        return new Levels(
            (double)length / Audio.SampleRate,
            Audio.GainToDb(peak),
            Audio.GainToDb(rms),
            Audio.GainToDb(onset),
            edge,
            typical);
    }
}
