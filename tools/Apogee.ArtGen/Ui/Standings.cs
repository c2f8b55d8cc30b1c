using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Ui;

/// <summary>The leaderboard's pictures: the trophy of its title-screen button, the row behind each run, the verified seal.</summary>
internal static class Standings
{
    /// <summary>A gold cup on a dark plinth, two handles and a star on its bowl.</summary>
    public static void Trophy(SKCanvas c)
    {
        SKColor gold = Col.Hex("ffc93a");
        using var plinth = Shapes.RoundRect(new SKRect(30, 100, 98, 122), 6);
        Shade.Solid(c, plinth, Gradients.Vertical(100, 122, Col.Hex("5a4a8a"), Col.Hex("2b2150")), 3, 1.5f);
        Shade.Outline(c, plinth, 5);
        using var stem = Shapes.Polygon(new SKPoint(54, 72), new SKPoint(74, 72), new SKPoint(80, 102), new SKPoint(48, 102));
        Shade.Solid(c, stem, Gradients.Horizontal(48, 80, [Col.Light(gold, 0.3f), gold, Col.Hex("c9841a")], [0f, 0.4f, 1f]), 3, 1.5f);
        Shade.Outline(c, stem, 5);
        foreach (bool right in new[] { false, true })
        {
            using var handle = new SKPath();
            handle.AddArc(new SKRect(8, 22, 48, 64), 90, 180);
            if (right)
            {
                handle.Transform(SKMatrix.CreateScale(-1, 1, 64, 0));
            }
            using var ink = Paints.Stroke(Col.Ink, 13);
            c.DrawPath(handle, ink);
            using var metal = Paints.Stroke(Col.Hex("e7a52a"), 7);
            c.DrawPath(handle, metal);
        }
        using var bowl = new SKPath();
        bowl.MoveTo(26, 16);
        bowl.LineTo(102, 16);
        bowl.CubicTo(102, 56, 88, 78, 64, 80);
        bowl.CubicTo(40, 78, 26, 56, 26, 16);
        bowl.Close();
        Shade.Solid(c, bowl, Gradients.Horizontal(26, 102, [Col.Light(gold, 0.55f), gold, Col.Hex("d08a16")], [0f, 0.38f, 1f]), 5, 2.5f);
        Shade.Outline(c, bowl, 6);
        using SKPath star = Shapes.Star(64, 42, 16, 7);
        Shade.Solid(c, star, Gradients.Vertical(26, 58, Col.Hex("fffbe0"), Col.Hex("ffd25a")), 2, 1);
        Shade.Outline(c, star, 3.5f);
        Details.Sparkle(c, 94, 12, 7, SKColors.White);
    }

    /// <summary>The bar behind a leaderboard row: light, so that the tint of the row's state (and its translucency) reads on it.</summary>
    public static void Row(SKCanvas c)
    {
        var box = new SKRect(4, 4, 508, 60);
        using SKPath bar = Shapes.RoundRect(box, 24);
        using (var p = Paints.Fill(Gradients.Vertical(box.Top, box.Bottom, Col.Alpha(SKColors.White, 0.95f), Col.Alpha(Col.Hex("d8e2ff"), 0.78f))))
        {
            c.DrawPath(bar, p);
        }
        using (var p = Paints.Stroke(SKColors.White, 3))
        using (SKPath rim = Shapes.RoundRect(SKRect.Inflate(box, -1.5f, -1.5f), 22.5f))
        {
            c.DrawPath(rim, p);
        }
    }

    /// <summary>A green seal with a white tick: the service re-simulated the run and it came out as claimed.</summary>
    public static void Verified(SKCanvas c)
    {
        using SKPath seal = Shapes.Star(32, 32, 29, 25, 12);
        Shade.Solid(c, seal, Gradients.Vertical(3, 61, Col.Hex("7fe39a"), Col.Hex("1f9a4a")), 3, 1.5f);
        Shade.Outline(c, seal, 4);
        using var tick = new SKPath();
        tick.MoveTo(19, 33);
        tick.LineTo(28, 42);
        tick.LineTo(45, 22);
        using (var ink = Paints.Stroke(Col.Ink, 10))
        {
            c.DrawPath(tick, ink);
        }
        using var white = Paints.Stroke(SKColors.White, 5.5f);
        c.DrawPath(tick, white);
    }
}
