namespace Apogee.AudioGen.Dsp;

/// <summary>
/// Two channels of samples. A music bus is one of these, as long as the loop, and notes are
/// mixed in circularly: whatever rings past the end comes back in at the start, so the loop
/// point carries the same tails as every other bar line.
/// </summary>
internal sealed class StereoBuffer
{
    public StereoBuffer(int length)
    {
        Left = new float[length];
        Right = new float[length];
    }

    public float[] Left { get; }

    public float[] Right { get; }

    public int Length => Left.Length;

    /// <summary>Mixes a mono clip in at a position with an equal-power pan (-1 left, +1 right).</summary>
    public void AddWrapped(float[] clip, long start, double gain, double pan)
    {
        double angle = (Math.Clamp(pan, -1, 1) + 1) * Math.PI / 4;
        double gl = gain * Math.Cos(angle) * Math.Sqrt(2);
        double gr = gain * Math.Sin(angle) * Math.Sqrt(2);
        int index = Wrap(start);
        for (int i = 0; i < clip.Length; i++)
        {
            Left[index] += (float)(clip[i] * gl);
            Right[index] += (float)(clip[i] * gr);
            if (++index == Length)
            {
                index = 0;
            }
        }
    }

    public void AddWrapped(StereoBuffer clip, long start, double gain)
    {
        int index = Wrap(start);
        for (int i = 0; i < clip.Length; i++)
        {
            Left[index] += (float)(clip.Left[i] * gain);
            Right[index] += (float)(clip.Right[i] * gain);
            if (++index == Length)
            {
                index = 0;
            }
        }
    }

    /// <summary>Adds another buffer of the same length, sample for sample.</summary>
    public void Add(StereoBuffer other, double gain)
    {
        if (other.Length != Length)
        {
            throw new ArgumentException($"Cannot mix a buffer of {other.Length} samples into one of {Length}.", nameof(other));
        }
        for (int i = 0; i < Length; i++)
        {
            Left[i] += (float)(other.Left[i] * gain);
            Right[i] += (float)(other.Right[i] * gain);
        }
    }

    /// <summary>Multiplies both channels by a gain curve of the same length.</summary>
    public void Multiply(float[] curve)
    {
        for (int i = 0; i < Length; i++)
        {
            Left[i] *= curve[i];
            Right[i] *= curve[i];
        }
    }

    public StereoBuffer Scaled(double gain)
    {
        var copy = new StereoBuffer(Length);
        copy.Add(this, gain);
        return copy;
    }

    private int Wrap(long position)
    {
        long index = position % Length;
        return (int)(index < 0 ? index + Length : index);
    }
}
