/*
 * Paints the two pickup tokens on the caller's canvas, in coordinates centred on (64, 64) with a
 * reach of 64. Shield and Boost each hand Token three colours and a callback; Token lays down
 * halo, ring and disc, then runs the callback so that the emblem lands on top while the canvas is
 * still scaled. ShieldPath lends the shield outline to the medals.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Hazards;

/// <summary>The two pickups: a glowing emblem inside a bright ring, readable at 50 px.</summary>
internal static class Pickups
{
    public static void Shield(SKCanvas c) => Token(c, Col.Hex("3fb8ff"), Col.Hex("2a5fd8"), Col.Hex("10297a"), () =>
    {
        using SKPath shield = ShieldShape(64, 64, 25);
        // The gradient's 34 to 96 follows the outline: with cy 64 and w 25, ShieldShape runs from
        // 35.25 to 96.5, so a moved or resized shield needs new values here.
        Shade.Solid(c, shield, Gradients.Vertical(34, 96, [Col.Hex("ffffff"), Col.Hex("9ee6ff"), Col.Hex("3a8ff0")], [0f, 0.45f, 1f]), 7, 2.5f);
        Shade.Inside(c, shield, () =>
        {
            using var half = Paints.Fill(Col.Alpha(Col.Hex("1f63d6"), 0.35f));
            c.DrawRect(64, 30, 40, 70, half);
        });
        Shade.Outline(c, shield, 5);
        using SKPath cross = Shapes.Star(64, 61, 11, 4, 4);
        using (var p = Paints.Fill(SKColors.White))
        {
            c.DrawPath(cross, p);
        }
        using (var p = Paints.Stroke(Col.Alpha(Col.Ink, 0.7f), 2))
        {
            c.DrawPath(cross, p);
        }
        Details.Sparkle(c, 96, 30, 7, SKColors.White);
    });

    public static void Boost(SKCanvas c) => Token(c, Col.Hex("ffa21f"), Col.Hex("e0541a"), Col.Hex("7a2208"), () =>
    {
        using SKPath bolt = Shapes.Bolt(new SKRect(38, 30, 92, 100));
        Shade.Solid(c, bolt, Gradients.Vertical(30, 100, [Col.Hex("ffffff"), Col.Hex("fff07a"), Col.Hex("ffa21f")], [0f, 0.4f, 1f]), 6, 2.5f);
        Shade.Outline(c, bolt, 5);
        Details.Sparkle(c, 96, 30, 7, SKColors.White);
    });

    /// <summary>
    /// The shared token: a bright halo filling the square, and inside it a glossy ring around a deep
    /// disc that carries the emblem.
    /// </summary>
    private static void Token(SKCanvas c, SKColor glow, SKColor ring, SKColor deep, Action emblem)
    {
        // The white stop at 0.66 falls at radius 42, just outside the scaled ring (48 * 0.84 =
        // 40.3), and alpha reaches 0 at radius 64, so the halo has no hard edge.
        using (var p = Paints.Fill(Gradients.Radial(64, 64, 64, [Col.Alpha(SKColors.White, 0.95f), Col.Alpha(glow, 0.8f), Col.Alpha(glow, 0.3f), Col.Alpha(glow, 0f)], [0.66f, 0.74f, 0.87f, 1f])))
        {
            c.DrawCircle(64, 64, 64, p);
        }
        c.Save();
        c.Scale(0.84f, 0.84f, 64, 64);
        using SKPath outer = Shapes.Circle(64, 64, 48);
        Shade.Solid(c, outer, Gradients.Sphere(64, 64, 48, Col.Light(glow, 0.25f)), 8, 3);
        Shade.Outline(c, outer, 5);
        using SKPath inner = Shapes.Circle(64, 64, 38);
        using (var p = Paints.Fill(Gradients.Radial(58, 56, 44, [Col.Light(ring, 0.15f), ring, deep], [0f, 0.55f, 1f])))
        {
            c.DrawPath(inner, p);
        }
        using (var p = Paints.Stroke(Col.Ink, 4))
        {
            c.DrawPath(inner, p);
        }
        using var gloss = Paints.Stroke(Col.Alpha(SKColors.White, 0.85f), 3);
        c.DrawArc(new SKRect(21, 21, 107, 107), 195, 70, false, gloss);
        // Must run before Restore, so that the emblem shrinks with the ring: a sparkle placed at
        // (96, 30) lands near (90.9, 35.4).
        emblem();
        c.Restore();
    }

    /// <summary>A heater shield centred at (cx, cy), half-width w.</summary>
    private static SKPath ShieldShape(float cx, float cy, float w)
    {
        var p = new SKPath();
        // The height is uneven about cy: 1.15w above and 1.3w below.
        float top = cy - (w * 1.15f);
        p.MoveTo(cx, top);
        p.CubicTo(cx + (w * 0.5f), top + (w * 0.28f), cx + (w * 0.8f), top + (w * 0.3f), cx + w, top + (w * 0.18f));
        p.CubicTo(cx + (w * 1.05f), cy + (w * 0.4f), cx + (w * 0.6f), cy + (w * 0.95f), cx, cy + (w * 1.3f));
        // These two curves mirror the first two in reverse order, which keeps the outline
        // continuous; change a factor on both sides or the shield turns lopsided.
        p.CubicTo(cx - (w * 0.6f), cy + (w * 0.95f), cx - (w * 1.05f), cy + (w * 0.4f), cx - w, top + (w * 0.18f));
        p.CubicTo(cx - (w * 0.8f), top + (w * 0.3f), cx - (w * 0.5f), top + (w * 0.28f), cx, top);
        p.Close();
        return p;
    }

    /// <summary>The same heater shield, for other emblems (achievements).</summary>
    public static SKPath ShieldPath(float cx, float cy, float w) => ShieldShape(cx, cy, w);
}
