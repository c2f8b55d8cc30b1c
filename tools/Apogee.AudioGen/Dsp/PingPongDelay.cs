/*
 * Keeps one circular delay line per channel and feeds each into the other, while new sound enters
 * only the left one.
 */
namespace Apogee.AudioGen.Dsp;

/// <summary>
/// Tempo-synced echo that bounces between the channels, each repeat a little darker.
/// Returns the wet signal only.
/// </summary>
internal sealed class PingPongDelay : IStereoEffect
{
    private readonly float[] left;
    private readonly float[] right;
    private readonly double feedback;
    private readonly Svf toneLeft;
    private readonly Svf toneRight;
    private int index;

    public PingPongDelay(int delaySamples, double feedback, double toneHz)
    {
        left = new float[delaySamples];
        right = new float[delaySamples];
        this.feedback = feedback;
        toneLeft = new Svf(toneHz);
        toneRight = new Svf(toneHz);
    }

    public (double Left, double Right) Process(double inLeft, double inRight)
    {
        // Read before overwriting: this slot was written one full delay ago.
        double outLeft = left[index];
        double outRight = right[index];
        double mono = (inLeft + inRight) * 0.5;
        // With delay N, a click returns left at N, right at 2N scaled by feedback, then left at 3N
        // scaled by feedback squared, filtered at each crossing.
        left[index] = (float)(mono + toneRight.LowPass(outRight) * feedback);
        right[index] = (float)(toneLeft.LowPass(outLeft) * feedback);
        index = (index + 1) % left.Length;
        return (outLeft, outRight);
    }
}
