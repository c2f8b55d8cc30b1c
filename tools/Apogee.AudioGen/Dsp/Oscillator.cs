namespace Apogee.AudioGen.Dsp;

/// <summary>
/// One phase accumulator that can be read as any basic waveform. Saw and pulse are band-limited
/// with polyBLEP so high notes and fast sweeps do not alias into hiss.
/// </summary>
internal sealed class Oscillator
{
    private double phase;

    public Oscillator(double startPhase = 0)
    {
        phase = startPhase - Math.Floor(startPhase);
    }

    public double Sine(double hz)
    {
        double value = Math.Sin(2 * Math.PI * phase);
        Advance(hz / Audio.SampleRate);
        return value;
    }

    /// <summary>Sine with a phase offset in cycles, the carrier of FM tones.</summary>
    public double SinePm(double hz, double phaseOffset)
    {
        double value = Math.Sin(2 * Math.PI * (phase + phaseOffset));
        Advance(hz / Audio.SampleRate);
        return value;
    }

    public double Saw(double hz)
    {
        double dt = hz / Audio.SampleRate;
        double value = 2 * phase - 1 - PolyBlep(phase, dt);
        Advance(dt);
        return value;
    }

    public double Pulse(double hz, double width = 0.5)
    {
        double dt = hz / Audio.SampleRate;
        double value = phase < width ? 1 : -1;
        value += PolyBlep(phase, dt);
        double shifted = phase + 1 - width;
        value -= PolyBlep(shifted - Math.Floor(shifted), dt);
        Advance(dt);
        return value;
    }

    public double Triangle(double hz)
    {
        double value = 4 * Math.Abs(phase - 0.5) - 1;
        Advance(hz / Audio.SampleRate);
        return value;
    }

    private void Advance(double increment)
    {
        phase += increment;
        phase -= Math.Floor(phase);
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
