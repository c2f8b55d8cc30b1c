using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Scenery;

/// <summary>
/// The backdrop layers, 512×512 and seamless in both directions: every noise field wraps at the
/// edges and every star is drawn again across the edges it touches.
/// </summary>
internal static class Sky
{
    private const int Size = 512;

    /// <summary>Side of the daytime sky tile: large, so that one tile spans about a screen and no grid shows.</summary>
    public const int CloudsSize = 1024;

    /// <summary>
    /// The daytime clouds, over a clear background (the sky's blue is a layer of its own behind them):
    /// faint high wisps and a few soft puffy clouds of many sizes, white on top and blue-grey underneath,
    /// scattered with no two close together, so that the repeating tile shows no rows or grid.
    /// </summary>
    public static void Clouds(SKCanvas c)
    {
        const int size = CloudsSize;
        var noise = new TileNoise(17);
        Raster.Paint(c, size, size, (x, y) =>
        {
            float u = x / (float)size;
            float v = y / (float)size;
            float wisp = Raster.Smooth(0.1f, 0.55f, noise.Fractal(u * 2, v * 3, 3, 4)) * 0.3f;
            return new Rgba(1, 1, 1, wisp);
        });
        var rng = new Rng(19);
        var placed = new List<(float X, float Y, float W)>();
        while (placed.Count < 9)
        {
            float w = rng.Range(110, 300);
            float x = rng.Range(0, size);
            float y = rng.Range(0, size);
            if (placed.Any(p => WrappedDistance(p.X, p.Y, x, y, size) < (p.W + w) * 0.62f))
            {
                continue;
            }

            placed.Add((x, y, w));
        }

        foreach ((float x, float y, float w) in placed)
        {
            using SKPath puff = Puff(rng, x, y, w);
            WrappedIn(size, x + (w / 2), y - (w * 0.2f), w, (px, py) =>
            {
                using var shifted = new SKPath(puff);
                shifted.Transform(SKMatrix.CreateTranslation(px - (x + (w / 2)), py - (y - (w * 0.2f))));
                SKRect b = shifted.Bounds;
                using var body = Paints.Blurred(SKColors.White, 2.6f);
                body.Shader = Gradients.Vertical(b.Top, b.Bottom, [SKColors.White, SKColors.White, Col.Hex("d6e7f6")], [0f, 0.55f, 1f]);
                c.DrawPath(shifted, body);
            });
        }
    }

