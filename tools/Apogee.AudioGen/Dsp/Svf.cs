namespace Apogee.AudioGen.Dsp;

/// <summary>
/// Trapezoidal state-variable filter (low, band and high outputs at once). It stays stable
/// while its cutoff is swept every sample, which every whoosh and filter envelope relies on.
/// </summary>
internal sealed class Svf
{
    private double k = 1.4142;
    private double a1;
    private double a2;
    private double a3;
    private double ic1;
    private double ic2;
    private double cutoff = -1;
    private double q = -1;

    public Svf(double cutoffHz = 1000, double resonanceQ = 0.7071)
    {
        Set(cutoffHz, resonanceQ);
    }

    public double Low { get; private set; }

    public double Band { get; private set; }

    public double High { get; private set; }

    public void Set(double cutoffHz, double resonanceQ)
    {
        if (cutoffHz == cutoff && resonanceQ == q)
        {
            return;
        }
        cutoff = cutoffHz;
        q = resonanceQ;
        double fc = Math.Clamp(cutoffHz, 5, Audio.SampleRate * 0.49);
        double g = Math.Tan(Math.PI * fc / Audio.SampleRate);
        k = 1 / Math.Max(resonanceQ, 0.05);
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Tick(double input)
    {
        double v3 = input - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = input - k * v1 - v2;
    }

    public double LowPass(double input)
    {
        Tick(input);
        return Low;
    }

    public double HighPass(double input)
    {
        Tick(input);
        return High;
    }

    /// <summary>Band output scaled to unity gain at the centre frequency.</summary>
    public double BandPass(double input)
    {
        Tick(input);
        return Band * k;
    }
}
