using SkiaSharp;

namespace Apogee.ArtGen.Core;

/// <summary>
/// The bands that keep a small sprite readable on every sky of the climb: along the inside of its
/// silhouette a dark ink band, and inside that a light rim. The day's blue needs the dark one, dusk and
/// space the light one; between them one stands out at 3:1 or more on any sky. Each is drawn about a
/// pixel and a quarter wide where a 540×960 screen shows the sprite during the climb, so widths are
/// given in picture pixels for that size; where the silhouette is too thin for both, both narrow,
/// so that a thin part keeps a light core inside its ink. A piece only a pixel or two across
/// on the screen (a gun barrel, a gauge) is <see cref="Split"/> instead: lit along one side, ink along
/// the other. The bands are opaque inside the silhouette (the picture's half-alpha contour) whatever the
/// picture's own alpha there, so a soft glow keeps a hard, readable edge; a see-through picture (the
/// shield's bubble) takes its silhouette at a lower <see cref="Threshold"/>, so its bands run round its rim. A sprite the game tints (the
/// rocket's pieces darken with damage) gets them as a separate overlay, which the game draws over it untinted.
/// </summary>
internal sealed record Legible(float Ink, float Rim, bool Overlay = false, bool Split = false, float Threshold = 0.5f)
{
    private static readonly SKColor RimColour = Col.Hex("eef3ff");

    /// <summary>The bands alone, on a transparent canvas the picture's size.</summary>
    public SKBitmap Bands(SKBitmap picture)
    {
        int w = picture.Width, h = picture.Height;
        var alpha = new float[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                alpha[(y * w) + x] = picture.GetPixel(x, y).Alpha / 255f;
            }
        }

        var reach = (int)MathF.Ceiling(Ink + Rim) + 2;
        var distance = new float[w * h];
        for (int i = 0; i < w * h; i++)
        {
            distance[i] = alpha[i] < Threshold ? 0f : EdgeDistance(alpha, w, h, i % w, i / w, reach);
        }

        var bands = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var (lit, across) = Split ? LitSide(alpha, w, h) : (0f, false);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var a = alpha[(y * w) + x];
                if (a <= 0f)
                {
                    bands.SetPixel(x, y, SKColors.Transparent);
                    continue;
                }

                if (Split)
                {
                    var light = across ? x < lit : y < lit;
                    bands.SetPixel(x, y, (light ? RimColour : Col.Ink).WithAlpha(Opacity(a, 1f, Threshold)));
                    continue;
                }

                // The soft edge itself is ink; inside, the distance to the edge decides. Where the part is
                // thinner than both bands, both narrow, the ink keeping three fifths: a light core inside.
                var d = distance[(y * w) + x];
                var half = a < Threshold ? Ink + Rim : Thickness(distance, w, h, x, y, reach);
                var ink = Math.Clamp(MathF.Min(Ink, 0.6f * half) - d, 0f, 1f);
                var all = Math.Clamp(MathF.Min(Ink + Rim, half) - d, 0f, 1f);
                if (all <= 0f)
                {
                    bands.SetPixel(x, y, SKColors.Transparent);
                    continue;
                }

                bands.SetPixel(x, y, Col.Mix(RimColour, Col.Ink, ink / all).WithAlpha(Opacity(a, all, Threshold)));
            }
        }

        return bands;
    }

    /// <summary>The picture with its bands drawn over it.</summary>
    public void Apply(SKBitmap picture)
    {
        using SKBitmap bands = Bands(picture);
        using var canvas = new SKCanvas(picture);
        canvas.DrawBitmap(bands, 0, 0);
        canvas.Flush();
    }

    // Opaque inside the silhouette, as soft as the picture outside it.
    private static byte Opacity(float pictureAlpha, float band, float threshold) =>
        (byte)Math.Clamp(MathF.Round((pictureAlpha < threshold ? pictureAlpha / threshold * 0.5f : 1f) * band * 255f), 0, 255);

    /// <summary>How far a pixel inside the silhouette lies from its edge (the nearest pixel outside it, or the picture's border), less half a pixel.</summary>
    private float EdgeDistance(float[] alpha, int w, int h, int x, int y, int reach)
    {
        var best = MathF.Min(reach, MathF.Min(MathF.Min(x + 0.5f, w - x - 0.5f), MathF.Min(y + 0.5f, h - y - 0.5f)));
        for (int dy = -reach; dy <= reach; dy++)
        {
            int sy = y + dy;
            if (sy < 0 || sy >= h)
            {
                continue;
            }

            for (int dx = -reach; dx <= reach; dx++)
            {
                int sx = x + dx;
                if (sx < 0 || sx >= w || alpha[(sy * w) + sx] >= Threshold)
                {
                    continue;
                }

                best = MathF.Min(best, MathF.Sqrt((dx * dx) + (dy * dy)) - 0.5f);
            }
        }

        return best;
    }

    /// <summary>Half the silhouette's thickness about a pixel: the greatest distance to the edge near it.</summary>
    private static float Thickness(float[] distance, int w, int h, int x, int y, int reach)
    {
        var most = 0f;
        for (int dy = -reach; dy <= reach; dy += 2)
        {
            int sy = y + dy;
            if (sy < 0 || sy >= h)
            {
                continue;
            }

            for (int dx = -reach; dx <= reach; dx += 2)
            {
                int sx = x + dx;
                if (sx >= 0 && sx < w)
                {
                    most = MathF.Max(most, distance[(sy * w) + sx]);
                }
            }
        }

        return most;
    }

    /// <summary>Where the lit half ends, across the silhouette's thinner dimension (x for a tall piece, y for a wide one).</summary>
    private (float Lit, bool Across) LitSide(float[] alpha, int w, int h)
    {
        int left = w, right = -1, top = h, bottom = -1;
        for (int i = 0; i < w * h; i++)
        {
            if (alpha[i] >= Threshold)
            {
                (left, right, top, bottom) = (Math.Min(left, i % w), Math.Max(right, i % w), Math.Min(top, i / w), Math.Max(bottom, i / w));
            }
        }

        var across = right - left <= bottom - top;
        return (across ? (left + right + 1) / 2f : (top + bottom + 1) / 2f, across);
    }
}
