/*
 * Paints the achievement medals in a space centred on (64, 64) and the app icon in one centred on
 * (128, 128). Each medal method calls Medal first for the rim and disc, then draws its emblem over
 * them, and some finish with Label. AppIcon does not use Medal: it builds a starry badge, places
 * the rendered flame and rocket model on it, and closes with a gold ring. Disc is shared between
 * Medal and the mountain emblem.
 */
using Apogee.ArtGen.Core;
using Apogee.ArtGen.Hazards;
using SkiaSharp;

namespace Apogee.ArtGen.Icons;

/// <summary>
/// The four achievement medals: a scalloped gold rim around a coloured disc, each with its emblem,
/// and the app icon (the fast rocket climbing on a night-sky badge).
/// </summary>
internal static class Medals
{
    public static void TenThousandMeters(SKCanvas c)
    {
        Medal(c, Col.Hex("3aa0f0"));
        using var mountain = Shapes.Polygon(new SKPoint(26, 92), new SKPoint(52, 50), new SKPoint(62, 62), new SKPoint(76, 38), new SKPoint(104, 92));
        // The mountain's lower corners lie outside the disc: (104, 92) is 48.8 from the centre
        // against a radius of 46, so it is drawn clipped. The ink comes after the snow to cover
        // its edges.
        Shade.Inside(c, Disc, () =>
        {
            Shade.Solid(c, mountain, Gradients.Vertical(38, 92, Col.Hex("c9d6ea"), Col.Hex("5b6f99")), 6, 2);
            using var snow = Shapes.Polygon(new SKPoint(68, 52), new SKPoint(76, 38), new SKPoint(86, 55), new SKPoint(80, 52), new SKPoint(75, 57));
            using var white = Paints.Fill(SKColors.White);
            c.DrawPath(snow, white);
            Shade.Outline(c, mountain, 4);
        });
        // Pole and flag are drawn outside the clip because the flag's tip at (96, 23) is 52 from
        // the centre and would be cut off.
        using (var pole = Paints.Stroke(Col.Ink, 3.5f))
        {
            c.DrawLine(76, 40, 76, 18, pole);
        }
        using var flag = Shapes.Polygon(new SKPoint(77, 18), new SKPoint(96, 23), new SKPoint(77, 30));
        Shade.Solid(c, flag, Gradients.Vertical(18, 30, Col.Hex("ff6a5a"), Col.Hex("d8322a")), 2, 1);
        Shade.Outline(c, flag, 3);
        Label(c, "10k", new SKRect(36, 84, 92, 108));
    }

    public static void TotalizeAscension(SKCanvas c)
    {
        Medal(c, Col.Hex("7a4cf0"));
        // Runs from the lowest chevron to the highest. Each is 30 tall but only 21 above the last,
        // so the boxes overlap by 9 and the later one lies on top; index 2, the top one, is gold.
        float[] tops = [72, 51, 30];
        for (int i = 0; i < tops.Length; i++)
        {
            using SKPath chevron = Shapes.Chevron(new SKRect(36, tops[i], 92, tops[i] + 30), 0.45f);
            SKColor top = i == 2 ? Col.Hex("fff6c0") : Col.Hex("ffffff");
            SKColor bottom = i == 2 ? Col.Hex("ffb01e") : Col.Hex("b9c4ff");
            Shade.Solid(c, chevron, Gradients.Vertical(tops[i], tops[i] + 30, top, bottom), 3, 1.5f);
            Shade.Outline(c, chevron, 4.5f);
        }
        Details.Sparkle(c, 88, 28, 7, SKColors.White);
    }

    public static void GrabBoosts(SKCanvas c)
    {
        Medal(c, Col.Hex("f07a1a"));
        using SKPath bolt = Shapes.Bolt(new SKRect(36, 22, 82, 92));
        Shade.Solid(c, bolt, Gradients.Vertical(22, 92, [Col.Hex("ffffff"), Col.Hex("fff07a"), Col.Hex("ffb01e")], [0f, 0.4f, 1f]), 5, 2);
        Shade.Outline(c, bolt, 5);
        // The box starts at 78, above the bolt's lower limit of 92, so the label has to come after
        // the bolt.
        Label(c, "x50", new SKRect(62, 78, 104, 100));
    }

    public static void DeflectAsteroids(SKCanvas c)
    {
        Medal(c, Col.Hex("14a88a"));
        using SKPath rock = Shapes.Blob(new Rng(5), 80, 44, 13, 8, 0.2f);
        Shade.Solid(c, rock, Gradients.Sphere(80, 44, 13, Col.Hex("a39282")), 4, 1.5f);
        Shade.Outline(c, rock, 4);
        using SKPath shield = Pickups.ShieldPath(52, 72, 22);
        Shade.Solid(c, shield, Gradients.Vertical(40, 100, [Col.Hex("ffffff"), Col.Hex("9ee6ff"), Col.Hex("3a8ff0")], [0f, 0.45f, 1f]), 6, 2);
        Shade.Outline(c, shield, 5);
        // Drawn last, on the spot where the shield's upper right shoulder meets the rock.
        Details.Sparkle(c, 68, 55, 11, Col.Hex("fff6c0"));
    }

