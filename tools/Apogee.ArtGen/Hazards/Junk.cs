/*
 * Paints three pieces of wreckage straight onto the caller's canvas in fixed pixel coordinates;
 * the satellite and the station turn about (128, 128). Skia keeps no depth, so the order of calls
 * decides what covers what: struts, trusses and antennae first, then the main body over their
 * inner ends, then details that sit on top. A solid part is filled, given its inner detail through
 * a clip, then shadowed, rimmed and outlined. Each turn of the canvas lies between Save and
 * Restore, so the caller's transform comes back unchanged. Random parts draw from generators with
 * fixed seeds, so their layout repeats on every run.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Hazards;

/// <summary>The drifting space junk: a broken satellite, an old round probe, a wrecked station module.</summary>
internal static class Junk
{
    private static readonly SKColor Silver = Col.Hex("d5dae4");
    private static readonly SKColor Gold = Col.Hex("e6b54a");

    /// <summary>
    /// Works from back to front under one tilt of -14 degrees. The wings, whip and dish come before
    /// the body, whose fill hides their inner ends; moving the body up would expose the bare strut
    /// ends.
    /// </summary>
    public static void Satellite(SKCanvas c)
    {
        c.Save();
        c.RotateDegrees(-14, 128, 128);
        Strut(c, new SKPoint(100, 130), new SKPoint(66, 130));
        Panel(c, new SKRect(10, 92, 70, 168), 3, 4, 0f, intact: true);
        c.Save();
        // Turns add up: 34 on top of the outer -14 leaves the broken wing at 20 degrees on the
        // screen. The pivot (156, 130) lies just inside the body's right edge at 160, so the strut
        // still comes out of the body after the turn.
        c.RotateDegrees(34, 156, 130);
        Strut(c, new SKPoint(150, 130), new SKPoint(186, 130));
        Panel(c, new SKRect(182, 92, 242, 168), 3, 4, 0f, intact: false);
        c.Restore();
        Whip(c, new SKPoint(146, 86), new SKPoint(178, 20));
        Dish(c, 104, 74);

        var box = new SKRect(92, 84, 160, 172);
        using SKPath body = Shapes.RoundRect(box, 8);
        using (var p = Paints.Fill(Gradients.Cylinder(box.Left, box.Right, Gold)))
        {
            c.DrawPath(body, p);
        }
        // The clip is needed because foil facets run past the box and the body has rounded
        // corners. The silver bands go over the foil and cover it at both ends. Shadow, rim and
        // outline follow outside the clip: the outline is centred on the edge, so clipping would
        // cut away its outer half.
        Shade.Inside(c, body, () =>
        {
            Foil(c, box, 9);
            using var band = Paints.Fill(Gradients.Cylinder(box.Left, box.Right, Silver));
            c.DrawRect(box.Left, box.Top, box.Width, 14, band);
            c.DrawRect(box.Left, box.Bottom - 12, box.Width, 12, band);
            Details.Seam(c, new SKPoint(box.Left, box.Top + 14), new SKPoint(box.Right, box.Top + 14));
            Details.Seam(c, new SKPoint(box.Left, box.Bottom - 12), new SKPoint(box.Right, box.Bottom - 12));
        });
        Shade.CelShadow(c, body, 12, 0.28f);
        Shade.Rim(c, body, 3, 0.7f);
        Shade.Outline(c, body, 6);
        Details.Rivet(c, 100, 91, 2.8f, Silver);
        Details.Rivet(c, 152, 91, 2.8f, Silver);
        Details.Porthole(c, 126, 126, 14, Silver, 3.5f);

        using SKPath thruster = Shapes.Polygon(new SKPoint(116, 170), new SKPoint(136, 170), new SKPoint(142, 192), new SKPoint(110, 192));
        // Its top edge at y = 170 lies 2 px above the body's bottom at 172, so the nozzle overlaps
        // the body's outline and leaves no gap.
        Shade.Solid(c, thruster, Gradients.Cylinder(110, 142, Col.Hex("7b8296")), 4, 1.5f);
        Shade.Outline(c, thruster, 5);
        c.Restore();
        // Comes after Restore, so the chips are placed in untilted canvas coordinates.
        Debris(c, new Rng(55), 3, new SKRect(190, 190, 246, 246));
    }

    /// <summary>A polished ball with four long antennae swept back to the lower left.</summary>
    public static void Sputnik(SKCanvas c)
    {
        var centre = new SKPoint(164, 88);
        const float r = 54;
        (float Socket, SKPoint End)[] antennae = [(112, new(104, 246)), (128, new(60, 238)), (146, new(24, 208)), (164, new(12, 164))];
        foreach ((float socket, SKPoint end) in antennae)
        {
            // Sockets are angles in degrees, growing clockwise from the right because y points
            // down; 112 to 164 therefore lie at the lower left. Each antenna starts at 0.9 of the
            // radius so that the ball, drawn later, hides its root. For 112 degrees the start is
            // about (145.8, 133.1).
            float sa = socket * MathF.PI / 180;
            var from = new SKPoint(centre.X + (r * 0.9f * MathF.Cos(sa)), centre.Y + (r * 0.9f * MathF.Sin(sa)));
            Rod(c, from, end, 12f);
            float len = SKPoint.Distance(from, end);
            // Steps 14 px from the socket towards the far end by scaling the difference by 14 /
            // len, so the two points must differ. The start is 48.6 px from the centre and the
            // ball's radius is 54, so the ball hides roughly the first 5 px of the sleeve.
            var mid = new SKPoint(from.X + ((end.X - from.X) * 14 / len), from.Y + ((end.Y - from.Y) * 14 / len));
            using var sleeve = Paints.Stroke(Col.Ink, 20, SKStrokeCap.Round);
            c.DrawLine(from, mid, sleeve);
            using var sleeveFill = Paints.Stroke(Col.Hex("a9b1c2"), 13, SKStrokeCap.Round);
            c.DrawLine(from, mid, sleeveFill);
        }
        using SKPath ball = Shapes.Circle(centre.X, centre.Y, r);
        using (var p = Paints.Fill(Gradients.Sphere(centre.X, centre.Y, r, Col.Hex("e4e8f0"))))
        {
            c.DrawPath(ball, p);
        }
        // The seam ovals are 10 px wider than the ball on each side; the clip cuts off their tight
        // ends, leaving arcs that seem to run on round the back. The light oval sits 3 px below
        // the dark one, like the lit lip of a groove.
        Shade.Inside(c, ball, () =>
        {
            using var seam = Paints.Stroke(Col.Alpha(Col.Ink, 0.6f), 3);
            c.DrawOval(new SKRect(centre.X - r - 10, centre.Y - 14, centre.X + r + 10, centre.Y + 22), seam);
            using var seamLight = Paints.Stroke(Col.Alpha(SKColors.White, 0.6f), 2);
            c.DrawOval(new SKRect(centre.X - r - 10, centre.Y - 11, centre.X + r + 10, centre.Y + 25), seamLight);
            using var reflection = Paints.Fill(Col.Alpha(Col.Hex("6b8fc9"), 0.35f));
            c.DrawOval(new SKRect(centre.X - r, centre.Y + 18, centre.X + r, centre.Y + r + 40), reflection);
        });
        Shade.CelShadow(c, ball, 16, 0.28f);
        Shade.Rim(c, ball, 3.5f, 0.8f);
        Shade.Outline(c, ball, 6);
        for (int i = 0; i < 6; i++)
        {
            // Angles run from 0.1 to 0.9 of pi in six even steps, which sets the rivets from left
            // to right along the lower half of a flat ellipse, 46 px by 18 px. The first is at
            // about (120.3, 93.6), and the row stays above the front seam.
            float a = MathF.PI * (0.1f + (i * 0.16f));
            Details.Rivet(c, centre.X - ((r - 8) * MathF.Cos(a)), centre.Y + 4 + (18 * MathF.Sin(a)) - 4, 3, Silver);
        }
        using var glint = Paints.Fill(Col.Alpha(SKColors.White, 0.95f));
        c.DrawOval(new SKRect(centre.X - 36, centre.Y - 42, centre.X - 12, centre.Y - 26), glint);
        Details.Sparkle(c, centre.X - 30, centre.Y - 34, 14, SKColors.White);
    }

    /// <summary>A torn-off station module: cylinder with windows and docking ring, a truss and ripped panels.</summary>
    public static void SpaceStation(SKCanvas c)
    {
        c.Save();
        // Scaling the canvas shrinks strokes as well as shapes: the hull's 6 px outline comes out
        // at 5.64 px.
        c.Scale(0.94f, 0.94f, 128, 128);
        c.RotateDegrees(-24, 128, 128);
        // The truss ends at y = 104, 8 px below the hull's top edge at 96, so the hull painted
        // later hides the joint.
        Truss(c, new SKRect(106, 20, 130, 104));
        c.Save();
        c.RotateDegrees(-12, 118, 40);
        Panel(c, new SKRect(28, 16, 112, 58), 2, 5, 0f, intact: false);
        c.Restore();
        c.Save();
        c.RotateDegrees(22, 150, 160);
        Strut(c, new SKPoint(146, 150), new SKPoint(146, 182));
        Panel(c, new SKRect(120, 178, 222, 222), 2, 5, 0f, intact: false);
        c.Restore();

        var hull = new SKRect(34, 96, 212, 156);
        using SKPath module = new();
        // Runs clockwise from the top left. The right side zigzags between x = 204 and 220 to look
        // ripped, and the left side is closed by one curve.
        module.MoveTo(hull.Left + 20, hull.Top);
        module.LineTo(hull.Right - 8, hull.Top);
        module.LineTo(hull.Right + 4, hull.Top + 10);
        module.LineTo(hull.Right - 6, hull.Top + 20);
        module.LineTo(hull.Right + 8, hull.Top + 30);
        module.LineTo(hull.Right - 4, hull.Top + 42);
        module.LineTo(hull.Right + 2, hull.Bottom);
        module.LineTo(hull.Left + 20, hull.Bottom);
        // A quadratic curve goes only half way to its control point: from x = 54 with the control
        // at 32 it reaches x = 43. The docking ring ends at 40, and the 3 px gap is closed by the
        // two outlines, which reach 3 and 2.5 px into it.
        module.QuadTo(hull.Left - 2, hull.MidY, hull.Left + 20, hull.Top);
        module.Close();
        using (var p = Paints.Fill(Gradients.CylinderAcross(hull.Top, hull.Bottom, Col.Hex("e6e9f0"))))
        {
            c.DrawPath(module, p);
        }
        Shade.Inside(c, module, () =>
        {
            // The darkness grows from nothing at x = 182 to full strength at 210, 0.7 of the way
            // to 222, and the clamp holds it from there on. The rectangle runs to 226 so that it
            // covers the longest tooth at 220.
            using var torn = Paints.Fill(Gradients.Horizontal(hull.Right - 30, hull.Right + 10, [Col.Alpha(Col.Ink, 0f), Col.Alpha(Col.Ink, 0.85f)], [0f, 0.7f]));
            c.DrawRect(hull.Right - 30, hull.Top, 44, hull.Height, torn);
            using var band = Paints.Fill(Gradients.CylinderAcross(hull.Top, hull.Bottom, Col.Hex("c35a4a")));
            c.DrawRect(hull.Left + 52, hull.Top, 12, hull.Height, band);
            foreach (float x in new[] { 84f, 132f, 170f })
            {
                Details.Seam(c, new SKPoint(x, hull.Top), new SKPoint(x, hull.Bottom));
            }
            // Windows come last inside the clip because they overlap earlier detail: the first
            // spans 92 to 103 across the red band's 86 to 98, and the third spans 130 to 141
            // across the seam at 132.
            for (int i = 0; i < 4; i++)
            {
                float x = 92 + (i * 19);
                var win = new SKRect(x, 112, x + 11, 124);
                using SKPath w = Shapes.RoundRect(win, 3);
                using var glass = Paints.Fill(Gradients.Vertical(win.Top, win.Bottom, Col.Hex("ffe39a"), Col.Hex("f0902e")));
                c.DrawPath(w, glass);
                using var ink = Paints.Stroke(Col.Ink, 2.5f);
                c.DrawPath(w, ink);
            }
        });
        Shade.CelShadow(c, module, 10, 0.26f);
        Shade.Rim(c, module, 3, 0.75f);
        Shade.Outline(c, module, 6);
        // Drawn after the outline so that the cables hang over the torn edge instead of vanishing
        // under its ink.
        Wires(c, new SKPoint(hull.Right - 2, hull.Top + 20), new SKPoint(hull.Right + 2, hull.Top + 36));

        var dock = new SKRect(20, 106, 40, 146);
        using SKPath ring = Shapes.RoundRect(dock, 6);
        Shade.Solid(c, ring, Gradients.CylinderAcross(dock.Top, dock.Bottom, Col.Hex("9aa2b5")), 4, 1.5f);
        Shade.Outline(c, ring, 5);
        Details.Rivet(c, 30, 114, 2.6f, Silver);
        Details.Rivet(c, 30, 138, 2.6f, Silver);
        c.Restore();
        Debris(c, new Rng(77), 4, new SKRect(200, 150, 250, 240));
    }

    /// <summary>A framed solar panel; a broken one has a jagged missing corner and cracks.</summary>
    private static void Panel(SKCanvas c, SKRect frame, int rows, int cols, float turn, bool intact)
    {
        // Turns the panel about its own centre. The callers here all pass 0 and tilt the canvas
        // themselves, about a point near the joint.
        c.Save();
        c.RotateDegrees(turn, frame.MidX, frame.MidY);
        using SKPath shape = intact ? Shapes.RoundRect(frame, 4) : Broken(frame);
        Shade.Solid(c, shape, Gradients.Vertical(frame.Top, frame.Bottom, Col.Hex("eef1f6"), Col.Hex("a8b0c0")), 3, 1.5f);
        Shade.Inside(c, shape, () =>
        {
            // A 4 px border stays free as the frame, and 1.2 px off each side of a cell leaves 2.4
            // px lines between cells. A 60 by 76 panel with 3 rows and 4 columns has a pitch of 13
            // by 22.7 and cells of about 10.6 by 20.3. The grid ignores the torn corner; the clip
            // removes what falls there.
            var cells = SKRect.Inflate(frame, -4, -4);
            float cw = cells.Width / cols;
            float ch = cells.Height / rows;
            for (int r = 0; r < rows; r++)
            {
                for (int k = 0; k < cols; k++)
                {
                    var cell = new SKRect(cells.Left + (k * cw) + 1.2f, cells.Top + (r * ch) + 1.2f, cells.Left + ((k + 1) * cw) - 1.2f, cells.Top + ((r + 1) * ch) - 1.2f);
                    using var p = Paints.Fill(Gradients.Vertical(cell.Top, cell.Bottom, Col.Hex("5590ee"), Col.Hex("1f3f9c")));
                    c.DrawRect(cell, p);
                }
            }
            using var glare = Paints.Fill(Col.Alpha(SKColors.White, 0.22f));
            using SKPath band = Shapes.Polygon(new SKPoint(frame.MidX - 6, frame.Top), new SKPoint(frame.MidX + 10, frame.Top), new SKPoint(frame.MidX - 8, frame.Bottom), new SKPoint(frame.MidX - 24, frame.Bottom));
            c.DrawPath(band, glare);
            if (!intact)
            {
                using var crack = Paints.Stroke(Col.Alpha(SKColors.White, 0.85f), 1.5f);
                using var crackPath = new SKPath();
                crackPath.MoveTo(frame.MidX + 4, frame.Top + 6);
                crackPath.LineTo(frame.MidX - 6, frame.MidY - 2);
                crackPath.LineTo(frame.MidX + 6, frame.MidY + 6);
                crackPath.LineTo(frame.MidX - 2, frame.Bottom - 4);
                c.DrawPath(crackPath, crack);
            }
        });
        Shade.Outline(c, shape, 4.5f);
        c.Restore();
    }

    /// <summary>The panel outline with its far corner torn away along a jagged edge.</summary>
    private static SKPath Broken(SKRect f)
    {
        // Points are fractions of the frame, so the tear scales with it. It always takes the upper
        // right corner in the panel's own coordinates: for the frame from (182, 92) to (242, 168)
        // it leaves the top edge at x = 219.2 and meets the right edge at y = 130.
        float w = f.Width;
        float h = f.Height;
        return Shapes.Polygon(
            new SKPoint(f.Left, f.Top),
            new SKPoint(f.Left + (w * 0.62f), f.Top),
            new SKPoint(f.Left + (w * 0.7f), f.Top + (h * 0.18f)),
            new SKPoint(f.Left + (w * 0.8f), f.Top + (h * 0.08f)),
            new SKPoint(f.Left + (w * 0.86f), f.Top + (h * 0.4f)),
            new SKPoint(f.Right, f.Top + (h * 0.5f)),
            new SKPoint(f.Left + (w * 0.92f), f.Top + (h * 0.7f)),
            new SKPoint(f.Right, f.Bottom),
            new SKPoint(f.Left, f.Bottom));
    }

    /// <summary>Crinkled gold foil: random light and dark facets.</summary>
    private static void Foil(SKCanvas c, SKRect box, ulong seed)
    {
        var rng = new Rng(seed);
        for (int i = 0; i < 46; i++)
        {
            // The other two corners never lie left of x, so starting up to 6 px outside the box
            // lets facets cross the left edge too. Facets can overrun the box on all sides, so the
            // caller must clip.
            float x = rng.Range(box.Left - 6, box.Right);
            float y = rng.Range(box.Top, box.Bottom);
            var pts = new[]
            {
                new SKPoint(x, y),
                new SKPoint(x + rng.Range(6, 16), y + rng.Range(-6, 6)),
                new SKPoint(x + rng.Range(0, 12), y + rng.Range(6, 14)),
            };
            using SKPath facet = Shapes.Polygon(pts);
            bool light = rng.Chance(0.5f);
            // Either branch draws one number, so a facet uses eight in all whichever colour it
            // gets. Adding or reordering a draw changes the facets that follow.
            using var p = Paints.Fill(light ? Col.Alpha(Col.Hex("fff1b8"), rng.Range(0.2f, 0.45f)) : Col.Alpha(Col.Hex("8a5a12"), rng.Range(0.15f, 0.35f)));
            c.DrawPath(facet, p);
        }
    }

    /// <summary>
    /// Two strokes on the same line, 11 px of ink under 5 px of metal, leave a 3 px ink edge on
    /// each side.
    /// </summary>
    private static void Strut(SKCanvas c, SKPoint a, SKPoint b)
    {
        using var ink = Paints.Stroke(Col.Ink, 11, SKStrokeCap.Round);
        c.DrawLine(a, b, ink);
        using var metal = Paints.Stroke(Col.Hex("b8c0cf"), 5, SKStrokeCap.Round);
        c.DrawLine(a, b, metal);
    }

    /// <summary>A thin inked rod (antenna, whip).</summary>
    private static void Rod(SKCanvas c, SKPoint a, SKPoint b, float width)
    {
        using var ink = Paints.Stroke(Col.Ink, width + 5, SKStrokeCap.Round);
        c.DrawLine(a, b, ink);
        using var metal = Paints.Stroke(Col.Hex("cfd5e0"), width, SKStrokeCap.Round);
        c.DrawLine(a, b, metal);
        using var shine = Paints.Stroke(Col.Alpha(SKColors.White, 0.8f), width * 0.35f, SKStrokeCap.Round);
        // Moves the shine to the upper left, where the light comes from. Its offset is at most
        // 0.29 of the width and its half width 0.175, together under 0.5, so it stays on the metal
        // at any width.
        var offset = new SKPoint(-width * 0.2f, -width * 0.2f);
        c.DrawLine(a + offset, b + offset, shine);
    }

    /// <summary>
    /// The ball is drawn after the rod and covers its round end at b.
    /// </summary>
    private static void Whip(SKCanvas c, SKPoint a, SKPoint b)
    {
        Rod(c, a, b, 3.5f);
        using SKPath tip = Shapes.Circle(b.X, b.Y, 6);
        Shade.Solid(c, tip, Gradients.Sphere(b.X, b.Y, 6, Col.Hex("ff5a4a")), 2, 1);
        Shade.Outline(c, tip, 3);
    }

    /// <summary>A small parabolic dish on a stalk, its face turned to the upper left.</summary>
    private static void Dish(SKCanvas c, float x, float y)
    {
        // The stalk is drawn before the canvas turns, so it keeps its own direction while bowl,
        // face and feed tilt together.
        Rod(c, new SKPoint(x + 8, y + 14), new SKPoint(x + 22, y + 28), 4);
        c.Save();
        c.RotateDegrees(-35, x, y);
        using var bowl = new SKPath();
        bowl.MoveTo(x - 25, y);
        // The curve sinks to three quarters of its control depth, 16.5 px, just inside the 18 px
        // shading range.
        bowl.CubicTo(x - 22, y + 22, x + 22, y + 22, x + 25, y);
        bowl.Close();
        Shade.Solid(c, bowl, Gradients.Vertical(y, y + 18, Col.Hex("dfe3ec"), Col.Hex("8e97ab")), 3, 1.5f);
        Shade.Outline(c, bowl, 4.5f);
        var faceBox = new SKRect(x - 25, y - 8, x + 25, y + 8);
        using SKPath face = Shapes.Oval(faceBox);
        // The brightest point sits to the lower right of the centre, opposite to the highlight of
        // a lit ball, so the face reads as hollow.
        using (var p = Paints.Fill(Gradients.Radial(x + 6, y + 3, 26, [Col.Hex("ffffff"), Col.Hex("c9cfdb"), Col.Hex("8e97ab")], [0f, 0.6f, 1f])))
        {
            c.DrawPath(face, p);
        }
        Shade.Outline(c, face, 4);
        Rod(c, new SKPoint(x, y), new SKPoint(x, y - 18), 2.5f);
        using var feed = Paints.Fill(Col.Hex("ff5a4a"));
        c.DrawCircle(x, y - 19, 3.5f, feed);
        c.Restore();
    }

    /// <summary>A lattice truss: two rails joined by zig-zag braces.</summary>
    private static void Truss(SKCanvas c, SKRect box)
    {
        using var ink = Paints.Stroke(Col.Ink, 9, SKStrokeCap.Round);
        using var metal = Paints.Stroke(Col.Hex("c0c7d4"), 4, SKStrokeCap.Round);
        var lines = new List<(SKPoint, SKPoint)>
        {
            (new SKPoint(box.Left, box.Top), new SKPoint(box.Left, box.Bottom)),
            (new SKPoint(box.Right, box.Top + 10), new SKPoint(box.Right, box.Bottom)),
        };
        // Each round adds one zigzag, across and back, 18 px high. For a box from 20 to 104 it
        // starts at 24, 42, 60 and 78, giving eight braces that end at 96. In another box the last
        // brace may pass the bottom by less than 8 px.
        for (float y = box.Top + 4; y < box.Bottom - 10; y += 18)
        {
            lines.Add((new SKPoint(box.Left, y), new SKPoint(box.Right, y + 9)));
            lines.Add((new SKPoint(box.Right, y + 9), new SKPoint(box.Left, y + 18)));
        }
        // All ink goes down before any metal; inking and filling line by line would draw dark
        // edges across the joints.
        foreach ((SKPoint a, SKPoint b) in lines)
        {
            c.DrawLine(a, b, ink);
        }
        foreach ((SKPoint a, SKPoint b) in lines)
        {
            c.DrawLine(a, b, metal);
        }
    }

    /// <summary>Severed cables hanging out of a torn edge.</summary>
    private static void Wires(SKCanvas c, SKPoint a, SKPoint b)
    {
        (SKColor Color, float Dx, float Dy)[] wires = [(Col.Hex("ff5a4a"), 24, -10), (Col.Hex("ffd23f"), 28, 8), (Col.Hex("4ad0ff"), 18, 20)];
        for (int i = 0; i < wires.Length; i++)
        {
            SKPoint from = i == 0 ? a : b;
            using var path = new SKPath();
            path.MoveTo(from);
            // The control point lies 10 px lower than the wire's end, which makes the cable sag. A
            // first wire starting at (210, 116) bends towards (224.4, 116) and ends at (234, 106).
            path.QuadTo(from.X + (wires[i].Dx * 0.6f), from.Y + wires[i].Dy + 10, from.X + wires[i].Dx, from.Y + wires[i].Dy);
            using var ink = Paints.Stroke(Col.Ink, 6);
            c.DrawPath(path, ink);
            using var wire = Paints.Stroke(wires[i].Color, 3);
            c.DrawPath(path, wire);
        }
    }

    /// <summary>A few small inked metal chips drifting near the wreck.</summary>
    private static void Debris(SKCanvas c, Rng rng, int count, SKRect area)
    {
        for (int i = 0; i < count; i++)
        {
            // Only the centre is kept within the area; corners can stick out by up to 9 px, plus
            // the outline. Each chip takes four numbers from the generator, so a larger count
            // leaves the earlier chips as they were. The three corners lie less than half a turn
            // apart, so the centre is always inside the chip, and their shrinking radii make it
            // uneven.
            float x = rng.Range(area.Left, area.Right);
            float y = rng.Range(area.Top, area.Bottom);
            float s = rng.Range(5, 9);
            float a = rng.Range(0, MathF.Tau);
            using SKPath chip = Shapes.Polygon(
                new SKPoint(x + (s * MathF.Cos(a)), y + (s * MathF.Sin(a))),
                new SKPoint(x + (s * 0.8f * MathF.Cos(a + 2.2f)), y + (s * 0.8f * MathF.Sin(a + 2.2f))),
                new SKPoint(x + (s * 0.6f * MathF.Cos(a + 4.1f)), y + (s * 0.6f * MathF.Sin(a + 4.1f))));
            Shade.Solid(c, chip, Gradients.Sphere(x, y, s, Silver), 2, 1);
            Shade.Outline(c, chip, 3);
        }
    }
}
