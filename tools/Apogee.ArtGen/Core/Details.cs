using SkiaSharp;

namespace Apogee.ArtGen.Core;

/// <summary>The small mechanical details: rivets, panel seams, portholes, glints.</summary>
internal static class Details
{
    /// <summary>A domed rivet: dark rim, light cap, white glint at the upper left.</summary>
    public static void Rivet(SKCanvas c, float x, float y, float r, SKColor metal)
    {
        using var rim = Paints.Fill(Col.Alpha(Col.Ink, 0.55f));
        c.DrawCircle(x + (r * 0.25f), y + (r * 0.25f), r, rim);
        using var cap = Paints.Fill(Gradients.Sphere(x, y, r * 0.85f, metal));
        c.DrawCircle(x, y, r * 0.8f, cap);
        using var glint = Paints.Fill(Col.Alpha(SKColors.White, 0.85f));
        c.DrawCircle(x - (r * 0.3f), y - (r * 0.3f), r * 0.28f, glint);
    }

    /// <summary>A recessed seam: a dark line with a light line just below it.</summary>
    public static void Seam(SKCanvas c, SKPoint a, SKPoint b, float width = 2f, float alpha = 0.55f)
    {
        using var light = Paints.Stroke(Col.Alpha(SKColors.White, alpha * 0.9f), width, SKStrokeCap.Butt);
        c.DrawLine(a.X, a.Y + width, b.X, b.Y + width, light);
        using var dark = Paints.Stroke(Col.Alpha(Col.Ink, alpha), width, SKStrokeCap.Butt);
        c.DrawLine(a, b, dark);
    }

    /// <summary>A round window: inked metal ring, deep glass with a sky reflection and a glint.</summary>
    public static void Porthole(SKCanvas c, float x, float y, float r, SKColor ring, float ink)
    {
        using var ringPath = Shapes.Circle(x, y, r);
        using (var p = Paints.Fill(Gradients.Sphere(x, y, r, ring)))
        {
            c.DrawPath(ringPath, p);
        }
        Shade.Outline(c, ringPath, ink);
        float g = r * 0.66f;
        using var glass = Shapes.Circle(x, y, g);
        SKColor[] glassColors = [Col.Hex("9ff3ff"), Col.Hex("36a3e0"), Col.Hex("1b3f8f"), Col.Hex("101a4a")];
        using (var p = Paints.Fill(Gradients.Radial(x - (g * 0.35f), y - (g * 0.4f), g * 1.6f, glassColors, [0f, 0.3f, 0.7f, 1f])))
        {
            c.DrawPath(glass, p);
        }
        Shade.Inside(c, glass, () =>
        {
            using var band = Paints.Fill(Col.Alpha(SKColors.White, 0.35f));
            c.Save();
            c.RotateDegrees(-35, x, y);
            c.DrawRect(x - (g * 2), y - (g * 0.15f), g * 4, g * 0.32f, band);
            c.Restore();
        });
        using (var p = Paints.Stroke(Col.Ink, ink * 0.7f))
        {
            c.DrawPath(glass, p);
        }
        using var glint = Paints.Fill(Col.Alpha(SKColors.White, 0.95f));
        c.DrawOval(new SKRect(x - (g * 0.62f), y - (g * 0.6f), x - (g * 0.12f), y - (g * 0.28f)), glint);
    }

    /// <summary>A four-pointed sparkle, for glints on glass, ice and gold.</summary>
    public static void Sparkle(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var p = Paints.Fill(color);
        using var path = Shapes.Star(x, y, r, r * 0.22f, 4);
        c.DrawPath(path, p);
    }
}
