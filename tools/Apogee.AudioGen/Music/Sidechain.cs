namespace Apogee.AudioGen.Music;

/// <summary>
/// The gain curve of a bus ducked under the kick: a dip of a few milliseconds' attack at each
/// kick, recovering exponentially. It wraps around the loop like the notes do.
/// </summary>
internal static class Sidechain
{
    private const double AttackSeconds = 0.004;

    public static float[] Curve(int length, IEnumerable<long> kicks, double depth, double recoverySeconds)
    {
        var duck = new float[length];
        int attack = Dsp.Audio.Samples(AttackSeconds);
        int span = Dsp.Audio.Samples(recoverySeconds * 6);
        foreach (long kick in kicks)
        {
            for (int i = 0; i < span; i++)
            {
                double shape = i < attack
                    ? (double)i / attack
                    : Math.Exp(-(i - attack) / (recoverySeconds * Dsp.Audio.SampleRate));
                int index = (int)((kick + i) % length);
                duck[index] = (float)Math.Max(duck[index], shape);
            }
        }
        var gain = new float[length];
        for (int i = 0; i < length; i++)
        {
            gain[i] = (float)(1 - depth * duck[i]);
        }
        return gain;
    }
}
