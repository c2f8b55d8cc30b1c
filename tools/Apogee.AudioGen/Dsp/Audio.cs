namespace Apogee.AudioGen.Dsp;

/// <summary>The sample rate everything is rendered at, and the unit conversions around it.</summary>
internal static class Audio
{
    public const int SampleRate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    public static double GainToDb(double gain) => gain <= 0 ? double.NegativeInfinity : 20 * Math.Log10(gain);

    /// <summary>Frequency of a MIDI note number in equal temperament (A4 = 69 = 440 Hz).</summary>
    public static double MidiToHz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>Multiplier for a pitch offset in cents.</summary>
    public static double Cents(double cents) => Math.Pow(2, cents / 1200);
}
