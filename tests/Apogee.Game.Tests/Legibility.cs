using System.Collections.Concurrent;
using Apogee.Engine;
using StbImageSharp;

namespace Apogee.Game.Tests;

/// <summary>
/// What the window draws of a sprite at its size on the screen, worked out on the processor the way the
/// window does it: the picture's colours premultiplied by its alpha, averaged down to the pixels it
/// covers (as its mipmaps are), multiplied by the sprite's tint, blended over the colour behind it
/// (or added to it, for a glow). Contrast is the usual one for graphics: (L1 + 0.05) / (L2 + 0.05) of
/// the relative luminances.
/// </summary>
internal static class Legibility
{
    /// <summary>The contrast a picture's outline or body must have against the sky behind it.</summary>
    public const double MinimumContrast = 3.0;

    /// <summary>The share of the silhouette's edge that must stand out, where the body as a whole does not.</summary>
    public const double OutlineShare = 0.9;

    /// <summary>How far in from an edge pixel its outline is looked for: two screen pixels, or an eighth of a larger object's size.</summary>
    private const int EdgeReach = 2;

    private const double EdgeShare = 0.12;

    private static readonly ConcurrentDictionary<string, Picture> Pictures = new();

    /// <summary>How an object reads over one sky: the median contrast of its body and the share of its edge that stands out.</summary>
    public readonly record struct Reading(double Body, double Outline, int Width, int Height)
    {
        public bool Reads => Body >= MinimumContrast || Outline >= OutlineShare;

        public override string ToString() => FormattableString.Invariant($"body {Body:0.00}:1, edge {Outline:P0} at {Width}×{Height} px");
    }

    /// <summary>
    /// One picture of an object as the screen shows it: its centre in pixels from the object's (+y down),
    /// its size in pixels, its tint, whether it adds light, and the overlay drawn over it untinted.
    /// </summary>
    public readonly record struct Layer(string File, string? Overlay, double X, double Y, double Width, double Height, Rgba Tint, bool Additive);

