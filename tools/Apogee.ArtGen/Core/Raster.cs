/*
 * Turns a per-pixel colour function into an image and draws it at the canvas origin, under
 * whatever transform and clip the canvas has. Colours stay as straight-alpha floats until Paint
 * rounds them to bytes.
 */
using SkiaSharp;

namespace Apogee.ArtGen.Core;

/// <summary>A straight-alpha RGBA float colour produced per pixel by the procedural layers.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A)
{
    public static Rgba From(SKColor c, float alpha = 1f) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f * alpha);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}

/// <summary>Pictures computed pixel by pixel (noise fields, flames, glows), drawn onto a canvas.</summary>
internal static class Raster
{
    public static void Paint(SKCanvas c, int width, int height, Func<int, int, Rgba> pixel)
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Rgba p = pixel(x, y);
                int i = ((y * width) + x) * 4;
                bytes[i] = Byte(p.R);
                bytes[i + 1] = Byte(p.G);
                bytes[i + 2] = Byte(p.B);
                bytes[i + 3] = Byte(p.A);
            }
        }
        // Must stay Unpremul, because the callback's colour channels are not multiplied by alpha.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, bytes, width * 4);
        c.DrawImage(image, 0, 0);
    }

    /// <summary>
    /// Eases from 0 at edge0 to 1 at edge1; the edges must differ. Smooth(0.2, 0.6, 0.3) has t =
    /// 0.25 and returns 0.15625. Swapped edges give a falling curve.
    /// </summary>
    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - (2 * t));
    }

    /// <summary>
    /// Clamps before the cast, so 1.2 becomes 255 instead of wrapping round from 306.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
