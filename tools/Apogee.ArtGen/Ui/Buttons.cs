/*
 * Paints button sprites at fixed coordinates onto a canvas the caller supplies, working from back
 * to front so that later layers cover the edges of earlier ones. The round buttons call Round for
 * the body and then Icon for the symbol; the two bars start from LippedFace and add their own
 * trim; Next and Prev share Chunky. SoundOff draws an icon with no body, to lie over another
 * button. Icon positions do not follow the body size, so moving or resizing a body means changing
 * the icon numbers too. The methods share no mutable state and can run in any order.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Ui;

/// <summary>
/// The glossy touch buttons: a raised light body on a dark lip, a gloss cap and a bold icon. The
/// bodies stay near white so the engine's tint (pressed, disabled) reads on them.
/// </summary>
internal static class Buttons
{
    /// <summary>
    /// Dark lower end of the gradient in the neutral icons; Boost, Emp and SoundOff bring their own
    /// colours. Shade.Outline is not given this value, so changing it leaves the ink lines as they
    /// are.
    /// </summary>
    private static readonly SKColor IconInk = Col.Hex("2b3356");

    /// <summary>
    /// Flips the arrow that Right uses about x = 128. Its box runs from 66 to 190, whose middle is
    /// 128, so the flipped arrow fills the same box and the two buttons stay a matching pair as
    /// long as both boxes are edited together.
    /// </summary>
    public static void Left(SKCanvas c)
    {
        Round(c, 128, 128, 116);
        using SKPath arrow = Shapes.ArrowRight(new SKRect(66, 72, 190, 184));
        using SKPath left = Shapes.MirrorX(arrow, 128);
        // The gradient is in canvas coordinates, not relative to the shape, so 72 and 184 repeat
        // the top and bottom of the arrow's box and must move with it.
        Icon(c, left, Gradients.Vertical(72, 184, Col.Hex("4a5588"), IconInk), 8);
    }

    public static void Right(SKCanvas c)
    {
        Round(c, 128, 128, 116);
        using SKPath arrow = Shapes.ArrowRight(new SKRect(66, 72, 190, 184));
        Icon(c, arrow, Gradients.Vertical(72, 184, Col.Hex("4a5588"), IconInk), 8);
    }

    /// <summary>The boost action: two stacked flame-coloured chevrons.</summary>
    public static void Boost(SKCanvas c)
    {
        Round(c, 128, 128, 116);
        using SKPath upper = Shapes.Chevron(new SKRect(72, 56, 184, 124), 0.42f);
        using SKPath lower = Shapes.Chevron(new SKRect(72, 112, 184, 180), 0.42f);
        // The lower chevron goes first because the two boxes overlap between y = 112 and 124;
        // there the upper one, with its shadow and ink, has to lie on top.
        Icon(c, lower, Gradients.Vertical(112, 180, Col.Hex("ffb347"), Col.Hex("e8531c")), 7);
        Icon(c, upper, Gradients.Vertical(56, 124, Col.Hex("fff07a"), Col.Hex("ff8a22")), 7);
    }

    /// <summary>The EMP action: an electric-violet lightning bolt.</summary>
    public static void Emp(SKCanvas c)
    {
        Round(c, 128, 128, 116);
        using SKPath bolt = Shapes.Bolt(new SKRect(74, 52, 182, 196));
        Icon(c, bolt, Gradients.Vertical(52, 196, Col.Hex("9ff3ff"), Col.Hex("6a4cf0")), 7);
    }

    public static void Pause(SKCanvas c)
    {
        Round(c, 64, 64, 57);
        // Two bars 13 wide, at 44 to 57 and 72 to 85, leave a gap of 15 and together sit about the
        // button's middle at x = 64.
        foreach (float x in new[] { 44f, 72f })
        {
            using SKPath bar = Shapes.RoundRect(new SKRect(x, 38, x + 13, 88), 4);
            Icon(c, bar, Gradients.Vertical(38, 88, Col.Hex("4a5588"), IconInk), 4.5f);
        }
    }

    /// <summary>The music setting: a pair of beamed quavers.</summary>
    public static void Music(SKCanvas c)
    {
        Round(c, 64, 64, 57);
        using var note = new SKPath();
        note.AddOval(new SKRect(30, 74, 54, 92));
        note.AddOval(new SKRect(66, 66, 90, 84));
        note.AddRect(new SKRect(46, 38, 53, 82));
        note.AddRect(new SKRect(82, 30, 89, 74));
        note.AddPoly([new SKPoint(46, 36), new SKPoint(89, 26), new SKPoint(89, 38), new SKPoint(46, 48)]);
        // Heads, stems and beam overlap, so they are joined first; otherwise Icon would ink the
        // hidden borders where the pieces cross.
        using var merged = Merge(note);
        Icon(c, merged, Gradients.Vertical(26, 92, Col.Hex("4a5588"), IconInk), 4.5f);
    }

    /// <summary>The sound effects setting: a loudspeaker with two sound waves.</summary>
    public static void Effects(SKCanvas c)
    {
        Round(c, 64, 64, 57);
        using SKPath speaker = Shapes.Polygon(new(28, 50), new(42, 50), new(62, 32), new(62, 92), new(42, 74), new(28, 74));
        using var corner = SKPathEffect.CreateCorner(3);
        using var rounded = new SKPath();
        using (var p = new SKPaint { PathEffect = corner, Style = SKPaintStyle.Fill })
        {
            // Bakes the rounded corners into a path of their own. Icon draws with its own paints,
            // so a path effect left on this paint would be lost.
            p.GetFillPath(speaker, rounded);
        }

        Icon(c, rounded, Gradients.Vertical(32, 92, Col.Hex("4a5588"), IconInk), 4.5f);
        // Radii 14 and 26 with a width of 6 give bands from 11 to 17 and from 23 to 29, which
        // leaves 6 px clear between the waves before inking.
        foreach (var (r, width) in new[] { (14f, 6f), (26f, 6f) })
        {
            using var arc = new SKPath();
            // Angles run clockwise from the right, so -48 with a sweep of 96 ends at +48: an arc
            // opening evenly to the right of the speaker.
            arc.AddArc(new SKRect(62 - r, 62 - r, 62 + r, 62 + r), -48, 96);
            using var stroke = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, IsAntialias = true };
            using var wave = new SKPath();
            // Turns the stroked arc into a closed area with round ends, since Icon fills and
            // outlines an area and could not ink both sides of a bare line.
            stroke.GetFillPath(arc, wave);
            Icon(c, wave, Gradients.Vertical(36, 88, Col.Hex("4a5588"), IconInk), 3.5f);
        }
    }

    /// <summary>Laid over a sound button that is off: a red bar across it, corner to corner.</summary>
    public static void SoundOff(SKCanvas c)
    {
        using SKPath bar = Shapes.RoundRect(new SKRect(10, 56, 118, 72), 8);
        // Turns the level bar about its own centre (64, 64), so it falls from upper left to lower
        // right. The gradient is applied afterwards and so still runs straight down the canvas,
        // not along the bar.
        bar.Transform(SKMatrix.CreateRotationDegrees(45, 64, 64));
        Icon(c, bar, Gradients.Vertical(20, 108, Col.Hex("ff7a66"), Col.Hex("c8281c")), 5f);
    }

    /// <summary>The base of the text buttons: a glossy rounded bar, light for tinting.</summary>
    public static void Wide(SKCanvas c)
    {
        var body = new SKRect(8, 6, 504, 142);
        using SKPath face = LippedFace(c, body, 48, Col.Hex("8c97b3"), 6, [SKColors.White, Col.Hex("f1f4fa"), Col.Hex("d3d9e6")], [0f, 0.5f, 1f]);
        // The gloss is drawn through Shade.Inside to hold it to the face, and before the rim and
        // ink so that both stay crisp over it.
        Shade.Inside(c, face, () =>
        {
            using SKPath gloss = Shapes.RoundRect(new SKRect(body.Left + 16, body.Top + 8, body.Right - 16, body.Top + 58), 28);
            using var p = Paints.Fill(Gradients.Vertical(body.Top + 8, body.Top + 58, Col.Alpha(SKColors.White, 0.95f), Col.Alpha(SKColors.White, 0.1f)));
            c.DrawPath(gloss, p);
        });
        Shade.Rim(c, face, 3, 0.9f);
        Shade.Outline(c, face, 6);
    }

    /// <summary>
    /// A keyboard key, its face left plain for the key's name: shown beside a control that a key
    /// presses. Drawn for slicing (corners within 30 px), so it stretches to a long name.
    /// </summary>
    public static void Keycap(SKCanvas c)
    {
        using SKPath face = LippedFace(c, new SKRect(6, 4, 122, 80), 20, Col.Hex("5d6a8f"), 5, [SKColors.White, Col.Hex("eef2f9"), Col.Hex("d2d9e8")], [0f, 0.55f, 1f]);
        Shade.Rim(c, face, 2.5f, 0.9f);
        // LippedFace inks the lip only, so the face needs its outline here, after the rim.
        Shade.Outline(c, face, 5);
    }

    /// <summary>A raised rounded face over a darker lip 10 px below it, both inked; the face's path, for what goes on it.</summary>
    private static SKPath LippedFace(SKCanvas c, SKRect body, float radius, SKColor lipColour, float ink, SKColor[] faceColours, float[] stops)
    {
        // Lip first, with its ink, so that the face then hides everything but the lowest 10 px.
        // The face itself is returned without an outline: callers add gloss or rim and then ink
        // it, so the ink ends up on top.
        using (SKPath lip = Shapes.RoundRect(new SKRect(body.Left, body.Top + 10, body.Right, body.Bottom + 10), radius))
        {
            using (var p = Paints.Fill(lipColour))
            {
                c.DrawPath(lip, p);
            }

            Shade.Outline(c, lip, ink);
        }

        var face = Shapes.RoundRect(body, radius);
        using (var p = Paints.Fill(Gradients.Vertical(body.Top, body.Bottom, faceColours, stops)))
        {
            c.DrawPath(face, p);
        }

        // The caller owns this path and must dispose of it; the lip's path is already disposed of
        // here.
        return face;
    }

    /// <summary>The rocket selector's chunky arrows.</summary>
    public static void Next(SKCanvas c) => Chunky(c, mirror: false);

    public static void Prev(SKCanvas c) => Chunky(c, mirror: true);

    /// <summary>
    /// Draws the arrow pointing right, or flipped when mirror is true. The flip changes only the
    /// outline, so the lip, light and gloss still come from the same side in both directions.
    /// </summary>
    private static void Chunky(SKCanvas c, bool mirror)
    {
        using var arrow = new SKPath();
        arrow.MoveTo(18, 44);
        arrow.LineTo(58, 44);
        arrow.LineTo(58, 16);
        arrow.LineTo(112, 62);
        arrow.LineTo(58, 108);
        arrow.LineTo(58, 80);
        arrow.LineTo(18, 80);
        arrow.Close();
        using var rounded = new SKPath();
        using (var corner = SKPathEffect.CreateCorner(10))
        using (var p = new SKPaint { PathEffect = corner, Style = SKPaintStyle.Fill })
        {
            p.GetFillPath(arrow, rounded);
        }
        if (mirror)
        {
            // Scaling by -1 about x = 64 maps x to 128 - x, so the tip at 112 lands on 16 and the
            // tail at 18 on 110. This must come before the lip is copied, or the lip would keep
            // pointing right.
            rounded.Transform(SKMatrix.CreateScale(-1, 1, 64, 0));
        }
        using var lip = new SKPath(rounded);
        lip.Transform(SKMatrix.CreateTranslation(0, 7));
        using (var p = Paints.Fill(Col.Hex("8c97b3")))
        {
            c.DrawPath(lip, p);
        }
        Shade.Outline(c, lip, 6);
        using (var p = Paints.Fill(Gradients.Vertical(16, 108, [SKColors.White, Col.Hex("eef2f9"), Col.Hex("c9d1e2")], [0f, 0.5f, 1f])))
        {
            c.DrawPath(rounded, p);
        }
        Shade.Inside(c, rounded, () =>
        {
            using var gloss = Paints.Fill(Col.Alpha(SKColors.White, 0.8f));
            // A plain rectangle from y = 16 to 50 is enough, as Shade.Inside supplies the arrow's
            // shape.
            c.DrawRect(0, 16, 128, 34, gloss);
        });
        Shade.CelShadow(c, rounded, 6, 0.18f);
        Shade.Outline(c, rounded, 6);
    }

    /// <summary>A round raised button body centred at (cx, cy).</summary>
    private static void Round(SKCanvas c, float cx, float cy, float r)
    {
        // Sizes here derive from r, so one routine serves both button sizes. For r = 116 the drop
        // is about 8.1: the lip's centre moves down by that much and the face's up by about 2.4,
        // and with equal radii some 10.6 px of lip shows at the bottom.
        float lipDrop = r * 0.07f;
        using SKPath lip = Shapes.Circle(cx, cy + lipDrop, r - (r * 0.035f));
        using (var p = Paints.Fill(Col.Hex("8c97b3")))
        {
            c.DrawPath(lip, p);
        }
        Shade.Outline(c, lip, r * 0.05f);
        using SKPath face = Shapes.Circle(cx, cy - (lipDrop * 0.3f), r - (r * 0.035f));
        using (var p = Paints.Fill(Gradients.Vertical(cy - r, cy + r, [SKColors.White, Col.Hex("eef2f9"), Col.Hex("cbd3e3")], [0f, 0.5f, 1f])))
        {
            c.DrawPath(face, p);
        }
        Shade.Inside(c, face, () =>
        {
            using var gloss = Paints.Fill(Gradients.Vertical(cy - r, cy, Col.Alpha(SKColors.White, 0.95f), Col.Alpha(SKColors.White, 0.05f)));
            c.DrawOval(new SKRect(cx - (r * 0.78f), cy - (r * 0.95f), cx + (r * 0.78f), cy - (r * 0.05f)), gloss);
        });
        using (var ring = Paints.Stroke(Col.Alpha(Col.Hex("9aa6c4"), 0.6f), r * 0.04f))
        {
            c.DrawCircle(cx, cy - (lipDrop * 0.3f), r * 0.82f, ring);
        }
        Shade.Outline(c, face, r * 0.05f);
    }

    /// <summary>One outline around overlapping pieces.</summary>
    private static SKPath Merge(SKPath pieces) => pieces.Simplify() ?? new SKPath(pieces);

    /// <summary>An inked icon with a small glint along its top.</summary>
    private static void Icon(SKCanvas c, SKPath shape, SKShader fill, float ink)
    {
        // The shadow is a copy of the shape moved down by 0.7 of the ink width, for example 5.6 px
        // for ink 8, so it still shows below the outline. The caller's path is left unchanged.
        using (var shadow = Paints.Fill(Col.Alpha(Col.Ink, 0.25f)))
        {
            using var dropped = new SKPath(shape);
            dropped.Transform(SKMatrix.CreateTranslation(0, ink * 0.7f));
            c.DrawPath(dropped, shadow);
        }
        using (var p = Paints.Fill(fill))
        {
            c.DrawPath(shape, p);
        }
        Shade.Rim(c, shape, ink * 0.45f, 0.55f);
        // Ink goes last to cover the edges of the fill and rim. It follows every contour in the
        // shape, which is why icons made of overlapping pieces must arrive merged.
        Shade.Outline(c, shape, ink);
    }
}
