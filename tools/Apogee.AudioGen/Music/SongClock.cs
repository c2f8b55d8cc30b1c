using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Music;

/// <summary>
/// Bars of sixteen sixteenth-note steps at a fixed tempo. The tempo must give a whole number of
/// samples per step, so every bar line, and the loop point, falls exactly on a sample.
/// </summary>
internal sealed class SongClock
{
    public const int StepsPerBar = 16;

    public SongClock(int bpm, int bars)
    {
        double perStep = Audio.SampleRate * 60.0 / bpm / 4;
        if (perStep != Math.Floor(perStep))
        {
            throw new ArgumentException($"{bpm} bpm gives {perStep:F3} samples per step; choose a tempo that divides evenly.", nameof(bpm));
        }
        Bars = bars;
        StepSamples = (int)perStep;
    }

    public int Bars { get; }

    public int StepSamples { get; }

    public int TotalSteps => Bars * StepsPerBar;

    public int Length => TotalSteps * StepSamples;

    public long SampleAt(double step) => (long)Math.Round(step * StepSamples);

    public double Seconds(double steps) => steps * StepSamples / Audio.SampleRate;
}
