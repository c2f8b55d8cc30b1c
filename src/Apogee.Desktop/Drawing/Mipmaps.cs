namespace Apogee.Desktop.Drawing;

/// <summary>
/// A picture's mipmap levels on the processor: each level half the size of the one above (at least a
/// pixel), each texel the rounded average of the 2 × 2 texels above it (a lone last row or column is
/// repeated), down to 1 × 1.
/// </summary>
internal static class Mipmaps
{
    /// <summary>Every level of an RGBA picture, the picture first, one after another as raylib uploads them.</summary>
    public static byte[] Chain(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        levels = 1;
        var total = width * height * 4;
        for (var (w, h) = (width, height); w > 1 || h > 1; levels++)
        {
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            total += w * h * 4;
        }

        var chain = new byte[total];
        rgba.CopyTo(chain);
        var (from, fw, fh) = (0, width, height);
        var to = width * height * 4;
        for (var level = 1; level < levels; level++)
        {
            var (w, h) = (Math.Max(1, fw / 2), Math.Max(1, fh / 2));
            Halve(chain.AsSpan(from, fw * fh * 4), fw, fh, chain.AsSpan(to, w * h * 4), w, h);
            (from, fw, fh) = (to, w, h);
            to += w * h * 4;
        }

        return chain;
    }

    private static void Halve(ReadOnlySpan<byte> source, int sw, int sh, Span<byte> target, int w, int h)
    {
        for (var y = 0; y < h; y++)
        {
            var y0 = Math.Min(2 * y, sh - 1) * sw;
            var y1 = Math.Min((2 * y) + 1, sh - 1) * sw;
            for (var x = 0; x < w; x++)
            {
                var x0 = Math.Min(2 * x, sw - 1);
                var x1 = Math.Min((2 * x) + 1, sw - 1);
                var at = ((y * w) + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    var sum = source[((y0 + x0) * 4) + c] + source[((y0 + x1) * 4) + c] + source[((y1 + x0) * 4) + c] + source[((y1 + x1) * 4) + c];
                    target[at + c] = (byte)((sum + 2) / 4);
                }
            }
        }
    }
}
