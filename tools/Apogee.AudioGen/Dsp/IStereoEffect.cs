namespace Apogee.AudioGen.Dsp;

/// <summary>A per-sample stereo processor with memory (reverb, delay, filters).</summary>
internal interface IStereoEffect
{
    (double Left, double Right) Process(double left, double right);
}