    /// <summary>The window icon: the fast rocket with its flame, climbing across a night badge.</summary>
    public static void AppIcon(SKCanvas c)
    {
        using SKPath disc = Shapes.Circle(128, 128, 118);
        using (var p = Paints.Fill(Gradients.Radial(100, 80, 200, [Col.Hex("3a4cc8"), Col.Hex("1d2470"), Col.Hex("0c0f33")], [0f, 0.5f, 1f])))
        {
            c.DrawPath(disc, p);
        }
        Shade.Inside(c, disc, () =>
        {
            // The fixed seed repeats the same stars on every run. Positions are picked in a
            // square, so those in its corners fall outside the disc and are clipped.
            var rng = new Rng(3);
            using var dot = Paints.Fill(Col.Alpha(SKColors.White, 0.8f));
            for (int i = 0; i < 30; i++)
            {
                c.DrawCircle(rng.Range(10, 246), rng.Range(10, 246), rng.Range(0.8f, 2.2f), dot);
            }
            Details.Sparkle(c, 60, 62, 10, SKColors.White);
            Details.Sparkle(c, 196, 182, 7, SKColors.White);
            using var trail = Paints.Stroke(Col.Alpha(Col.Hex("ffd84a"), 0.5f), 22);
            trail.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            // Starts 150 from the centre, beyond the disc's radius of 118, so the clip makes the
            // trail enter from the badge's edge.
            c.DrawLine(40, 250, 112, 158, trail);
        });
        c.Save();
        // Flame and rocket are laid out upright around x = 128 and tilted together, 35 degrees
        // clockwise.
        c.RotateDegrees(35, 128, 124);
        using SKBitmap flame = ArtCatalog.Flame.Render();
        using SKImage flameImage = SKImage.FromBitmap(flame);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        // The flame goes first, so that the rocket, whose box reaches down to 210, covers the
        // flame's top from 184.
        c.DrawImage(flameImage, new SKRect(110, 184, 146, 256), sampling);
        Models.Fast.Draw(c, new SKRect(70, 24, 186, 210));
        c.Restore();
        using var ring = new SKPath();
        ring.AddCircle(128, 128, 125);
        ring.AddCircle(128, 128, 113);
        // Both circles wind the same way, so the default winding rule would fill the whole badge;
        // even-odd leaves only the band between 113 and 125.
        ring.FillType = SKPathFillType.EvenOdd;
        using (var p = Paints.Fill(Gradients.Vertical(3, 253, [Col.Hex("fff1a8"), Col.Hex("ffb01e"), Col.Hex("d6620f")], [0f, 0.5f, 1f])))
        {
            c.DrawPath(ring, p);
        }
        using var ink = Paints.Stroke(Col.Ink, 5);
        // Half of the 5 wide stroke falls outside, reaching 127.5, which just stays within the 128
        // half-width.
        c.DrawCircle(128, 128, 125, ink);
        c.DrawCircle(128, 128, 113, ink);
    }

    /// <summary>
    /// One path reused by every medal, so callers must neither dispose nor change it.
    /// </summary>
    private static readonly SKPath Disc = Shapes.Circle(64, 64, 46);

    /// <summary>The shared medal: scalloped gold rim, ink edges, a coloured disc lit from the upper left.</summary>
    private static void Medal(SKCanvas c, SKColor color)
    {
        using var rim = new SKPath();
        const int lobes = 16;
        for (int i = 0; i < lobes; i++)
        {
            float a = i * MathF.Tau / lobes;
            // Lobe centres are about 20.3 apart and each lobe is 18 wide, so they do not touch;
            // the circle of radius 54 added below joins them into one rim.
            rim.AddCircle(64 + (52 * MathF.Cos(a)), 64 + (52 * MathF.Sin(a)), 9);
        }
        rim.AddCircle(64, 64, 54);
        using SKPath rimShape = rim.Simplify() ?? new SKPath(rim);
        // Simplify has merged the circles by now, so the ink follows the outer silhouette and not
        // each overlapping circle; if it returns null, the raw path is used.
        Shade.Solid(c, rimShape, Gradients.Radial(44, 40, 90, [Col.Hex("fff4b8"), Col.Hex("ffc93a"), Col.Hex("c77a10")], [0f, 0.5f, 1f]), 6, 2.5f);
        Shade.Outline(c, rimShape, 5);
        using (var p = Paints.Fill(Gradients.Radial(48, 42, 80, [Col.Light(color, 0.4f), color, Col.Dark(color, 0.5f)], [0f, 0.5f, 1f])))
        {
            c.DrawPath(Disc, p);
        }
        using (var ink = Paints.Stroke(Col.Ink, 4.5f))
        {
            c.DrawPath(Disc, ink);
        }
        using var gloss = Paints.Stroke(Col.Alpha(SKColors.White, 0.55f), 3);
        c.DrawArc(new SKRect(24, 24, 104, 104), 200, 60, false, gloss);
    }

    /// <summary>White inked lettering fitted into the box.</summary>
    private static void Label(SKCanvas c, string text, SKRect box)
    {
        using SKPath letters = Lettering.Fit(text, box, 0.02f);
        // The stroke is centred on the letter edge and the fill then covers its inner half,
        // leaving 3 units of ink outside the fitted letters.
        using (var ink = Paints.Stroke(Col.Ink, 6))
        {
            c.DrawPath(letters, ink);
        }
        using var fill = Paints.Fill(Gradients.Vertical(box.Top, box.Bottom, SKColors.White, Col.Hex("dfe6f5")));
        c.DrawPath(letters, fill);
    }
}