    private static float WrappedDistance(float x0, float y0, float x1, float y1, float size)
    {
        float dx = MathF.Abs(x0 - x1);
        float dy = MathF.Abs(y0 - y1);
        dx = MathF.Min(dx, size - dx);
        dy = MathF.Min(dy, size - dy);
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>A cumulus outline: round puffs on a flat base, <paramref name="w"/> wide, base at y.</summary>
    private static SKPath Puff(Rng rng, float x, float y, float w)
    {
        float h = w * 0.32f;
        var shape = new SKPath();
        shape.AddRoundRect(new SKRect(x, y - (h * 0.55f), x + w, y), h * 0.27f, h * 0.27f);
        int n = 4 + rng.Int(2);
        for (int i = 0; i < n; i++)
        {
            float t = (i + 0.5f) / n;
            float bulge = MathF.Sin(t * MathF.PI);
            float r = h * (0.42f + (0.5f * bulge)) * rng.Range(0.85f, 1.1f);
            float cx = x + (w * (0.08f + (0.84f * t)));
            float cy = y - (h * 0.3f) - (r * 0.55f);
            using var circle = new SKPath();
            circle.AddCircle(cx, cy, r);
            using SKPath merged = shape.Op(circle, SKPathOp.Union) ?? new SKPath(shape);
            shape.Reset();
            shape.AddPath(merged);
        }
        return shape;
    }

    /// <summary>A soft nebula band of violet, magenta and teal, mostly transparent.</summary>
    public static void Astral(SKCanvas c)
    {
        var shape = new TileNoise(41);
        var hue = new TileNoise(43);
        var wisp = new TileNoise(47);
        Rgba violet = Rgba.From(Col.Hex("8f55ff"));
        Rgba magenta = Rgba.From(Col.Hex("ff4fc0"));
        Rgba teal = Rgba.From(Col.Hex("34f0dc"));
        Raster.Paint(c, Size, Size, (x, y) =>
        {
            float u = x / (float)Size;
            float v = y / (float)Size;
            float offset = (0.12f * MathF.Sin(u * MathF.Tau)) + (0.1f * shape.Fractal(u, v, 2, 3));
            float along = v + offset;
            float w = along - MathF.Floor(along) - 0.5f;
            float band = MathF.Exp(-w * w / 0.028f);
            float cloud = Raster.Smooth(-0.35f, 0.55f, shape.Fractal(u, v, 3, 5, 0.55f));
            float fine = 0.6f + (0.4f * wisp.Fractal(u, v, 8, 3));
            float h = (hue.Fractal(u, v, 2, 3) * 1.6f) + 0.5f;
            Rgba col = h < 0.5f ? Rgba.Lerp(teal, violet, Raster.Smooth(0.1f, 0.5f, h)) : Rgba.Lerp(violet, magenta, Raster.Smooth(0.5f, 0.95f, h));
            float a = band * cloud * fine * 1.5f;
            return col with { A = Math.Clamp(a, 0, 1) };
        });
    }

    public static void Stars(SKCanvas c) => StarField(c, new Rng(61), 340, 10, 0);

    public static void StarsTitle(SKCanvas c) => StarField(c, new Rng(67), 760, 28, 10);

    /// <summary>The deep space base: one flat dark navy with a faint grain, no gradient.</summary>
    public static void Space(SKCanvas c)
    {
        var noise = new TileNoise(71);
        Rgba navy = Rgba.From(Col.Hex("0a0f2c"));
        Raster.Paint(c, Size, Size, (x, y) =>
        {
            float u = x / (float)Size;
            float v = y / (float)Size;
            float soft = noise.Fractal(u, v, 4, 3) * 0.012f;
            uint h = ((uint)x * 73856093u) ^ ((uint)y * 19349663u) ^ 0x5bd1e995u;
            h ^= h >> 13;
            h *= 0x85ebca6bu;
            h ^= h >> 16;
            float grain = ((h & 0xff) / 255f - 0.5f) * 0.01f;
            float k = soft + grain;
            return new Rgba(navy.R + k, navy.G + k, navy.B + (k * 1.4f), 1);
        });
    }

    /// <summary>
    /// Transparent star field: mostly faint points, some brighter, a few with a glow, and on the title
    /// field a few four-pointed sparkles. Colours lean white, with blue and warm yellow ones.
    /// </summary>
    private static void StarField(SKCanvas c, Rng rng, int count, int glowing, int sparkles)
    {
        SKColor[] tints = [Col.Hex("ffffff"), Col.Hex("ffffff"), Col.Hex("dfe9ff"), Col.Hex("a9c8ff"), Col.Hex("fff1c4"), Col.Hex("ffd98a")];
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(0, Size);
            float y = rng.Range(0, Size);
            SKColor tint = tints[rng.Int(tints.Length)];
            float bright = rng.Next();
            float r = bright < 0.7f ? rng.Range(0.55f, 1.0f) : bright < 0.95f ? rng.Range(1.0f, 1.6f) : rng.Range(1.6f, 2.3f);
            float a = bright < 0.7f ? rng.Range(0.35f, 0.8f) : rng.Range(0.8f, 1f);
            Wrapped(x, y, r + 2, (px, py) =>
            {
                using var p = Paints.Fill(Col.Alpha(tint, a));
                c.DrawCircle(px, py, r, p);
            });
        }
        for (int i = 0; i < glowing; i++)
        {
            float x = rng.Range(0, Size);
            float y = rng.Range(0, Size);
            SKColor tint = tints[rng.Int(tints.Length)];
            float halo = rng.Range(5, 11);
            Wrapped(x, y, halo, (px, py) =>
            {
                using var glow = Paints.Fill(Gradients.Radial(px, py, halo, Col.Alpha(tint, 0.55f), Col.Alpha(tint, 0f)));
                c.DrawCircle(px, py, halo, glow);
                using var spike = Paints.Stroke(Col.Alpha(SKColors.White, 0.5f), 0.8f);
                c.DrawLine(px - (halo * 0.9f), py, px + (halo * 0.9f), py, spike);
                c.DrawLine(px, py - (halo * 0.9f), px, py + (halo * 0.9f), spike);
                using var core = Paints.Fill(SKColors.White);
                c.DrawCircle(px, py, 1.6f, core);
            });
        }
        for (int i = 0; i < sparkles; i++)
        {
            float x = rng.Range(0, Size);
            float y = rng.Range(0, Size);
            float r = rng.Range(6, 11);
            SKColor tint = tints[rng.Int(tints.Length)];
            Wrapped(x, y, r * 2, (px, py) =>
            {
                using var glow = Paints.Fill(Gradients.Radial(px, py, r * 1.8f, Col.Alpha(tint, 0.45f), Col.Alpha(tint, 0f)));
                c.DrawCircle(px, py, r * 1.8f, glow);
                Details.Sparkle(c, px, py, r, Col.Alpha(SKColors.White, 0.95f));
            });
        }
    }

    private static void Wrapped(float x, float y, float extent, Action<float, float> draw) => WrappedIn(Size, x, y, extent, draw);

    /// <summary>Draws at (x, y) and again at every copy across an edge of a tile that the extent reaches.</summary>
    private static void WrappedIn(int size, float x, float y, float extent, Action<float, float> draw)
    {
        for (int ox = -1; ox <= 1; ox++)
        {
            for (int oy = -1; oy <= 1; oy++)
            {
                float px = x + (ox * size);
                float py = y + (oy * size);
                if (px + extent < 0 || px - extent > size || py + extent < 0 || py - extent > size)
                {
                    continue;
                }
                draw(px, py);
            }
        }
    }
}
