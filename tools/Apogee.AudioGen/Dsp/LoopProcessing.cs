namespace Apogee.AudioGen.Dsp;

/// <summary>
/// Runs an effect over a loop as if the loop had been playing forever: the loop is fed through
/// twice and only the second pass is kept, so the start of the file already carries the echoes
/// and reverb of its own end. That is what makes the seam inaudible.
/// </summary>
internal static class LoopProcessing
{
    public static StereoBuffer Apply(StereoBuffer loop, IStereoEffect effect)
    {
        var output = new StereoBuffer(loop.Length);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < loop.Length; i++)
            {
                var (l, r) = effect.Process(loop.Left[i], loop.Right[i]);
                if (pass == 1)
                {
                    output.Left[i] = (float)l;
                    output.Right[i] = (float)r;
                }
            }
        }
        return output;
    }
}
