/*
 * Paints two parts of the fast rocket in fixed sprite coordinates. Booster leaves the tube shape
 * to the shared frame F and only supplies colours and a callback with its bands, seams and rivets.
 * Canard builds its own path and layers it: bracket, fin, details kept inside the fin, shading,
 * outline, rivets.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Rocket;

/// <summary>The fast rocket's side booster and the canard fin that hangs on it.</summary>
internal static class Boosters
{
    private static readonly TubeFrame F = TubeFrame.Booster;

    public static void Booster(SKCanvas c)
    {
        SKColor red = Col.Hex("e8413c");
        SKColor steel = Col.Hex("d9dee8");
        F.Paint(c, Col.Hex("f4f6fb"), Col.Hex("6b7284"), tip: 4, blunt: 0.15f, () =>
        {
            // The band starts at -20, above the tip at 4, so its upper edge falls outside the body
            // and the whole nose turns red.
            F.PaintBand(c, -20, F.NoseBase, red);
            F.PaintBand(c, 118, 132, red);
            F.PaintBand(c, 186, 200, red);
            F.RingSeam(c, F.NoseBase + 12);
            F.RingSeam(c, 158);
            F.RingRivets(c, 164, 4, steel, 2.2f);
            F.RingRivets(c, F.NoseBase + 18, 4, steel, 2.2f);
        });
    }

    /// <summary>A swept fin for the right side, its root along x = 0..12.</summary>
    public static void Canard(SKCanvas c)
    {
        SKColor white = Col.Hex("f2f4fa");
        SKColor red = Col.Hex("e8413c");
        var bracket = new SKRect(1, 30, 16, 112);
        // Painted first so that the fin, whose root is at x = 8, covers the bracket's right part.
        using var bracketPath = Shapes.RoundRect(bracket, 5);
        Shade.Solid(c, bracketPath, Gradients.Cylinder(bracket.Left, bracket.Right, Col.Hex("b9c0cf")), 4, 1.5f);
        Shade.Outline(c, bracketPath, 4);

        using var fin = new SKPath();
        fin.MoveTo(8, 10);
        fin.CubicTo(34, 24, 72, 58, 89, 92);
        fin.QuadTo(94, 102, 92, 112);
        fin.LineTo(90, 120);
        fin.QuadTo(56, 112, 8, 122);
        fin.Close();
        using (var p = Paints.Fill(Gradients.Vertical(10, 122, Col.Light(white, 0.4f), Col.Dark(white, 0.12f))))
        {
            c.DrawPath(fin, p);
        }
        Shade.Inside(c, fin, () =>
        {
            // Repeats the fin's leading edge and must follow any change to it. The 30 wide stroke
            // is centred on that edge, so about 15 shows inside the fin. It ends at y = 124, past
            // the fin's 120, to leave no white at the tip.
            using var lead = new SKPath();
            lead.MoveTo(8, 10);
            lead.CubicTo(34, 24, 72, 58, 89, 92);
            lead.QuadTo(94, 102, 92, 112);
            lead.LineTo(90, 124);
            using var redPaint = Paints.Stroke(Col.Hex("e8413c"), 30, SKStrokeCap.Square);
            // The shader takes the place of the stroke's plain colour.
            redPaint.Shader = Gradients.Vertical(0, 124, Col.Light(red, 0.15f), Col.Dark(red, 0.15f));
            c.DrawPath(lead, redPaint);
            Details.Seam(c, new SKPoint(16, 98), new SKPoint(70, 98), 2, 0.45f);
            using var streak = Paints.Stroke(Col.Alpha(SKColors.White, 0.7f), 3);
            using var shine = new SKPath();
            shine.MoveTo(14, 46);
            shine.CubicTo(30, 54, 48, 70, 60, 86);
            c.DrawPath(shine, streak);
        });
        Shade.CelShadow(c, fin, 8, 0.24f);
        Shade.Rim(c, fin, 3, 0.75f);
        // Outlined after the shading so the ink lies over the ragged colour edges.
        Shade.Outline(c, fin, 5);
        Details.Rivet(c, 8, 44, 3, Col.Hex("dfe3ec"));
        Details.Rivet(c, 8, 100, 3, Col.Hex("dfe3ec"));
    }
}
