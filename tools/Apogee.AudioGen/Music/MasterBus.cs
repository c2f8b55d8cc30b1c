using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music;

/// <summary>
/// Final treatment of a mix: rumble cut, a soft knee that rounds the rare loudest peaks, and
/// the peak set to -1 dBFS so the Vorbis encoder has room for its overshoot.
/// </summary>
internal static class MasterBus
{
    private const double RumbleCutHz = 28;
    private const double Knee = 0.8;
    private const double PeakDb = -1.5;
    private const double DriveQuantile = 0.9995;

    public static StereoBuffer Finish(StereoBuffer mix)
    {
        StereoBuffer clean = LoopProcessing.Apply(mix, new HighPassStereo(RumbleCutHz));
        double drive = 0.98 / Quantile(clean, DriveQuantile);
        for (int i = 0; i < clean.Length; i++)
        {
            clean.Left[i] = (float)Shaping.SoftClip(clean.Left[i] * drive, Knee);
            clean.Right[i] = (float)Shaping.SoftClip(clean.Right[i] * drive, Knee);
        }
        double gain = Audio.DbToGain(PeakDb) / Shaping.Peak(clean);
        return clean.Scaled(gain);
    }

    private static double Quantile(StereoBuffer buffer, double quantile)
    {
        var magnitudes = new float[buffer.Length * 2];
        for (int i = 0; i < buffer.Length; i++)
        {
            magnitudes[2 * i] = Math.Abs(buffer.Left[i]);
            magnitudes[2 * i + 1] = Math.Abs(buffer.Right[i]);
        }
        Array.Sort(magnitudes);
        double value = magnitudes[(int)(magnitudes.Length * quantile)];
        if (value <= 0)
        {
            throw new InvalidOperationException("The mix is silent: no part of the arrangement rendered any signal.");
        }
        return value;
    }
}