    /// <summary>An object's pictures, in drawing order, over <paramref name="sky"/>.</summary>
    public static Reading Read(IReadOnlyList<Layer> layers, Rgba sky)
    {
        // The pixels the object covers, with a margin: its pictures placed about its centre.
        var left = layers.Min(l => l.X - (l.Width / 2));
        var top = layers.Min(l => l.Y - (l.Height / 2));
        var w = Math.Max(1, (int)Math.Ceiling(layers.Max(l => l.X + (l.Width / 2)) - left));
        var h = Math.Max(1, (int)Math.Ceiling(layers.Max(l => l.Y + (l.Height / 2)) - top));
        var colour = new float[w * h * 3];
        var cover = new float[w * h];
        for (var i = 0; i < w * h; i++)
        {
            (colour[3 * i], colour[(3 * i) + 1], colour[(3 * i) + 2]) = (sky.R, sky.G, sky.B);
        }

        foreach (var layer in layers)
        {
            Paint(layer.File, layer, layer.Tint, colour, cover, w, h, left, top);
            if (layer.Overlay is { } overlay)
            {
                Paint(overlay, layer, Rgba.White.WithAlpha(layer.Tint.A), colour, cover, w, h, left, top);
            }
        }

        var inside = new bool[w * h];
        var shown = new double[w * h];
        for (var i = 0; i < w * h; i++)
        {
            inside[i] = cover[i] >= 0.5f;
            shown[i] = Contrast(new Rgba(colour[3 * i], colour[(3 * i) + 1], colour[(3 * i) + 2], 1f), sky);
        }

        var reach = Math.Max(EdgeReach, (int)(EdgeShare * Math.Min(w, h)));
        var body = new List<double>();
        var (edge, seen) = (0, 0);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (!inside[(y * w) + x])
                {
                    continue;
                }

                body.Add(shown[(y * w) + x]);
                if (!OnEdge(inside, w, h, x, y))
                {
                    continue;
                }

                // An edge pixel stands out when it, or a pixel of the silhouette near it (a light line inside
                // a dark one), does: what an eye takes for the outline at this size.
                edge++;
                var best = 0.0;
                for (var dy = -reach; dy <= reach; dy++)
                {
                    for (var dx = -reach; dx <= reach; dx++)
                    {
                        var (nx, ny) = (x + dx, y + dy);
                        if (nx >= 0 && ny >= 0 && nx < w && ny < h && inside[(ny * w) + nx])
                        {
                            best = Math.Max(best, shown[(ny * w) + nx]);
                        }
                    }
                }

                seen += best >= MinimumContrast ? 1 : 0;
            }
        }

        body.Sort();
        return new Reading(body.Count == 0 ? 1.0 : body[body.Count / 2], edge == 0 ? 0.0 : seen / (double)edge, w, h);
    }

    /// <summary>A picture averaged down to its pixels, tinted, blended over (or added to) what is drawn already.</summary>
    private static void Paint(string file, Layer at, Rgba tint, float[] colour, float[] cover, int w, int h, double left, double top)
    {
        var picture = Pictures.GetOrAdd(file, Load);
        var (pw, ph) = (Math.Max(1, (int)Math.Round(at.Width)), Math.Max(1, (int)Math.Round(at.Height)));
        var drawn = picture.Resample(pw, ph);
        var (ox, oy) = ((int)Math.Round(at.X - (at.Width / 2) - left), (int)Math.Round(at.Y - (at.Height / 2) - top));
        for (var py = 0; py < ph; py++)
        {
            for (var px = 0; px < pw; px++)
            {
                var (x, y) = (ox + px, oy + py);
                if (x < 0 || y < 0 || x >= w || y >= h)
                {
                    continue;
                }

                var t = ((py * pw) + px) * 4;
                var (r, g, b, a) = (drawn[t] * tint.R * tint.A, drawn[t + 1] * tint.G * tint.A, drawn[t + 2] * tint.B * tint.A, drawn[t + 3] * tint.A);
                var i = (y * w) + x;
                var keep = at.Additive ? 1f : 1f - a;
                colour[3 * i] = Math.Min(1f, r + (colour[3 * i] * keep));
                colour[(3 * i) + 1] = Math.Min(1f, g + (colour[(3 * i) + 1] * keep));
                colour[(3 * i) + 2] = Math.Min(1f, b + (colour[(3 * i) + 2] * keep));
                var added = at.Additive ? Math.Max(r, Math.Max(g, b)) : a;
                cover[i] = added + (cover[i] * (1f - added));
            }
        }
    }

    public static double Contrast(Rgba a, Rgba b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Rgba c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    /// <summary>A picture's texel at a share across and up, premultiplied, repeating as a tiled layer does.</summary>
    public static (float R, float G, float B, float A) Texel(string file, float u, float v)
    {
        var picture = Pictures.GetOrAdd(file, Load);
        var x = (int)(Wrap(u) * picture.Width) % picture.Width;
        var y = (int)((1f - Wrap(v)) * picture.Height) % picture.Height;
        var at = ((y * picture.Width) + x) * 4;
        return (picture.Pixels[at], picture.Pixels[at + 1], picture.Pixels[at + 2], picture.Pixels[at + 3]);
    }

    private static float Wrap(float v) => v - MathF.Floor(v);

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static bool OnEdge(bool[] inside, int w, int h, int x, int y) =>
        x == 0 || y == 0 || x == w - 1 || y == h - 1 || !inside[(y * w) + x - 1] || !inside[(y * w) + x + 1] || !inside[((y - 1) * w) + x] || !inside[((y + 1) * w) + x];

    private static Picture Load(string file)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        var pixels = new float[image.Width * image.Height * 4];
        for (var i = 0; i < image.Width * image.Height; i++)
        {
            var a = image.Data[(4 * i) + 3] / 255f;
            for (var c = 0; c < 3; c++)
            {
                pixels[(4 * i) + c] = image.Data[(4 * i) + c] / 255f * a;
            }

            pixels[(4 * i) + 3] = a;
        }

        return new Picture(image.Width, image.Height, pixels);
    }

    private sealed record Picture(int Width, int Height, float[] Pixels)
    {
        /// <summary>Each pixel of a <paramref name="w"/> × <paramref name="h"/> picture the mean of the texels under it.</summary>
        public float[] Resample(int w, int h)
        {
            var result = new float[w * h * 4];
            for (var y = 0; y < h; y++)
            {
                var (y0, y1) = Span(y, h, Height);
                for (var x = 0; x < w; x++)
                {
                    var (x0, x1) = Span(x, w, Width);
                    var n = (y1 - y0) * (x1 - x0);
                    for (var sy = y0; sy < y1; sy++)
                    {
                        for (var sx = x0; sx < x1; sx++)
                        {
                            for (var c = 0; c < 4; c++)
                            {
                                result[(((y * w) + x) * 4) + c] += Pixels[(((sy * Width) + sx) * 4) + c] / n;
                            }
                        }
                    }
                }
            }

            return result;
        }

        private static (int From, int To) Span(int i, int count, int size)
        {
            var from = (int)((long)i * size / count);
            var to = (int)((long)(i + 1) * size / count);
            return (Math.Min(from, size - 1), Math.Max(Math.Min(to, size), Math.Min(from, size - 1) + 1));
        }
    }
}
