/*
 * Paints interface backgrounds, gauges and a tapping hand at fixed coordinates onto a canvas the
 * caller supplies. The methods are independent and keep no state between calls; within one, the
 * order of drawing matters, because fills, light and trim are laid down first and ink covers their
 * edges. Repeated shapes are insets of a single box, so changing a box moves its borders but not
 * the radii, rivets or other literal positions. ProgressTrack and ProgressFill are tied by their
 * numbers alone: the fill is sized to the opening that the track's rim leaves.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Ui;

/// <summary>Backgrounds and gauges of the interface: panel, record badge, progress bar, loader, tap hint.</summary>
internal static class Panels
{
    /// <summary>A dark translucent rounded panel with a light inner border and corner bolts.</summary>
    public static void Panel(SKCanvas c)
    {
        var box = new SKRect(6, 6, 506, 506);
        using SKPath body = Shapes.RoundRect(box, 46);
        using (var p = Paints.Fill(Gradients.Vertical(box.Top, box.Bottom, Col.Alpha(Col.Hex("1f2656"), 0.9f), Col.Alpha(Col.Hex("0e1233"), 0.9f))))
        {
            c.DrawPath(body, p);
        }
        // The sheen fades to nothing at box.Top + 140, exactly where its rectangle ends, so no
        // lower edge shows. Shade.Inside keeps its square corners out of the rounded ones.
        Shade.Inside(c, body, () =>
        {
            using var sheen = Paints.Fill(Gradients.Vertical(box.Top, box.Top + 140, Col.Alpha(SKColors.White, 0.12f), Col.Alpha(SKColors.White, 0f)));
            c.DrawRect(box.Left, box.Top, box.Width, 140, sheen);
        });
        Shade.Outline(c, body, 6);
        using SKPath border = Shapes.RoundRect(SKRect.Inflate(box, -12, -12), 36);
        using (var p = Paints.Stroke(Col.Alpha(Col.Hex("cfe0ff"), 0.9f), 5))
        {
            c.DrawPath(border, p);
        }
        using (var p = Paints.Stroke(Col.Alpha(Col.Hex("7fa2ff"), 0.35f), 2))
        using (SKPath inner = Shapes.RoundRect(SKRect.Inflate(box, -20, -20), 30))
        {
            c.DrawPath(inner, p);
        }
        // Rivets mirror about 256, the middle of the box: 40 on one side pairs with 472 on the
        // other. They come last and sit inside both border lines.
        foreach ((float x, float y) in new[] { (40f, 40f), (472f, 40f), (40f, 472f), (472f, 472f) })
        {
            Details.Rivet(c, x, y, 6, Col.Hex("cfd8ee"));
        }
    }

    /// <summary>The backing of a hint line: a dark translucent capsule with a light rim, drawn for slicing (ends within 48 px).</summary>
    public static void HintPill(SKCanvas c)
    {
        // The box is 88 high, so radius 44 makes its ends half circles. The rim is inset by 5,
        // leaving a height of 78 and a radius of 39, which keeps it a capsule running parallel to
        // the edge.
        var box = new SKRect(4, 4, 252, 92);
        using SKPath body = Shapes.RoundRect(box, 44);
        using (var p = Paints.Fill(Gradients.Vertical(box.Top, box.Bottom, Col.Alpha(Col.Hex("1f2656"), 0.88f), Col.Alpha(Col.Hex("0e1233"), 0.88f))))
        {
            c.DrawPath(body, p);
        }
        using (var p = Paints.Stroke(Col.Alpha(Col.Hex("cfe0ff"), 0.85f), 4))
        using (SKPath border = Shapes.RoundRect(SKRect.Inflate(box, -5, -5), 39))
        {
            c.DrawPath(border, p);
        }
        Shade.Outline(c, body, 4);
    }

    /// <summary>A gold ribbon with folded tails and a star on top; its middle is left plain for the words.</summary>
    public static void NewRecordBadge(SKCanvas c)
    {
        SKColor gold = Col.Hex("ffc93a");
        // Tails and folds come before the banner, which starts at x = 30 and so hides the inner
        // ends of the tails, reaching to x = 46 on the left.
        foreach (bool right in new[] { false, true })
        {
            using var tail = new SKPath();
            tail.MoveTo(40, 58);
            tail.LineTo(4, 58);
            tail.LineTo(20, 80);
            tail.LineTo(4, 104);
            tail.LineTo(46, 104);
            tail.Close();
            if (right)
            {
                // Flips about x = 128, so 40 becomes 216 and 4 becomes 252. The tail is then
                // shaded after the flip, with the same gradient on both sides.
                tail.Transform(SKMatrix.CreateScale(-1, 1, 128, 0));
            }
            Shade.Solid(c, tail, Gradients.Vertical(58, 104, Col.Hex("e79b1e"), Col.Hex("b86a10")), 4, 1.5f);
            Shade.Outline(c, tail, 5);
            using var fold = new SKPath();
            // The fold is written out for each side instead of being flipped: 216 and 210 are 256
            // - 40 and 256 - 46. Its lower edge at 104 meets the tail's, so it shows as a dark
            // corner under the banner's end.
            fold.MoveTo(right ? 216 : 40, 96);
            fold.LineTo(right ? 210 : 46, 104);
            fold.LineTo(right ? 216 : 40, 104);
            fold.Close();
            using var foldPaint = Paints.Fill(Col.Hex("7a4308"));
            c.DrawPath(fold, foldPaint);
        }
        using var banner = new SKPath();
        banner.MoveTo(30, 44);
        // A quadratic curve reaches only halfway to its control point: from 44 with control 30,
        // the top peaks at 37. The lower edge uses the same 14 px lift, from 96 to 89, so the
        // ribbon keeps an even height of 52.
        banner.QuadTo(128, 30, 226, 44);
        banner.LineTo(226, 96);
        banner.QuadTo(128, 82, 30, 96);
        banner.Close();
        using (var p = Paints.Fill(Gradients.Vertical(34, 96, [Col.Light(gold, 0.45f), gold, Col.Hex("e39a1a")], [0f, 0.45f, 1f])))
        {
            c.DrawPath(banner, p);
        }
        // The trim lines repeat the banner's curves 7 px inside its edges (44 + 7 = 51, 96 - 7 =
        // 89), with the control points shifted equally so that they stay parallel.
        Shade.Inside(c, banner, () =>
        {
            using var edge = Paints.Stroke(Col.Alpha(Col.Hex("b86a10"), 0.8f), 2.5f);
            using var top = new SKPath();
            top.MoveTo(30, 51);
            top.QuadTo(128, 37, 226, 51);
            c.DrawPath(top, edge);
            using var bottom = new SKPath();
            bottom.MoveTo(30, 89);
            bottom.QuadTo(128, 75, 226, 89);
            c.DrawPath(bottom, edge);
        });
        Shade.Rim(c, banner, 3, 0.8f);
        Shade.Outline(c, banner, 5);
        using SKPath star = Shapes.Star(128, 26, 24, 10.5f);
        // Drawn after the inked banner because the star, centred at y = 26, reaches down over the
        // ribbon's top edge at 37.
        Shade.Solid(c, star, Gradients.Vertical(2, 48, Col.Hex("fff6c0"), Col.Hex("ffb01e")), 4, 2);
        Shade.Outline(c, star, 5);
        Details.Sparkle(c, 84, 24, 8, SKColors.White);
        Details.Sparkle(c, 176, 20, 6, SKColors.White);
        Details.Sparkle(c, 232, 26, 5, SKColors.White);
    }

    /// <summary>The empty track of a progress bar: a dark rounded groove with a light rim.</summary>
    public static void ProgressTrack(SKCanvas c)
    {
        var box = new SKRect(3, 3, 509, 45);
        using SKPath track = Shapes.RoundRect(box, 21);
        using (var p = Paints.Fill(Gradients.Vertical(box.Top, box.Bottom, Col.Alpha(Col.Hex("0b0e2a"), 0.85f), Col.Alpha(Col.Hex("232a5c"), 0.85f))))
        {
            c.DrawPath(track, p);
        }
        // A dark strip over the top 7 px makes the track look sunken; it goes under the rim so
        // that the light line stays clean.
        Shade.Inside(c, track, () =>
        {
            using var inner = Paints.Fill(Col.Alpha(Col.Ink, 0.5f));
            c.DrawRect(box.Left, box.Top, box.Width, 7, inner);
        });
        // Inset by 2.5 and 3 wide, the rim's inner edge falls at x = 7 and 505 and y = 7 and 41,
        // which is exactly the box in ProgressFill. Change the inset or width and that box must
        // change too.
        using (var p = Paints.Stroke(Col.Alpha(Col.Hex("cfe0ff"), 0.85f), 3))
        using (SKPath rim = Shapes.RoundRect(SKRect.Inflate(box, -2.5f, -2.5f), 19))
        {
            c.DrawPath(rim, p);
        }
        Shade.Outline(c, track, 4);
    }

    /// <summary>The progress bar fill: a white rounded bar that fits inside the track's rim.</summary>
    public static void ProgressFill(SKCanvas c)
    {
        // Matches the inner edge of the track's rim, so both sprites must be laid over each other
        // from the same origin. Radius 17 is half the height of 34, giving round ends.
        var box = new SKRect(7, 7, 505, 41);
        using SKPath bar = Shapes.RoundRect(box, 17);
        using (var p = Paints.Fill(Gradients.Vertical(box.Top, box.Bottom, [SKColors.White, Col.Hex("f3f5f9"), Col.Hex("c8cfdc")], [0f, 0.5f, 1f])))
        {
            c.DrawPath(bar, p);
        }
        using var gloss = Paints.Fill(Col.Alpha(SKColors.White, 0.95f));
        c.DrawRoundRect(new SKRect(box.Left + 12, box.Top + 4, box.Right - 12, box.Top + 10), 3, 3, gloss);
    }

    /// <summary>A plain white disc, the charge fill of the action buttons.</summary>
    public static void LoaderFill(SKCanvas c)
    {
        // The disc spans 2 to 254 in both directions, leaving a narrow margin for its smoothed
        // edge.
        using var p = Paints.Fill(SKColors.White);
        c.DrawCircle(128, 128, 126, p);
    }

    /// <summary>A white pointing hand tapping, with two ripples around the fingertip.</summary>
    public static void TouchHint(SKCanvas c)
    {
        using var ripple = Paints.Stroke(Col.Ink, 8);
        using var rippleLight = Paints.Stroke(SKColors.White, 4);
        // Each ripple is an 8 px ink arc under a 4 px white one, which leaves 2 px of ink on
        // either side. Starting at 200 degrees and sweeping 140 passes over the top and leaves the
        // lower part open for the finger, which is drawn later.
        foreach (float r in new[] { 15f, 26f })
        {
            c.DrawArc(new SKRect(58 - r, 34 - r, 58 + r, 34 + r), 200, 140, false, ripple);
            c.DrawArc(new SKRect(58 - r, 34 - r, 58 + r, 34 + r), 200, 140, false, rippleLight);
        }
        var hand = new SKPath();
        // Joins a rounded piece to the hand, so that the finished path has one outer outline and
        // no ink between fingers. The union is built in a separate path before hand is reset,
        // since hand is one of its inputs.
        void Add(SKRect r, float radius)
        {
            using SKPath piece = Shapes.RoundRect(r, radius);
            using SKPath merged = hand.Op(piece, SKPathOp.Union) ?? new SKPath(piece);
            hand.Reset();
            hand.AddPath(merged);
        }
        // Neighbouring fingers overlap by 2 px (the first ends at 66, the second starts at 64) and
        // reach below the palm's top at 76, so the union leaves no gaps.
        Add(new SKRect(50, 30, 66, 86), 8);
        Add(new SKRect(64, 60, 78, 88), 7);
        Add(new SKRect(76, 64, 90, 92), 7);
        Add(new SKRect(88, 70, 101, 96), 6.5f);
        Add(new SKRect(46, 76, 101, 116), 16);
        using (var thumb = new SKPath())
        {
            thumb.AddRoundRect(new SKRect(32, 72, 48, 104), 8, 8);
            // The thumb turns about its own centre (40, 88), leaning its tip to the left. It needs
            // this turn before the union, so it does not go through Add.
            thumb.Transform(SKMatrix.CreateRotationDegrees(-35, 40, 88));
            using SKPath merged = hand.Op(thumb, SKPathOp.Union) ?? new SKPath(thumb);
            hand.Reset();
            hand.AddPath(merged);
        }
        Shade.Solid(c, hand, Gradients.Vertical(30, 116, SKColors.White, Col.Hex("d5dbe8")), 6, 2);
        // The union has removed the lines between the fingers, so short creases down the three
        // folded ones, each starting 6 px below its fingertip, suggest them again.
        Shade.Inside(c, hand, () =>
        {
            using var crease = Paints.Stroke(Col.Alpha(Col.Ink, 0.5f), 2.5f);
            c.DrawLine(71, 66, 71, 78, crease);
            c.DrawLine(83, 70, 83, 82, crease);
            c.DrawLine(95, 76, 95, 86, crease);
        });
        Shade.Outline(c, hand, 5);
        // The cuff starts at 110, above the palm's lower edge at 116, and is painted last to cover
        // the hand's ink there.
        var cuff = new SKRect(50, 110, 98, 125);
        using SKPath cuffPath = Shapes.RoundRect(cuff, 5);
        Shade.Solid(c, cuffPath, Gradients.Vertical(cuff.Top, cuff.Bottom, Col.Hex("8fd3f7"), Col.Hex("3f8fd6")), 3, 1.5f);
        Shade.Outline(c, cuffPath, 4.5f);
        // The path was declared without using, so it is released here, after the last drawing call
        // that needs it.
        hand.Dispose();
    }
}
