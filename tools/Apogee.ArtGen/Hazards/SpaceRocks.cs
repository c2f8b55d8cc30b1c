/*
 * Sets the parameters of three asteroids and a comet head and has Rock paint them around (128,
 * 128). The asteroids are a single Paint call each, while Comet layers a glow, an icy Rock, facets
 * and sparkles from back to front.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Hazards;

/// <summary>The three asteroids and the comet head, each centred and about 230 px across.</summary>
internal static class SpaceRocks
{
    public static void Asteroid1(SKCanvas c) => new Rock(101, Col.Hex("a39282"), 106, 0.16f, 1f, 0, 8).Paint(c);

    /// <summary>
    /// Stretch flattens the blob to 84% of its height before the turn of -28 degrees, so the long
    /// axis ends up tilted.
    /// </summary>
    public static void Asteroid2(SKCanvas c) => new Rock(202, Col.Hex("b07a5c"), 112, 0.2f, 0.84f, -28, 7).Paint(c);

    public static void Asteroid3(SKCanvas c) => new Rock(303, Col.Hex("8a93a3"), 100, 0.24f, 0.9f, 40, 9).Paint(c);

    /// <summary>An icy nucleus inside a bright coma; the engine adds the tail.</summary>
    public static void Comet(SKCanvas c)
    {
        // The last two stops share one colour and differ in alpha alone, so the glow fades out at
        // radius 126 without a visible rim.
        SKColor[] coma = [Col.Alpha(Col.Hex("e8fbff"), 0.95f), Col.Alpha(Col.Hex("8fe6ff"), 0.55f), Col.Alpha(Col.Hex("4aa8ff"), 0.18f), Col.Alpha(Col.Hex("4aa8ff"), 0f)];
        using (var p = Paints.Fill(Gradients.Radial(128, 128, 126, coma, [0.3f, 0.55f, 0.8f, 1f])))
        {
            c.DrawCircle(128, 128, 126, p);
        }
        var ice = new Rock(404, Col.Hex("cfeeff"), 84, 0.18f, 1f, 0, 5);
        ice.Paint(c, 5);
        using SKPath shape = ice.Outline();
        // The outline is rebuilt from the same record, so it matches the painted nucleus and holds
        // the facets inside it.
        Shade.Inside(c, shape, () =>
        {
            using var facet = Paints.Fill(Col.Alpha(SKColors.White, 0.45f));
            using SKPath f1 = Shapes.Polygon(new SKPoint(92, 84), new SKPoint(120, 70), new SKPoint(112, 96));
            using SKPath f2 = Shapes.Polygon(new SKPoint(76, 118), new SKPoint(96, 104), new SKPoint(90, 132));
            c.DrawPath(f1, facet);
            c.DrawPath(f2, facet);
        });
        Details.Sparkle(c, 104, 86, 12, Col.Alpha(SKColors.White, 0.95f));
        Details.Sparkle(c, 160, 150, 7, Col.Alpha(SKColors.White, 0.8f));
        Details.Sparkle(c, 62, 170, 6, Col.Alpha(SKColors.White, 0.7f));
        Details.Sparkle(c, 196, 84, 5, Col.Alpha(SKColors.White, 0.7f));
    }
}
