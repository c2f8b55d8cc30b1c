/*
 * Paints the equipment sprites in fixed coordinates, one method per sprite, with no state shared
 * but the Steel colour. The shapes are stacked from back to front, and most joints rely on a later
 * shape covering the end of an earlier one, so the order of the blocks matters. A solid shape
 * usually goes through Shade.Solid, then any details held inside it by Shade.Inside, then
 * Shade.Outline, which puts the ink over the detail edges. Where another sprite or the engine
 * lines up with a point here, such as the gun's pivot, moving the drawing shifts that joint.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Rocket;

/// <summary>The mounted equipment: turret, bumper ram and its charge bar, EMP cannon.</summary>
internal static class Equipment
{
    private static readonly SKColor Steel = Col.Hex("e3e7ef");

    /// <summary>A round turret mount seen from the front: bolted ring, armoured dome, gun socket.</summary>
    public static void TurretBase(SKCanvas c)
    {
        // Ring, dome and socket share the centre (32, 33) and shrink from radius 28 to 15 to 7.5,
        // each drawn over the last.
        using var ring = Shapes.Circle(32, 33, 28);
        Shade.Solid(c, ring, Gradients.Sphere(32, 33, 28, Col.Hex("d8dccf")), 5, 2);
        Shade.Outline(c, ring, 5);
        for (int i = 0; i < 8; i++)
        {
            // The 0.39 offset is about half of the step between eight rivets, so none sits
            // straight up or sideways. The first lands near (52.4, 41.4), on radius 22, between
            // the dome and the ring's edge.
            float a = (i * MathF.Tau / 8) + 0.39f;
            Details.Rivet(c, 32 + (22 * MathF.Cos(a)), 33 + (22 * MathF.Sin(a)), 2.4f, Steel);
        }
        using var dome = Shapes.Circle(32, 33, 15);
        Shade.Solid(c, dome, Gradients.Sphere(32, 33, 15, Col.Hex("f1f2ea")), 3, 1.5f);
        Shade.Outline(c, dome, 3.5f);
        using SKPath socket = Shapes.Circle(32, 33, 7.5f);
        using (var p = Paints.Fill(Gradients.Radial(34, 35, 8, Col.Hex("4a4860"), Col.Hex("1e1c30"))))
        {
            c.DrawPath(socket, p);
        }
        Shade.Outline(c, socket, 2.5f);
        using var lip = Paints.Stroke(Col.Alpha(SKColors.White, 0.7f), 1.5f);
        // Radius 6.5 keeps the highlight just within the socket; the arc from 20 to 100 degrees
        // lies at its lower right.
        c.DrawArc(new SKRect(25.5f, 26.5f, 38.5f, 39.5f), 20, 80, false, lip);
    }

    /// <summary>A gun barrel pointing up; it turns about its bottom centre (16, 96).</summary>
    public static void TurretGun(SKCanvas c)
    {
        SKColor gun = Col.Hex("7d8599");
        var barrel = new SKRect(11, 14, 21, 70);
        using var barrelPath = Shapes.RoundRect(barrel, 2);
        Shade.Solid(c, barrelPath, Gradients.Cylinder(barrel.Left, barrel.Right, gun), 2.5f, 1);
        Shade.Inside(c, barrelPath, () =>
        {
            using var ring = Paints.Stroke(Col.Alpha(Col.Ink, 0.55f), 1.5f, SKStrokeCap.Butt);
            // Gives six rings, at y = 36, 41, 46, 51, 56 and 61, clear of the muzzle piece above
            // and the breech below. The lines span the full 32 width and are cut to the barrel by
            // Shade.Inside.
            for (float y = 36; y < 64; y += 5)
            {
                c.DrawLine(0, y, 32, y, ring);
            }
        });
        Shade.Outline(c, barrelPath, 3.5f);

        // Overlaps the barrel from y = 14 to 18 and is painted later, which hides the barrel's
        // upper end.
        var brake = new SKRect(8, 3, 24, 18);
        using var brakePath = Shapes.RoundRect(brake, 3);
        Shade.Solid(c, brakePath, Gradients.Cylinder(brake.Left, brake.Right, Col.Hex("8d94a6")), 3, 1);
        using (var slot = Paints.Fill(Col.Alpha(Col.Ink, 0.8f)))
        {
            c.DrawRect(10, 9, 12, 2.5f, slot);
        }
        Shade.Outline(c, brakePath, 3.5f);
        using (var bore = Paints.Fill(Col.Hex("ff9a3c")))
        {
            c.DrawOval(new SKRect(13, 1.5f, 19, 5), bore);
        }

        // Begins at y = 66 and so covers the last 4 units of the barrel, which ends at 70.
        using var breech = new SKPath();
        breech.MoveTo(5, 66);
        breech.LineTo(27, 66);
        breech.LineTo(28, 80);
        // The oval's centre is (16, 81). The arc starts at its right side, joined by a short line
        // from (28, 80), and sweeps through the bottom at y = 94 to the left side; Close then
        // returns to (5, 66).
        breech.ArcTo(new SKRect(4, 68, 28, 94), 0, 180, false);
        breech.Close();
        Shade.Solid(c, breech, Gradients.Cylinder(4, 28, Col.Hex("9aa1b3")), 3.5f, 1.5f);
        Shade.Outline(c, breech, 4);
        Details.Rivet(c, 16, 82, 4, Col.Hex("d5d9e4"));
    }

    /// <summary>A thick curved ram plate, convex upwards, that sits on the nose of the bumper rocket.</summary>
    public static void Bumper(SKCanvas c)
    {
        // The outline runs along the upper edge, round the right end and back along the lower
        // edge. It mirrors about x = 96, so a point at x has a partner at 192 - x, and both need
        // the same change.
        using var plate = new SKPath();
        plate.MoveTo(6, 42);
        plate.CubicTo(28, 16, 62, 4, 96, 4);
        plate.CubicTo(130, 4, 164, 16, 186, 42);
        plate.QuadTo(192, 52, 184, 58);
        plate.LineTo(172, 60);
        plate.CubicTo(150, 44, 124, 38, 96, 38);
        plate.CubicTo(68, 38, 42, 44, 20, 60);
        plate.LineTo(8, 58);
        plate.QuadTo(0, 52, 6, 42);
        plate.Close();
        using (var p = Paints.Fill(Gradients.Vertical(4, 60, [Col.Hex("ffffff"), Col.Hex("dfe3eb"), Col.Hex("9ea6b8")], [0f, 0.45f, 1f])))
        {
            c.DrawPath(plate, p);
        }
        Shade.Inside(c, plate, () =>
        {
            using var stripes = new SKPath();
            // Centre line of the warning band. At 14 wide it covers y = 12 to 26 in the middle,
            // within the plate's 4 to 38.
            stripes.MoveTo(14, 50);
            stripes.CubicTo(38, 26, 66, 19, 96, 19);
            stripes.CubicTo(126, 19, 154, 26, 178, 50);
            using var band = Paints.Stroke(Col.Hex("ffd23f"), 14, SKStrokeCap.Butt);
            c.DrawPath(stripes, band);
            using var measure = new SKPathMeasure(stripes);
            using var black = Paints.Stroke(Col.Hex("34333f"), 6.5f, SKStrokeCap.Butt);
            // Walks the centre line by arc length, so the bars stay evenly spaced along the curve.
            // Starting at 6 and stopping 4 short of the end keeps their centres off the band's
            // tips.
            for (float d = 6; d < measure.Length - 4; d += 15)
            {
                measure.GetPosition(d, out SKPoint pos);
                measure.GetTangent(d, out SKPoint tan);
                var n = new SKPoint(-tan.Y, tan.X);
                // Each bar crosses the band by 7 along the normal on both sides and leans 5 along
                // the tangent. Where the curve is flat it runs from (x - 5, y - 7) to (x + 5, y +
                // 7).
                c.DrawLine(pos.X - (n.X * 7) - (tan.X * 5), pos.Y - (n.Y * 7) - (tan.Y * 5), pos.X + (n.X * 7) + (tan.X * 5), pos.Y + (n.Y * 7) + (tan.Y * 5), black);
            }
            using var edge = Paints.Stroke(Col.Alpha(Col.Ink, 0.6f), 2);
            // Works on copies because Transform changes a path in place. The shifts of 7.5 put the
            // lines at the band's edges, 7 from its centre, and cover the ends of the bars.
            using var lower = new SKPath(stripes);
            lower.Transform(SKMatrix.CreateTranslation(0, 7.5f));
            c.DrawPath(lower, edge);
            using var upper = new SKPath(stripes);
            upper.Transform(SKMatrix.CreateTranslation(0, -7.5f));
            c.DrawPath(upper, edge);
        });
        Shade.CelShadow(c, plate, 6, 0.22f);
        Shade.Rim(c, plate, 2.5f, 0.85f);
        Shade.Outline(c, plate, 5);
        Details.Rivet(c, 14, 52, 3.2f, Steel);
        Details.Rivet(c, 178, 52, 3.2f, Steel);
        Details.Rivet(c, 60, 32, 3.2f, Steel);
        Details.Rivet(c, 96, 31, 3.2f, Steel);
        Details.Rivet(c, 132, 32, 3.2f, Steel);
    }

    /// <summary>The bumper's charge gauge fill: a white bar, lighter at the top, for the engine to tint.</summary>
    public static void ChargeBar(SKCanvas c)
    {
        // The bar is 14 high, so a corner radius of 7 makes the ends full half circles.
        var bar = new SKRect(1, 1, 127, 15);
        using var p = Paints.Fill(Gradients.Vertical(bar.Top, bar.Bottom, [SKColors.White, Col.Hex("f2f4f8"), Col.Hex("c9ced8")], [0f, 0.45f, 1f]));
        c.DrawRoundRect(bar, 7, 7, p);
        using var shine = Paints.Fill(Col.Alpha(SKColors.White, 0.9f));
        c.DrawRoundRect(new SKRect(6, 3, 122, 6), 1.5f, 1.5f, shine);
    }

    /// <summary>
    /// The EMP cannon pointing up: a bolted base block, a coil column and an emitter dish whose
    /// charge orb sits at (32, 20).
    /// </summary>
    public static void EmpCannon(SKCanvas c)
    {
        SKColor violet = Col.Hex("8b7cf0");
        var foot = new SKRect(5, 96, 59, 124);
        using var footPath = Shapes.RoundRect(foot, 7);
        Shade.Solid(c, footPath, Gradients.Cylinder(foot.Left, foot.Right, Col.Hex("e3e6f0")), 6, 2);
        using (var band = Paints.Fill(Gradients.Cylinder(foot.Left, foot.Right, violet)))
        {
            // The rectangle is wider than the foot, and Shade.Inside trims it to the rounded
            // sides.
            Shade.Inside(c, footPath, () => c.DrawRect(0, 112, 64, 6, band));
        }
        Shade.Outline(c, footPath, 5);
        Details.Rivet(c, 13, 104, 2.6f, Steel);
        Details.Rivet(c, 51, 104, 2.6f, Steel);

        // Reaches down to y = 100, over the foot's top at 96, while its own top at 44 is later
        // covered by the dish, which reaches 48.
        var column = new SKRect(17, 44, 47, 100);
        using var columnPath = Shapes.RoundRect(column, 5);
        Shade.Solid(c, columnPath, Gradients.Cylinder(column.Left, column.Right, Col.Hex("d8dcea")), 5, 1.5f);
        Shade.Inside(c, columnPath, () =>
        {
            using var halo = Paints.Blurred(Col.Alpha(Col.Hex("5ff2ff"), 0.9f), 3);
            using var copper = Paints.Fill(Gradients.Cylinder(column.Left, column.Right, Col.Hex("e39a4c")));
            using var wind = Paints.Stroke(Col.Alpha(Col.Hex("5a2e12"), 0.6f), 1.2f, SKStrokeCap.Butt);
            // Each coil is 8 high over a glow of 12, so the glow shows 2 above and below before
            // its blur. The inner loop adds three windings: for y = 52 they lie at 54, 56.5 and
            // 59.
            foreach (float y in new[] { 52f, 70f, 86f })
            {
                c.DrawRect(column.Left, y - 2, column.Width, 12, halo);
                c.DrawRect(column.Left, y, column.Width, 8, copper);
                for (float k = y + 2; k < y + 8; k += 2.5f)
                {
                    c.DrawLine(column.Left, k, column.Right, k, wind);
                }
            }
        });
        Shade.Outline(c, columnPath, 4.5f);

        // A crescent: the outer curve dips to y = 48 at the centre and the inner one returns
        // through y = 28.
        using var dish = new SKPath();
        dish.MoveTo(3, 14);
        dish.QuadTo(8, 44, 32, 48);
        dish.QuadTo(56, 44, 61, 14);
        dish.QuadTo(48, 28, 32, 28);
        dish.QuadTo(16, 28, 3, 14);
        dish.Close();
        Shade.Solid(c, dish, Gradients.Cylinder(3, 61, Col.Hex("eef0f7")), 5, 2);
        Shade.Inside(c, dish, () =>
        {
            // The path runs 2 below the dish's inner edge at the centre, so a 4 wide stroke fills
            // y = 28 to 32 there.
            using var rim = Paints.Stroke(Col.Hex("8b7cf0"), 4);
            using var inner = new SKPath();
            inner.MoveTo(5, 18);
            inner.QuadTo(18, 30, 32, 30);
            inner.QuadTo(46, 30, 59, 18);
            c.DrawPath(inner, rim);
        });
        Shade.Outline(c, dish, 4.5f);
        // Ink first, then a thinner metal line on the same points, which leaves 1.75 of ink on
        // each side. The orb drawn later spans y = 11 to 27 and hides the upper end.
        using (var spike = Paints.Stroke(Col.Ink, 6))
        {
            c.DrawLine(32, 40, 32, 22, spike);
        }
        using (var spike = Paints.Stroke(Col.Hex("c5c9da"), 2.5f))
        {
            c.DrawLine(32, 40, 32, 22, spike);
        }
        using (var halo = Paints.Blurred(Col.Alpha(Col.Hex("7ff6ff"), 0.95f), 5))
        {
            c.DrawCircle(32, 19, 12, halo);
        }
        using var orb = Shapes.Circle(32, 19, 8);
        using (var p = Paints.Fill(Gradients.Radial(30, 17, 9, Col.Hex("ffffff"), Col.Hex("45dcff"))))
        {
            c.DrawPath(orb, p);
        }
        Shade.Outline(c, orb, 3);
        Details.Sparkle(c, 29.5f, 16.5f, 4, SKColors.White);
    }
}
