/*
 * Sends both inputs through a pre-delay, sums them to mono, and feeds that to two banks of combs
 * and allpasses, one per output channel. The stereo image comes only from the different delay
 * lengths of the banks and the final width mix. All buffers carry over between calls, so an
 * instance belongs to one continuous stream, fed one sample at a time in order.
 */
namespace Apogee.AudioGen.Dsp;

/// <summary>
/// Schroeder–Moorer reverb: eight damped feedback combs in parallel and four allpasses in series
/// per channel, the right channel's delays slightly longer for width. Returns the wet signal only.
/// </summary>
internal sealed class Reverb : IStereoEffect
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTunings = [556, 441, 341, 225];
    /// <summary>
    /// Extra samples on each right-hand delay, about half a millisecond at 44100 Hz.
    /// </summary>
    private const int StereoSpread = 23;
    private const double InputGain = 0.015;

    private readonly Comb[] combsLeft;
    private readonly Comb[] combsRight;
    private readonly Allpass[] allpassLeft;
    private readonly Allpass[] allpassRight;
    private readonly double wet1;
    private readonly double wet2;
    private readonly float[] preDelayLeft;
    private readonly float[] preDelayRight;
    private int preDelayIndex;

    /// <param name="roomSize">0..1, the length of the tail.</param>
    /// <param name="damping">0..1, how fast the highs die in the tail.</param>
    /// <param name="width">0..1, stereo width of the tail.</param>
    /// <param name="preDelaySeconds">gap before the tail starts, keeps attacks clear.</param>
    public Reverb(double roomSize, double damping, double width, double preDelaySeconds)
    {
        // Maps 0..1 to 0.7..0.98. Staying below 1 is what makes the tail die away.
        double feedback = roomSize * 0.28 + 0.7;
        combsLeft = [.. CombTunings.Select(t => new Comb(t, feedback, damping))];
        combsRight = [.. CombTunings.Select(t => new Comb(t + StereoSpread, feedback, damping))];
        allpassLeft = [.. AllpassTunings.Select(t => new Allpass(t))];
        allpassRight = [.. AllpassTunings.Select(t => new Allpass(t + StereoSpread))];
        // The two weights add up to 1. Width 1 gives 1 and 0, keeping the banks apart; width 0
        // gives 0.5 and 0.5, making both outputs equal.
        wet1 = width / 2 + 0.5;
        wet2 = (1 - width) / 2;
        // At least one slot, since an empty buffer would break the index and the modulo. A
        // pre-delay of zero therefore still lags by one sample.
        int preDelay = Math.Max(1, Audio.Samples(preDelaySeconds));
        preDelayLeft = new float[preDelay];
        preDelayRight = new float[preDelay];
    }

    public (double Left, double Right) Process(double left, double right)
    {
        double delayedLeft = preDelayLeft[preDelayIndex];
        double delayedRight = preDelayRight[preDelayIndex];
        preDelayLeft[preDelayIndex] = (float)left;
        preDelayRight[preDelayIndex] = (float)right;
        preDelayIndex = (preDelayIndex + 1) % preDelayLeft.Length;

        // The combs' outputs are summed, so the input is scaled down ahead of them.
        double input = (delayedLeft + delayedRight) * InputGain;
        double outLeft = 0;
        double outRight = 0;
        for (int i = 0; i < combsLeft.Length; i++)
        {
            outLeft += combsLeft[i].Process(input);
            outRight += combsRight[i].Process(input);
        }
        for (int i = 0; i < allpassLeft.Length; i++)
        {
            outLeft = allpassLeft[i].Process(outLeft);
            outRight = allpassRight[i].Process(outRight);
        }
        return (outLeft * wet1 + outRight * wet2, outRight * wet1 + outLeft * wet2);
    }

    private sealed class Comb(int length, double feedback, double damping)
    {
        private readonly double[] buffer = new double[length];
        private double store;
        private int index;

        public double Process(double input)
        {
            double output = buffer[index];
            // A one-pole low-pass inside the loop, so highs fade faster with each trip. At damping
            // 0 the output passes unchanged; at 1 the store stays at zero and nothing
            // recirculates.
            store = output * (1 - damping) + store * damping;
            buffer[index] = input + store * feedback;
            index = (index + 1) % buffer.Length;
            return output;
        }
    }

    private sealed class Allpass(int length)
    {
        private readonly double[] buffer = new double[length];
        private int index;

        public double Process(double input)
        {
            double delayed = buffer[index];
            // An input of 1 gives -1 at once, then 1 after one delay, 0.5 after two and 0.25 after
            // three, which thickens the echoes.
            buffer[index] = input + delayed * 0.5;
            index = (index + 1) % buffer.Length;
            return delayed - input;
        }
    }
}
