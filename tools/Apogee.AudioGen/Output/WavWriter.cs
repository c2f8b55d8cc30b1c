using System.Text;
using Apogee.AudioGen.Dsp;

namespace Apogee.AudioGen.Output;

/// <summary>
/// Writes 16-bit PCM RIFF/WAVE files. Quantisation uses seeded triangular dither, so the
/// bytes are the same on every run. The file is written beside its target and moved into
/// place, so an interrupted run never leaves a half-written sound behind.
/// </summary>
internal static class WavWriter
{
    public static void Write(string path, IReadOnlyList<float[]> channels, ulong ditherSeed)
    {
        int frames = channels[0].Length;
        if (channels.Any(c => c.Length != frames))
        {
            throw new ArgumentException("Every channel of a WAV file must have the same length.", nameof(channels));
        }
        short channelCount = (short)channels.Count;
        int dataBytes = frames * channelCount * 2;
        var dither = new Rng(ditherSeed);

        string temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        using (var writer = new BinaryWriter(stream, Encoding.ASCII))
        {
            writer.Write("RIFF"u8);
            writer.Write(36 + dataBytes);
            writer.Write("WAVE"u8);
            writer.Write("fmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write(channelCount);
            writer.Write(Audio.SampleRate);
            writer.Write(Audio.SampleRate * channelCount * 2);
            writer.Write((short)(channelCount * 2));
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(dataBytes);
            for (int i = 0; i < frames; i++)
            {
                foreach (float[] channel in channels)
                {
                    writer.Write(Quantize(channel[i], dither));
                }
            }
        }
        File.Move(temporary, path, overwrite: true);
    }

    private static short Quantize(float sample, Rng dither)
    {
        double noise = dither.NextDouble() - dither.NextDouble();
        double scaled = Math.Round(sample * 32767.0 + noise);
        return (short)Math.Clamp(scaled, -32768, 32767);
    }
}
