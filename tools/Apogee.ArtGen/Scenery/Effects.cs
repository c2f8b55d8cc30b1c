using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Scenery;

/// <summary>Particle sprites, white and grey so that the engine can tint them any colour.</summary>
internal static class Effects
{
    public static void Spark(SKCanvas c)
    {
        Raster.Paint(c, 32, 32, (x, y) =>
        {
            float d = MathF.Sqrt(Sq(x + 0.5f - 16) + Sq(y + 0.5f - 16));
            float core = 1 - Raster.Smooth(2.5f, 4.5f, d);
            float halo = MathF.Exp(-d * d / 40f);
            return new Rgba(1, 1, 1, Math.Clamp(core + (0.8f * halo), 0, 1) * (1 - Raster.Smooth(14, 16, d)));
        });
    }

    public static void Glow(SKCanvas c)
    {
        Raster.Paint(c, 64, 64, (x, y) =>
        {
            float d = MathF.Sqrt(Sq(x + 0.5f - 32) + Sq(y + 0.5f - 32)) / 32f;
            float a = MathF.Exp(-d * d * 4.5f) * (1 - Raster.Smooth(0.85f, 1f, d));
            return new Rgba(1, 1, 1, a);
        });
    }

    /// <summary>A soft puff: round lobes melted together, lighter towards the upper left.</summary>
    public static void Smoke(SKCanvas c)
    {
        (float X, float Y, float R)[] lobes = [(32, 34, 15), (19, 37, 9), (45, 37, 10), (25, 24, 10), (40, 23, 9), (31, 45, 10)];
        float Field(float px, float py)
        {
            float f = 0;
            foreach ((float lx, float ly, float lr) in lobes)
            {
                f += MathF.Exp(-(Sq(px - lx) + Sq(py - ly)) / (lr * lr));
            }
            return f;
        }
        Raster.Paint(c, 64, 64, (x, y) =>
        {
            float px = x + 0.5f;
            float py = y + 0.5f;
            float f = Field(px, py);
            float a = Raster.Smooth(0.18f, 0.75f, f) * (1 - Raster.Smooth(29, 32, MathF.Sqrt(Sq(px - 32) + Sq(py - 32))));
            float lit = Field(px + 4, py + 4) - Field(px - 4, py - 4);
            float g = 0.74f + (0.26f * Math.Clamp(0.45f + (lit * 1.2f), 0, 1));
            return new Rgba(g, g, g, a * 0.9f);
        });
    }

    /// <summary>A thin vertical speed streak: bright along its centre line, fading to both ends.</summary>
    public static void Streak(SKCanvas c)
    {
        Raster.Paint(c, 16, 128, (x, y) =>
        {
            float dx = x + 0.5f - 8;
            float t = (y + 0.5f) / 128f;
            float along = MathF.Pow(MathF.Sin(t * MathF.PI), 1.6f);
            float across = MathF.Exp(-dx * dx / 3.2f) + (0.35f * MathF.Exp(-dx * dx / 14f));
            return new Rgba(1, 1, 1, Math.Clamp(across * along, 0, 1));
        });
    }

    /// <summary>
    /// A speed line lying along x: a bright rounded head at the right end (the way it moves) and a long
    /// tail fading out to the left, so that it reads as a rush past rather than as falling rain.
    /// </summary>
    public static void SpeedStreak(SKCanvas c)
    {
        Raster.Paint(c, 128, 16, (x, y) =>
        {
            float t = (x + 0.5f) / 128f;
            float dy = y + 0.5f - 8;
            float tail = MathF.Pow(t, 1.2f);
            float head = 1 - Raster.Smooth(0.93f, 1f, t);
            float across = MathF.Exp(-dy * dy / (2.2f + (2.5f * t))) + (0.25f * MathF.Exp(-dy * dy / 12f) * t);
            return new Rgba(1, 1, 1, Math.Clamp(tail * head * across, 0, 1));
        });
    }

    public static void Ring(SKCanvas c)
    {
        Raster.Paint(c, 128, 128, (x, y) =>
        {
            float d = MathF.Sqrt(Sq(x + 0.5f - 64) + Sq(y + 0.5f - 64));
            float band = MathF.Exp(-Sq(d - 57) / 5f) + (0.35f * MathF.Exp(-Sq(d - 55) / 30f));
            return new Rgba(1, 1, 1, Math.Clamp(band, 0, 1) * (1 - Raster.Smooth(62, 64, d)));
        });
    }

    /// <summary>A small angular chip of debris: three grey facets and a darker grey edge.</summary>
    public static void Shard(SKCanvas c)
    {
        SKPoint[] pts = [new(7, 9), new(19, 3), new(28, 15), new(22, 28), new(9, 24)];
        using SKPath chip = Shapes.Polygon(pts);
        using (var p = Paints.Fill(Col.Hex("c8c8c8")))
        {
            c.DrawPath(chip, p);
        }
        Shade.Inside(c, chip, () =>
        {
            using var lit = Paints.Fill(Col.Hex("f4f4f4"));
            using SKPath top = Shapes.Polygon(new SKPoint(7, 9), new SKPoint(19, 3), new SKPoint(16, 15));
            c.DrawPath(top, lit);
            using var dark = Paints.Fill(Col.Hex("8c8c8c"));
            using SKPath bottom = Shapes.Polygon(new SKPoint(16, 15), new SKPoint(28, 15), new SKPoint(22, 28));
            c.DrawPath(bottom, dark);
        });
        using var edge = Paints.Stroke(Col.Hex("4a4a4a"), 2.5f);
        c.DrawPath(chip, edge);
    }

    /// <summary>A small electric zig-zag with a soft halo.</summary>
    public static void Bolt(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(40, 6);
        path.LineTo(22, 27);
        path.LineTo(36, 30);
        path.LineTo(20, 57);
        path.LineTo(46, 24);
        path.LineTo(31, 22);
        path.LineTo(44, 6);
        using var halo = Paints.Stroke(Col.Alpha(SKColors.White, 0.55f), 7);
        halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
        c.DrawPath(path, halo);
        using var fill = Paints.Fill(SKColors.White);
        path.Close();
        c.DrawPath(path, fill);
        using var edge = Paints.Stroke(Col.Hex("d8d8d8"), 1.5f);
        c.DrawPath(path, edge);
    }

    private static float Sq(float v) => v * v;
}
