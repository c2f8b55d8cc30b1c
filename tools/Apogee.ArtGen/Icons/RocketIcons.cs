/*
 * Builds the drawing actions for the rocket selector icons. Unlocked and Locked return closures
 * that do nothing until they are given a canvas, and each then paints from back to front: badge,
 * model, frame, with the padlock last on the locked icon. The helpers share fixed coordinates
 * around the centre (128, 128), so the radii 110, 112 and 124 have to stay in step between them.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Icons;

/// <summary>
/// The selector icons: each model on a coloured round badge inside a silver frame, and the locked
/// version: the same badge greyed, the rocket a dark silhouette, a padlock on top.
/// </summary>
internal static class RocketIcons
{
    public static Action<SKCanvas> Unlocked(Assembly model, SKColor badge) => c =>
    {
        // The null filter leaves the badge colours as they are. The shadow follows the badge and
        // precedes the model, so the rocket stands over it.
        Badge(c, badge, null);
        Shadow(c);
        model.Draw(c, RocketBox);
        Frame(c);
    };

    public static Action<SKCanvas> Locked(Assembly model, SKColor badge) => c =>
    {
        using SKColorFilter grey = Desaturate(0.55f);
        // The filter must outlive the badge's layer, so it is held until the closure ends.
        Badge(c, badge, grey);
        using SKColorFilter silhouette = SKColorFilter.CreateBlendMode(Col.Hex("232638"), SKBlendMode.SrcIn);
        // SrcIn keeps the sprite's alpha but replaces its colours with the filter colour, which
        // turns the model into a flat silhouette.
        model.Draw(c, RocketBox, silhouette);
        // The veil dims badge and silhouette together. It comes before the frame and padlock so
        // that those keep their full brightness.
        using (var veil = Paints.Fill(Col.Alpha(Col.Hex("0b0d1f"), 0.3f)))
        {
            c.DrawCircle(128, 128, 110, veil);
        }
        Frame(c);
        Padlock(c, 128, 150);
    };

    /// <summary>
    /// Centred on (128, 128), 160 wide and 188 high, to stay inside the frame opening.
    /// </summary>
    private static readonly SKRect RocketBox = new(48, 34, 208, 222);

    /// <summary>The coloured disc: lit from the upper left, with a faint starry sparkle.</summary>
    private static void Badge(SKCanvas c, SKColor color, SKColorFilter? filter)
    {
        using var layer = new SKPaint { ColorFilter = filter };
        // Drawing into a layer lets the filter act once on the finished badge, at Restore, instead
        // of on each shape.
        c.SaveLayer(layer);
        using SKPath disc = Shapes.Circle(128, 128, 112);
        using (var p = Paints.Fill(Gradients.Radial(96, 84, 170, [Col.Light(color, 0.45f), color, Col.Dark(color, 0.55f)], [0f, 0.45f, 1f])))
        {
            c.DrawPath(disc, p);
        }
        Shade.Inside(c, disc, () =>
        {
            // The seed comes from the badge's red and blue, so the locked and unlocked icons of
            // one colour get the same sparkle. Green has no influence.
            var rng = new Rng((ulong)color.Red * 7 + color.Blue);
            using var dot = Paints.Fill(Col.Alpha(SKColors.White, 0.5f));
            for (int i = 0; i < 18; i++)
            {
                c.DrawCircle(rng.Range(24, 232), rng.Range(24, 232), rng.Range(0.8f, 2f), dot);
            }
            using var ring = Paints.Stroke(Col.Alpha(SKColors.White, 0.18f), 10);
            c.DrawCircle(128, 128, 86, ring);
        });
        c.Restore();
    }

    private static void Shadow(SKCanvas c)
    {
        using var p = Paints.Blurred(Col.Alpha(Col.Ink, 0.35f), 6);
        c.DrawOval(new SKRect(78, 206, 178, 224), p);
    }

    /// <summary>The silver frame ring with its ink edges and a gloss arc.</summary>
    private static void Frame(SKCanvas c)
    {
        using var ring = new SKPath();
        ring.AddCircle(128, 128, 124);
        ring.AddCircle(128, 128, 110);
        // Even-odd filling leaves the inner circle open; otherwise the silver would cover the
        // badge and rocket.
        ring.FillType = SKPathFillType.EvenOdd;
        using (var p = Paints.Fill(Gradients.Vertical(4, 252, [Col.Hex("ffffff"), Col.Hex("c9d0de"), Col.Hex("8d97ad")], [0f, 0.5f, 1f])))
        {
            c.DrawPath(ring, p);
        }
        using var ink = Paints.Stroke(Col.Ink, 6);
        c.DrawCircle(128, 128, 124, ink);
        c.DrawCircle(128, 128, 110, ink);
        using var gloss = Paints.Stroke(Col.Alpha(SKColors.White, 0.9f), 3);
        // The box gives a radius of 117, midway between 110 and 124, and the arc runs from 200 to
        // 260 degrees, at the upper left.
        c.DrawArc(new SKRect(11, 11, 245, 245), 200, 60, false, gloss);
    }

    /// <summary>A gold padlock centred at (cx, cy).</summary>
    public static void Padlock(SKCanvas c, float cx, float cy)
    {
        var shackleBox = new SKRect(cx - 26, cy - 62, cx + 26, cy + 6);
        // The same path is stroked 22 wide in ink and then 11 wide in steel, leaving 5.5 of ink on
        // each side. Its legs stop at cy - 8, below the body's top at cy - 14, so the body hides
        // their ends.
        using (var ink = Paints.Stroke(Col.Ink, 22, SKStrokeCap.Butt))
        {
            using var shackle = new SKPath();
            shackle.MoveTo(shackleBox.Left, cy - 8);
            shackle.LineTo(shackleBox.Left, cy - 36);
            shackle.ArcTo(new SKRect(shackleBox.Left, shackleBox.Top, shackleBox.Right, cy - 10), 180, 180, false);
            shackle.LineTo(shackleBox.Right, cy - 8);
            c.DrawPath(shackle, ink);
            using var steel = Paints.Stroke(Col.Hex("d9dee8"), 11, SKStrokeCap.Butt);
            steel.Shader = Gradients.Horizontal(shackleBox.Left - 6, shackleBox.Right + 6, [Col.Hex("ffffff"), Col.Hex("aab2c4"), Col.Hex("7d879c")], [0f, 0.5f, 1f]);
            c.DrawPath(shackle, steel);
        }
        var body = new SKRect(cx - 42, cy - 14, cx + 42, cy + 52);
        using SKPath bodyPath = Shapes.RoundRect(body, 12);
        Shade.Solid(c, bodyPath, Gradients.Vertical(body.Top, body.Bottom, [Col.Hex("fff1a8"), Col.Hex("ffc93a"), Col.Hex("d68a12")], [0f, 0.45f, 1f]), 8, 3);
        Shade.Outline(c, bodyPath, 6);
        using var hole = new SKPath();
        hole.AddCircle(cx, cy + 12, 9);
        hole.AddRoundRect(new SKRect(cx - 4.5f, cy + 14, cx + 4.5f, cy + 36), 3, 3);
        using (var p = Paints.Fill(Col.Ink))
        {
            c.DrawPath(hole, p);
        }
        Details.Sparkle(c, body.Left + 16, body.Top + 12, 7, SKColors.White);
    }

    /// <summary>A colour filter that moves colours towards their grey by <paramref name="amount"/> and darkens them.</summary>
    private static SKColorFilter Desaturate(float amount)
    {
        // The weights in a row add up to dim, so greys only darken. With amount 0.55, white
        // becomes 0.6 in each channel, while pure red becomes about 0.37 red and 0.10 green and
        // blue.
        float k = 1 - amount;
        float r = 0.299f * amount;
        float g = 0.587f * amount;
        float b = 0.114f * amount;
        const float dim = 0.6f;
        float[] m =
        [
            dim * (r + k), dim * g, dim * b, 0, 0,
            dim * r, dim * (g + k), dim * b, 0, 0,
            dim * r, dim * g, dim * (b + k), 0, 0,
            0, 0, 0, 1, 0,
        ];
        return SKColorFilter.CreateColorMatrix(m);
    }
}
