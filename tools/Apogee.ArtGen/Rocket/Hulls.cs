/*
 * Paints the five rocket hulls on one tube shape taken from the shared frame F. Each public method
 * chooses its colours and hands a callback with its markings to the private Paint, which draws the
 * fins and then passes the callback on to F.Paint with the body. Portholes and the core window are
 * drawn after Paint returns, so they lie over the finished hull. Inside a callback, later calls
 * cover earlier ones. Many positions are plain numbers that centre on x = 64, not values read from
 * F, so a change to the frame needs them checked too.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Rocket;

/// <summary>
/// The five hulls. They share <see cref="HullFrame"/>'s silhouette so parts fit every model; each has
/// its own livery. Bodies stay light because the engine tints damaged parts red.
/// </summary>
internal static class Hulls
{
    private static readonly TubeFrame F = TubeFrame.Hull;
    private static readonly SKColor Steel = Col.Hex("d9dee8");
    private static readonly SKColor Gunmetal = Col.Hex("6b7284");

    public static void Fast(SKCanvas c)
    {
        SKColor white = Col.Hex("f4f6fb");
        SKColor red = Col.Hex("e8413c");
        Paint(c, white, red, Gunmetal, tip: 6, blunt: 0.1f, () =>
        {
            // Starting at -20, above the tip, colours the nose right up to its point.
            F.PaintBand(c, -20, F.NoseBase, red);
            F.PaintBand(c, 292, 312, red);
            F.PaintBand(c, 140, 146, Col.Hex("2f3650"));
            F.RingSeam(c, 232);
            // Uses the seam's own y and follows it, so the rivets sit on the line.
            F.RingRivets(c, 232, 7, Steel, 3f);
            F.RingSeam(c, F.NoseBase + 24);
            Chevron(c, 258, red);
        });
        Details.Porthole(c, F.Cx, 190, 21, Steel, 4);
    }

    public static void Military(SKCanvas c)
    {
        SKColor khaki = Col.Hex("b3b27a");
        SKColor olive = Col.Hex("5f6a3a");
        Paint(c, khaki, olive, Col.Hex("575c4a"), tip: 10, blunt: 0.35f, () =>
        {
            F.PaintBand(c, -20, F.NoseBase, olive);
            F.PaintBand(c, 300, 360, olive);
            // Rivets go 7 below each seam, at y = 183 and 259.
            foreach (float y in new[] { 176f, 252f })
            {
                F.RingSeam(c, y, alpha: 0.6f);
                F.RingRivets(c, y + 7, 6, Col.Hex("c9c79a"), 2.6f);
            }
            F.RingRivets(c, F.NoseBase + 8, 6, Col.Hex("c9c79a"), 2.6f);
            // The upright seam from 190 to 246 fits between the ring seams at 176 and 252, making
            // them read as plates.
            Details.Seam(c, new SKPoint(44, 190), new SKPoint(44, 246));
            Details.Seam(c, new SKPoint(86, 266), new SKPoint(86, 296));
            using var camo = Paints.Fill(Col.Alpha(olive, 0.35f));
            // Fixed seeds keep the two blot shapes the same from run to run.
            using var blot1 = Shapes.Blob(new Rng(11), 86, 206, 14, 7, 0.35f);
            using var blot2 = Shapes.Blob(new Rng(12), 40, 284, 12, 7, 0.35f);
            c.DrawPath(blot1, camo);
            c.DrawPath(blot2, camo);
            // The marks come after the camouflage because the first blot, around (86, 206),
            // reaches into the insignia's area.
            Insignia(c, F.Cx, 214);
            Visor(c, 152);
            Stencil(c, 272);
        });
    }

    public static void Bumper(SKCanvas c)
    {
        SKColor yellow = Col.Hex("f7c93a");
        SKColor black = Col.Hex("3a3946");
        // The tip is lower and blunter than on the other hulls to take the ram plate. Models
        // places the plate at y = -10, so its underside, 38 at the centre, lands at 28, close to
        // the tip at 26.
        Paint(c, yellow, black, Gunmetal, tip: 26, blunt: 0.9f, () =>
        {
            F.PaintBand(c, -20, 62, Col.Hex("e3e6ee"));
            F.RingSeam(c, 62);
            F.PaintBand(c, F.NoseBase - 4, F.NoseBase + 10, black);
            HazardStripes(c, 290, 330);
            F.RingSeam(c, 236);
            F.RingRivets(c, 244, 6, Steel, 3.4f);
            F.RingRivets(c, F.NoseBase + 18, 6, Steel, 3.4f);
            // Four vents from 250 end at about y = 287.5, just above the hazard stripes at 290.
            Vents(c, 250, 4);
        });
        Details.Porthole(c, F.Cx, 190, 20, Steel, 4);
    }

    public static void Energy(SKCanvas c)
    {
        SKColor white = Col.Hex("eef3fa");
        SKColor cyan = Col.Hex("39e6ff");
        Paint(c, white, Col.Hex("c9d6e6"), Gunmetal, tip: 6, blunt: 0.15f, () =>
        {
            F.PaintBand(c, -20, 40, Col.Hex("bfe9f5"));
            F.RingSeam(c, 40);
            Conduit(c, F.Cx, 152, 326, 9, cyan);
            Conduit(c, 38, 160, 318, 5, cyan);
            Conduit(c, 90, 160, 318, 5, cyan);
            // The rings follow the conduits so that the one at 326 covers the lower end of the
            // middle conduit, which stops at the same y.
            GlowRing(c, F.NoseBase, cyan);
            GlowRing(c, 326, cyan);
            F.RingSeam(c, 240);
        });
        Details.Porthole(c, F.Cx, 94, 17, Steel, 4);
    }

    public static void Emp(SKCanvas c)
    {
        SKColor violet = Col.Hex("6f5fe0");
        SKColor deep = Col.Hex("3b2f99");
        Paint(c, violet, deep, Col.Hex("4b4d66"), tip: 14, blunt: 0.5f, () =>
        {
            F.PaintBand(c, -20, F.NoseBase, deep);
            // The coils leave y = 176 to 238 free for the core window, whose centre is at 200.
            Coil(c, 146, 176);
            Coil(c, 238, 262);
            Coil(c, 298, 326);
            F.RingSeam(c, 220);
        });
        Details.Porthole(c, F.Cx, 82, 15, Steel, 4);
        CoreWindow(c, F.Cx, 200);
    }

    private static void Paint(SKCanvas c, SKColor body, SKColor fin, SKColor nozzle, float tip, float blunt, Action decorate)
    {
        // Fins go first so that the body covers their roots.
        PaintFins(c, fin);
        F.Paint(c, body, nozzle, tip, blunt, decorate);
    }

    /// <summary>The right foot fin: from the body side at y = 252..340 out to x = 122; the left is its mirror.</summary>
    private static SKPath Fin()
    {
        var p = new SKPath();
        // The root lies 4 inside the body's right side, so no gap shows where fin and hull meet.
        // The outer edge is fixed at x = 122 and does not move with F.Right.
        p.MoveTo(F.Right - 4, 252);
        p.CubicTo(F.Right + 12, 270, 122, 292, 122, 330);
        p.LineTo(122, 352);
        p.QuadTo(114, 344, F.Right - 4, 340);
        p.Close();
        return p;
    }

    private static void PaintFins(SKCanvas c, SKColor color)
    {
        using var right = Fin();
        // Mirroring the right fin about the hull's axis means only one shape has to be maintained.
        using var left = Shapes.MirrorX(right, F.Cx);
        foreach (SKPath fin in new[] { left, right })
        {
            // The gradient's range of 250 to 352 matches the fin's height, so light falls from the
            // shoulder to the foot. Both fins get it unmirrored, as it varies only with y.
            Shade.Solid(c, fin, Gradients.Vertical(250, 352, Col.Light(color, 0.2f), Col.Dark(color, 0.25f)), 5, 2.5f);
            Shade.Outline(c, fin, F.Ink);
        }
    }

    /// <summary>A speed chevron pointing up, painted on the front of the body.</summary>
    private static void Chevron(SKCanvas c, float y, SKColor color)
    {
        // The box is 44 wide around the axis and 26 high, with y as its top.
        using var path = Shapes.Chevron(new SKRect(F.Cx - 22, y, F.Cx + 22, y + 26), 0.42f);
        using var p = Paints.Fill(color);
        c.DrawPath(path, p);
        using var ink = Paints.Stroke(Col.Alpha(Col.Ink, 0.6f), 2);
        c.DrawPath(path, ink);
    }

    private static void Insignia(SKCanvas c, float x, float y)
    {
        using var disc = Shapes.Circle(x, y, 22);
        using (var p = Paints.Fill(Gradients.Sphere(x, y, 22, Col.Hex("3d4526"))))
        {
            c.DrawPath(disc, p);
        }
        // The ring's inner edge is at 18 - 1.5 = 16.5, which leaves room for the star's outer
        // radius of 16.
        using (var p = Paints.Stroke(Col.Hex("e9e6c9"), 3))
        {
            c.DrawCircle(x, y, 18, p);
        }
        using var star = Shapes.Star(x, y + 1, 16, 6.5f);
        using (var p = Paints.Fill(Col.Hex("f4f1dc")))
        {
            c.DrawPath(star, p);
        }
        Shade.Outline(c, disc, 3);
    }

    /// <summary>An armoured viewing slit.</summary>
    private static void Visor(SKCanvas c, float y)
    {
        // Frame and glass are fixed in x, both centred on 64, and only y moves with the argument.
        var frame = new SKRect(38, y - 12, 90, y + 12);
        using var framePath = Shapes.RoundRect(frame, 10);
        using (var p = Paints.Fill(Gradients.Vertical(frame.Top, frame.Bottom, Col.Hex("8c8f70"), Col.Hex("4a4d36"))))
        {
            c.DrawPath(framePath, p);
        }
        Shade.Outline(c, framePath, 4);
        var glass = new SKRect(44, y - 6, 84, y + 6);
        using var glassPath = Shapes.RoundRect(glass, 6);
        using (var p = Paints.Fill(Gradients.Vertical(glass.Top, glass.Bottom, Col.Hex("ffd36b"), Col.Hex("e0701f"))))
        {
            c.DrawPath(glassPath, p);
        }
        using var glint = Paints.Fill(Col.Alpha(SKColors.White, 0.8f));
        c.DrawRoundRect(new SKRect(48, y - 4, 62, y - 1), 1.5f, 1.5f, glint);
        for (int i = 0; i < 4; i++)
        {
            // The first two rivets form the upper row and the others the lower. For y = 152 they
            // lie at (36, 138), (92, 138), (36, 166) and (92, 166).
            Details.Rivet(c, i < 2 ? 36 + (i * 56) : 36 + ((i - 2) * 56), i < 2 ? y - 14 : y + 14, 2.4f, Col.Hex("c9c79a"));
        }
    }

    /// <summary>Stencilled unit marks: three short bars, readable even when tiny.</summary>
    private static void Stencil(SKCanvas c, float y)
    {
        using var p = Paints.Fill(Col.Alpha(Col.Hex("f4f1dc"), 0.85f));
        for (int i = 0; i < 3; i++)
        {
            // Bars 6 wide at a pitch of 9 cover x = 52 to 76, centred on 64.
            c.DrawRoundRect(new SKRect(52 + (i * 9), y, 58 + (i * 9), y + 14), 1, 1, p);
        }
    }

    private static void HazardStripes(SKCanvas c, float y0, float y1)
    {
        // The yellow base and the clip for the stripes use this one path, so their bowed edges
        // agree.
        using var band = F.Band(y0, y1, F.Bow);
        using (var p = Paints.Fill(Gradients.Cylinder(F.Left, F.Right, Col.Hex("ffd23f"))))
        {
            c.DrawPath(band, p);
        }
        Shade.Inside(c, band, () =>
        {
            using var black = Paints.Fill(Gradients.Cylinder(F.Left, F.Right, Col.Hex("34333f")));
            // A pitch of 24 with stripes 12 wide gives equal black and yellow. Each leans 60 to
            // the right on its way up, so the loop starts at -60 for the top left to be covered
            // too.
            for (float x = -60; x < 160; x += 24)
            {
                // The stripes overshoot the band by 20 above and below, so that its bowed edges
                // are filled before Shade.Inside trims them.
                using var stripe = Shapes.Polygon(new SKPoint(x, y1 + 20), new SKPoint(x + 12, y1 + 20), new SKPoint(x + 12 + 60, y0 - 20), new SKPoint(x + 60, y0 - 20));
                c.DrawPath(stripe, black);
            }
        });
        // Drawn last to cover the cut ends of the stripes.
        F.RingSeam(c, y0, 0.7f);
        F.RingSeam(c, y1, 0.7f);
    }

    private static void Vents(SKCanvas c, float y, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Slots are 5 high at a pitch of 9. For y = 250 the first spans 254 to 259 and the
            // second 263 to 268; a count of zero draws nothing.
            var slot = new SKRect(46, y + (i * 9) + 4, 82, y + (i * 9) + 9);
            using var dark = Paints.Fill(Col.Alpha(Col.Ink, 0.75f));
            c.DrawRoundRect(slot, 2.5f, 2.5f, dark);
            using var lip = Paints.Fill(Col.Alpha(SKColors.White, 0.6f));
            c.DrawRect(slot.Left + 2, slot.Bottom, slot.Width - 4, 1.5f, lip);
        }
    }

    /// <summary>A glowing energy conduit set into the hull.</summary>
    private static void Conduit(SKCanvas c, float x, float top, float bottom, float width, SKColor glow)
    {
        // Three layers share the axis x: a dark channel 2 wider than the core on each side, a
        // blurred glow twice the core's width, and the bright core on top. For width 9 they
        // measure 13, 18 and 9. The blur grows with width, so thin conduits glow less.
        var channel = new SKRect(x - (width / 2) - 2, top, x + (width / 2) + 2, bottom);
        using (var p = Paints.Fill(Col.Alpha(Col.Ink, 0.7f)))
        {
            c.DrawRoundRect(channel, (width / 2) + 2, (width / 2) + 2, p);
        }
        using (var p = Paints.Blurred(Col.Alpha(glow, 0.9f), width * 0.9f))
        {
            c.DrawRoundRect(new SKRect(x - width, top, x + width, bottom), width, width, p);
        }
        var core = new SKRect(x - (width / 2), top + 2, x + (width / 2), bottom - 2);
        using (var p = Paints.Fill(Gradients.Horizontal(core.Left, core.Right, [glow, Col.Hex("e9fdff"), glow], [0f, 0.45f, 1f])))
        {
            c.DrawRoundRect(core, width / 2, width / 2, p);
        }
    }

    private static void GlowRing(SKCanvas c, float y, SKColor glow)
    {
        using var band = F.Band(y - 3, y + 3, F.Bow);
        // The blurred band goes under the sharp one of the same shape, so the glow is seen only
        // around it.
        using var halo = Paints.Blurred(Col.Alpha(glow, 0.9f), 4);
        c.DrawPath(band, halo);
        using var p = Paints.Fill(Col.Light(glow, 0.5f));
        c.DrawPath(band, p);
    }

    /// <summary>A copper coil band with its windings and a cyan charge glow at the edges.</summary>
    private static void Coil(SKCanvas c, float y0, float y1)
    {
        SKColor copper = Col.Hex("e39a4c");
        using var halo = Paints.Blurred(Col.Alpha(Col.Hex("5ff2ff"), 0.85f), 4);
        // The glow band is 3 larger at top and bottom. The copper painted next hides its middle
        // and leaves light at both edges.
        using (var glowBand = F.Band(y0 - 3, y1 + 3, F.Bow))
        {
            c.DrawPath(glowBand, halo);
        }
        F.PaintBand(c, y0, y1, copper);
        using var wind = Paints.Stroke(Col.Alpha(Col.Hex("5a2e12"), 0.55f), 1.4f, SKStrokeCap.Butt);
        // Windings start 4 below the top and stop before the last unit. The coil from 146 to 176
        // gets seven, at 150 to 174.
        for (float y = y0 + 4; y < y1 - 1; y += 4)
        {
            using var line = new SKPath();
            line.MoveTo(F.Left - 4, y);
            // A quadratic curve reaches half of its control offset, so each winding sags by 7 in
            // the middle. The ends run 4 past the tube's sides so that no gap shows there.
            line.QuadTo(F.Cx, y + 14, F.Right + 4, y);
            c.DrawPath(line, wind);
        }
        F.RingSeam(c, y0, 0.7f);
        F.RingSeam(c, y1, 0.7f);
    }

    /// <summary>A round glowing core port between the coils.</summary>
    private static void CoreWindow(SKCanvas c, float x, float y)
    {
        // The glow's radius of 16 is barely more than the ring's 15, so it is mainly the blur that
        // shows around the port.
        using var halo = Paints.Blurred(Col.Alpha(Col.Hex("7ff6ff"), 0.9f), 6);
        c.DrawCircle(x, y, 16, halo);
        using var ring = Shapes.Circle(x, y, 15);
        using (var p = Paints.Fill(Gradients.Sphere(x, y, 15, Col.Hex("c5c9da"))))
        {
            c.DrawPath(ring, p);
        }
        Shade.Outline(c, ring, 4);
        using (var p = Paints.Fill(Gradients.Radial(x, y, 10, Col.Hex("ffffff"), Col.Hex("35d7ff"))))
        {
            c.DrawCircle(x, y, 9.5f, p);
        }
        using var ink = Paints.Stroke(Col.Ink, 2.5f);
        c.DrawCircle(x, y, 9.5f, ink);
        Details.Sparkle(c, x - 3, y - 3, 5, SKColors.White);
    }
}
