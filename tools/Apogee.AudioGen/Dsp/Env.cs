namespace Apogee.AudioGen.Dsp;

/// <summary>Envelope shapes, evaluated from the time since the note began.</summary>
internal static class Env
{
    /// <summary>
    /// Attack, decay, sustain while the gate is open, then a release whose curve reaches zero
    /// with zero slope so a note never ends on a step.
    /// </summary>
    public static double Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        if (t < 0)
        {
            return 0;
        }
        double held = Held(Math.Min(t, gate), attack, decay, sustain);
        if (t <= gate)
        {
            return held;
        }
        double r = (t - gate) / Math.Max(release, 1e-4);
        return r >= 1 ? 0 : held * (1 - r) * (1 - r);
    }

    /// <summary>Exponential decay with time constant tau, zero before the start.</summary>
    public static double Decay(double t, double tau) => t < 0 ? 0 : Math.Exp(-t / tau);

    /// <summary>A linear ramp 0 to 1 over the attack, then an exponential decay.</summary>
    public static double Hit(double t, double attack, double tau)
    {
        if (t < 0)
        {
            return 0;
        }
        return t < attack ? t / attack : Math.Exp(-(t - attack) / tau);
    }

    /// <summary>Clamped smooth 0 to 1 step between two times.</summary>
    public static double Smooth(double t, double from, double to)
    {
        double x = Math.Clamp((t - from) / (to - from), 0, 1);
        return x * x * (3 - 2 * x);
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack)
        {
            return t / attack;
        }
        if (t < attack + decay)
        {
            return 1 - (1 - sustain) * ((t - attack) / decay);
        }
        return sustain;
    }
}
