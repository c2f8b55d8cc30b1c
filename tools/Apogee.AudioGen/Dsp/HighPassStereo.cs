namespace Apogee.AudioGen.Dsp;

/// <summary>Second-order high-pass on both channels: clears rumble and DC from a mix.</summary>
internal sealed class HighPassStereo(double cutoffHz) : IStereoEffect
{
    private readonly Svf left = new(cutoffHz);
    private readonly Svf right = new(cutoffHz);

    public (double Left, double Right) Process(double inLeft, double inRight) =>
        (left.HighPass(inLeft), right.HighPass(inRight));
}
