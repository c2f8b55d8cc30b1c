/*
 * Draws two side parts of the rocket onto a canvas handed in by the caller, in fixed pixel
 * coordinates with the root or hinge at the left edge. Both pictures are built back to front: a
 * filled base shape, then details clipped to it, then the ink line, so the order of the calls
 * decides what stays visible. The bomber wing gets its star and turret plate from two helpers, and
 * the solar panel calls a third for each cell of its grid. Nothing is kept between calls.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Rocket;

/// <summary>The flat side pieces: the bomber wing and the solar panel, both drawn for the right side.</summary>
internal static class Wings
{
    /// <summary>Centre of the round turret mount plate on the bomber wing.</summary>
    public static readonly SKPoint TurretMount = new(118, 56);

    /// <summary>A right-hand military wing, root along x = 0..10, olive with a star roundel.</summary>
    public static void BomberWing(SKCanvas c)
    {
        // The wing fill and the flap are both shaded from this tone, so changing it recolours them
        // together; rivets, stripe and roundel have colours of their own.
        SKColor olive = Col.Hex("a2a866");
        using var wing = new SKPath();
        wing.MoveTo(2, 18);
        wing.LineTo(14, 16);
        wing.CubicTo(70, 22, 140, 38, 178, 48);
        wing.QuadTo(192, 52, 188, 62);
        wing.QuadTo(186, 70, 174, 70);
        wing.LineTo(128, 74);
        wing.CubicTo(96, 80, 52, 88, 14, 90);
        wing.LineTo(2, 90);
        wing.Close();
        // The gradient runs from 16 to 90, the highest and lowest y of the outline above, and has
        // to move with those points.
        using (var p = Paints.Fill(Gradients.Vertical(16, 90, [Col.Light(olive, 0.35f), olive, Col.Dark(olive, 0.3f)], [0f, 0.45f, 1f])))
        {
            c.DrawPath(wing, p);
        }
        // The flap reaches down to y = 100 although the wing ends at 90, so the clip trims it
        // along the trailing edge and no gap can show there.
        Shade.Inside(c, wing, () =>
        {
            using var flap = new SKPath();
            flap.MoveTo(30, 76);
            flap.CubicTo(70, 70, 110, 64, 150, 62);
            flap.LineTo(150, 100);
            flap.LineTo(30, 100);
            flap.Close();
            using var flapPaint = Paints.Fill(Col.Alpha(Col.Dark(olive, 0.5f), 0.35f));
            c.DrawPath(flap, flapPaint);
            Details.Seam(c, new SKPoint(30, 76), new SKPoint(150, 62), 2, 0.6f);
            Details.Seam(c, new SKPoint(70, 28), new SKPoint(62, 84), 2, 0.5f);
            Details.Seam(c, new SKPoint(150, 44), new SKPoint(146, 72), 2, 0.5f);
            // The rivets follow the slope of the leading edge: x goes from 22 to 142 in steps of
            // 20 while y goes from 27 to 45.6 in steps of 3.1.
            for (int i = 0; i < 7; i++)
            {
                float x = 22 + (i * 20);
                Details.Rivet(c, x, 27 + (i * 3.1f), 2.2f, Col.Hex("cdd09a"));
            }
            using var tipStripe = Paints.Fill(Col.Hex("f0d24a"));
            using var stripe = Shapes.Polygon(new SKPoint(166, 40), new SKPoint(176, 42), new SKPoint(172, 76), new SKPoint(162, 76));
            c.DrawPath(stripe, tipStripe);
            using var streak = Paints.Stroke(Col.Alpha(SKColors.White, 0.6f), 3);
            c.DrawLine(20, 24, 150, 46, streak);
        });
        // Roundel and plate come before the cel shadow and rim, so that the wing's shading falls
        // over them too.
        Roundel(c, 70, 55);
        MountPlate(c, TurretMount.X, TurretMount.Y);
        Shade.CelShadow(c, wing, 7, 0.24f);
        Shade.Rim(c, wing, 3, 0.7f);
        Shade.Outline(c, wing, 5);
        // The tip light is drawn after the outline because it sits close to the wing's edge, where
        // the ink would otherwise cut into it.
        using var light = Paints.Fill(Col.Hex("ff4a3d"));
        c.DrawCircle(184, 58, 4, light);
        using var glint = Paints.Fill(Col.Alpha(SKColors.White, 0.9f));
        c.DrawCircle(183, 57, 1.5f, glint);
    }

    /// <summary>A right-hand solar wing: a hinge arm at x = 0..18 and a framed 4×3 cell panel.</summary>
    public static void SolarPanel(SKCanvas c)
    {
        // The arm ends at x = 22 and the frame starts at 16, so the frame, drawn later, hides the
        // arm's end and the two look joined.
        var arm = new SKRect(0, 40, 22, 56);
        using var armPath = Shapes.RoundRect(arm, 4);
        Shade.Solid(c, armPath, Gradients.CylinderAcross(arm.Top, arm.Bottom, Col.Hex("c4cad6")), 3, 1.5f);
        Shade.Outline(c, armPath, 4);
        Details.Rivet(c, 6, 48, 3, Col.Hex("e1e5ee"));

        var frame = new SKRect(16, 6, 124, 90);
        using var framePath = Shapes.RoundRect(frame, 7);
        Shade.Solid(c, framePath, Gradients.Vertical(frame.Top, frame.Bottom, Col.Hex("f3f5fa"), Col.Hex("aab2c2")), 4, 2);
        var cells = new SKRect(frame.Left + 6, frame.Top + 6, frame.Right - 6, frame.Bottom - 6);
        const int cols = 4;
        const int rows = 3;
        // The cell area is 96×72 after the 6 px border, so both sizes come out at 24 and the cells
        // are square.
        float cw = cells.Width / cols;
        float ch = cells.Height / rows;
        for (int r = 0; r < rows; r++)
        {
            for (int k = 0; k < cols; k++)
            {
                // Each cell is inset by 1.5 on every side, which leaves 3 px of frame between
                // neighbours; the first one spans x = 23.5 to 44.5.
                var cell = new SKRect(cells.Left + (k * cw) + 1.5f, cells.Top + (r * ch) + 1.5f, cells.Left + ((k + 1) * cw) - 1.5f, cells.Top + ((r + 1) * ch) - 1.5f);
                Cell(c, cell);
            }
        }
        using var pane = Shapes.RoundRect(cells, 3);
        // Both glare bands start above and end below the pane and lean left by 30 on the way down;
        // clipping them to the pane makes one reflection run across all the cells.
        Shade.Inside(c, pane, () =>
        {
            using var glare = Paints.Fill(Col.Alpha(SKColors.White, 0.22f));
            using var band = Shapes.Polygon(new SKPoint(40, -10), new SKPoint(66, -10), new SKPoint(36, 100), new SKPoint(10, 100));
            c.DrawPath(band, glare);
            using var band2 = Shapes.Polygon(new SKPoint(74, -10), new SKPoint(82, -10), new SKPoint(52, 100), new SKPoint(44, 100));
            c.DrawPath(band2, glare);
        });
        using (var ink = Paints.Stroke(Col.Alpha(Col.Ink, 0.8f), 2.5f))
        {
            c.DrawPath(pane, ink);
        }
        Shade.Outline(c, framePath, 5);
    }

    private static void Cell(SKCanvas c, SKRect cell)
    {
        using var p = Paints.Fill(Gradients.Vertical(cell.Top, cell.Bottom, Col.Hex("4f8ef0"), Col.Hex("1d3f9e")));
        c.DrawRect(cell, p);
        using var grid = Paints.Stroke(Col.Alpha(Col.Hex("9fc4ff"), 0.45f), 1, SKStrokeCap.Butt);
        c.DrawLine(cell.MidX, cell.Top, cell.MidX, cell.Bottom, grid);
        c.DrawLine(cell.Left, cell.MidY, cell.Right, cell.MidY, grid);
        using var lit = Paints.Fill(Col.Alpha(SKColors.White, 0.35f));
        c.DrawRect(cell.Left, cell.Top, cell.Width, 2, lit);
    }

    /// <summary>
    /// The disc is outlined last, so its ink lies over both the disc and the star.
    /// </summary>
    private static void Roundel(SKCanvas c, float x, float y)
    {
        using var disc = Shapes.Circle(x, y, 15);
        using (var p = Paints.Fill(Gradients.Sphere(x, y, 15, Col.Hex("3d4526"))))
        {
            c.DrawPath(disc, p);
        }
        using var star = Shapes.Star(x, y + 1, 11, 4.5f);
        using (var p = Paints.Fill(Col.Hex("f4f1dc")))
        {
            c.DrawPath(star, p);
        }
        Shade.Outline(c, disc, 3);
    }

    /// <summary>The turret's seat: a recessed steel ring bolted to the wing.</summary>
    private static void MountPlate(SKCanvas c, float x, float y)
    {
        using var plate = Shapes.Circle(x, y, 15);
        Shade.Solid(c, plate, Gradients.Sphere(x, y, 15, Col.Hex("c9cdb0")), 3, 1.5f);
        Shade.Outline(c, plate, 3.5f);
        using var hole = Paints.Fill(Col.Alpha(Col.Ink, 0.6f));
        c.DrawCircle(x, y, 7, hole);
        for (int i = 0; i < 6; i++)
        {
            // Six bolts stand 60° apart on a circle of radius 11, between the hole (7) and the
            // plate's edge (15); for i = 1 the offset is about (5.5, 9.5).
            float a = i * MathF.Tau / 6;
            Details.Rivet(c, x + (11 * MathF.Cos(a)), y + (11 * MathF.Sin(a)), 1.8f, Col.Hex("e8e9d5"));
        }
    }
}
