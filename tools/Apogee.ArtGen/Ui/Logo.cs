/*
 * Paints the title logo from back to front in fixed coordinates: the swoosh, the dark extrusion,
 * the lettering with its shading, then the rocket and sparkles. Paint sets the order and reuses
 * one word path for the extrusion, outlines, fill and shading, so these stay aligned. The rocket
 * is not drawn by hand here but rendered from the catalog's hull and flame art, then scaled and
 * tilted into place.
 */
using Apogee.ArtGen.Core;
using Apogee.ArtGen.Rocket;
using SkiaSharp;

namespace Apogee.ArtGen.Ui;

/// <summary>
/// The title logo: "APOGEE" in chunky lettering with a deep ink extrusion, a sunset gradient and a
/// gloss, a little rocket climbing off the last letter on a swoosh, and a few stars.
/// </summary>
internal static class Logo
{
    public static void Paint(SKCanvas c)
    {
        using SKPath word = Lettering.Fit("APOGEE", new SKRect(36, 66, 826, 246), 0.02f);
        Swoosh(c);
        // Eight ink copies run from the farthest, offset by (5.6, 16), to the nearest at (0.7, 2).
        // Steps of 2 are small against the stroke of 20, so the copies merge into one solid side.
        for (int depth = 16; depth > 0; depth -= 2)
        {
            using var step = new SKPath(word);
            step.Transform(SKMatrix.CreateTranslation(depth * 0.35f, depth));
            using var ink = Paints.Stroke(Col.Ink, 20);
            c.DrawPath(step, ink);
            using var fill = Paints.Fill(Col.Ink);
            c.DrawPath(step, fill);
        }
        // The fill painted next hides the inner half of this stroke, leaving 10 of ink around the
        // letters.
        using (var ink = Paints.Stroke(Col.Ink, 20))
        {
            c.DrawPath(word, ink);
        }
        SKRect b = word.Bounds;
        using (var p = Paints.Fill(Gradients.Vertical(b.Top, b.Bottom, [Col.Hex("fffbd0"), Col.Hex("ffd84a"), Col.Hex("ff9a2a"), Col.Hex("ef4a3a")], [0f, 0.38f, 0.7f, 1f])))
        {
            c.DrawPath(word, p);
        }
        Shade.Inside(c, word, () =>
        {
            using var gloss = new SKPath();
            gloss.MoveTo(0, 0);
            gloss.LineTo(1024, 0);
            gloss.LineTo(1024, b.Top + (b.Height * 0.36f));
            // The lower edge of the gloss sags: it starts at 36% of the word's height on the
            // right, passes about 45% in the middle and ends at 40% on the left.
            gloss.QuadTo(512, b.Top + (b.Height * 0.52f), 0, b.Top + (b.Height * 0.4f));
            gloss.Close();
            using var p = Paints.Fill(Col.Alpha(SKColors.White, 0.35f));
            c.DrawPath(gloss, p);
        });
        Shade.Crescent(c, word, -5, -6, Col.Alpha(Col.Hex("b8232a"), 0.45f));
        Shade.Rim(c, word, 3.5f, 0.85f);
        // Redraws the letter edge over the gloss, crescent and rim, which would otherwise run
        // right up to the thick outline.
        using (var thin = Paints.Stroke(Col.Ink, 5))
        {
            c.DrawPath(word, thin);
        }
        Rocket(c, 936, 150, 24);
        Details.Sparkle(c, 60, 48, 18, SKColors.White);
        Details.Sparkle(c, 330, 38, 11, Col.Hex("fff1c4"));
        Details.Sparkle(c, 640, 30, 14, SKColors.White);
        Details.Sparkle(c, 990, 270, 10, Col.Hex("cfe6ff"));
    }

    /// <summary>The trail the rocket leaves: a white swoosh sweeping under the word and up to it.</summary>
    private static void Swoosh(SKCanvas c)
    {
        using var trail = new SKPath();
        trail.MoveTo(70, 292);
        trail.CubicTo(380, 318, 760, 306, 904, 206);
        using var ink = Paints.Stroke(Col.Ink, 26);
        c.DrawPath(trail, ink);
        using var white = Paints.Stroke(Col.Hex("e9f6ff"), 16);
        // The shader takes the place of the paint's own colour. At 16 wide over 26 of ink, the
        // trail keeps a dark border of 5 on each side.
        white.Shader = Gradients.Horizontal(70, 900, [Col.Alpha(Col.Hex("8fd3f7"), 0.9f), Col.Hex("ffffff")], [0f, 1f]);
        c.DrawPath(trail, white);
    }

    /// <summary>A small fast rocket, tilted to the right, climbing.</summary>
    private static void Rocket(SKCanvas c, float x, float y, float tilt)
    {
        using SKBitmap hull = ArtCatalog.HullFast.Render();
        using SKBitmap flame = ArtCatalog.Flame.Render();
        using SKImage hullImage = SKImage.FromBitmap(hull);
        using SKImage flameImage = SKImage.FromBitmap(flame);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        // The tilt turns about (x, y); Restore undoes it, so the sparkles drawn afterwards stay
        // upright.
        c.Save();
        c.RotateDegrees(tilt, x, y);
        float s = 0.58f;
        float w = TubeFrame.Hull.Width * s;
        // The flame goes first because its top, at 120, lies above the hull's lower edge at 134,
        // and the hull then hides the joint.
        c.DrawImage(flameImage, new SKRect(x - (w * 0.4f), y + (120 * s), x + (w * 0.4f), y + (120 * s) + (150 * s)), sampling);
        // The height is fixed at 250 + 134 = 384 units before scaling while the width follows
        // TubeFrame, so a change to the hull's proportions must be matched here or the image is
        // stretched.
        c.DrawImage(hullImage, new SKRect(x - (w / 2), y - (250 * s), x + (w / 2), y + (134 * s)), sampling);
        c.Restore();
    }
}
