/*
 * Decodes an image file once, in the constructor, into four bytes per pixel, and answers colour
 * lookups from that memory. Counting goes through the same indexer, and colour comparison is a
 * separate static check.
 */
using StbImageSharp;

namespace Apogee.Desktop.Tests;

/// <summary>A decoded screenshot, read pixel by pixel with the origin at the top left.</summary>
internal sealed class Screenshot
{
    private readonly ImageResult image;

    public Screenshot(string path)
    {
        image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // Rows lie end to end from the top: at width 450, (2, 1) starts at byte 1808. An x
            // equal to the width would read the next row.
            var at = ((y * image.Width) + x) * 4;
            return (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
        }
    }

    /// <summary>How many pixels of a rectangle match a test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match)
    {
        var n = 0;
        // Clips to the picture; x1 and y1 are exclusive.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (match(this[x, y]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    public static bool Near((int R, int G, int B) actual, (double R, double G, double B) expected, double tolerance = 12) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
}
