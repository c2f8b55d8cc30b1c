using SkiaSharp;

namespace Apogee.ArtGen.Core;

/// <summary>
/// The cartoon finish shared by every sprite: cel shadow and rim light cut from the shape itself,
/// and the dark ink outline. The light always comes from the upper left.
/// </summary>
internal static class Shade
{
    /// <summary>The ink outline, centred on the path edge.</summary>
    public static void Outline(SKCanvas c, SKPath shape, float width)
    {
        using var p = Paints.Stroke(Col.Ink, width);
        c.DrawPath(shape, p);
    }

    /// <summary>
    /// Fills the part of <paramref name="shape"/> that a copy moved by (dx, dy) does not cover: with a
    /// negative offset that is the lower-right crescent (cel shadow), with a positive one the upper-left
    /// rim (light).
    /// </summary>
    public static void Crescent(SKCanvas c, SKPath shape, float dx, float dy, SKColor color)
    {
        using var moved = new SKPath(shape);
        moved.Transform(SKMatrix.CreateTranslation(dx, dy));
        using var cut = shape.Op(moved, SKPathOp.Difference);
        if (cut is null)
        {
            return;
        }
        using var p = Paints.Fill(color);
        c.DrawPath(cut, p);
    }

    /// <summary>A hard-edged shadow along the lower right, <paramref name="depth"/> px deep.</summary>
    public static void CelShadow(SKCanvas c, SKPath shape, float depth, float alpha = 0.32f) =>
        Crescent(c, shape, -depth, -depth * 0.6f, Col.Alpha(Col.Ink, alpha));

    /// <summary>A thin bright rim inside the upper-left edge.</summary>
    public static void Rim(SKCanvas c, SKPath shape, float width, float alpha = 0.75f) =>
        Crescent(c, shape, width, width, Col.Alpha(SKColors.White, alpha));

    /// <summary>Fill, cel shadow, rim light; details and the outline follow from the caller.</summary>
    public static void Solid(SKCanvas c, SKPath shape, SKShader fill, float shadowDepth, float rimWidth)
    {
        using (var p = Paints.Fill(fill))
        {
            c.DrawPath(shape, p);
        }
        CelShadow(c, shape, shadowDepth);
        Rim(c, shape, rimWidth);
    }

    /// <summary>Runs <paramref name="draw"/> clipped to <paramref name="shape"/>.</summary>
    public static void Inside(SKCanvas c, SKPath shape, Action draw)
    {
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        draw();
        c.Restore();
    }
}
