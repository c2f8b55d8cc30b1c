using SkiaSharp;

namespace Apogee.ArtGen.Core;

/// <summary>Shaders for the two shading models of the set: lit cylinders and lit spheres.</summary>
internal static class Gradients
{
    /// <summary>
    /// Left-to-right shading of a vertical cylinder lit from the upper left: a bright band near the left
    /// edge, the base colour across the middle, a cool shadow on the right.
    /// </summary>
    public static SKShader Cylinder(float left, float right, SKColor baseColor)
    {
        SKColor[] colors =
        [
            Col.Dark(baseColor, 0.30f),
            Col.Light(baseColor, 0.55f),
            Col.Light(baseColor, 0.20f),
            baseColor,
            Col.Dark(baseColor, 0.22f),
            Col.Dark(baseColor, 0.45f),
        ];
        float[] stops = [0f, 0.16f, 0.32f, 0.58f, 0.82f, 1f];
        return SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(right, 0), colors, stops, SKShaderTileMode.Clamp);
    }

    /// <summary>Same as <see cref="Cylinder"/> but across a horizontal cylinder, lit from the top.</summary>
    public static SKShader CylinderAcross(float top, float bottom, SKColor baseColor)
    {
        SKColor[] colors =
        [
            Col.Dark(baseColor, 0.20f),
            Col.Light(baseColor, 0.55f),
            Col.Light(baseColor, 0.15f),
            baseColor,
            Col.Dark(baseColor, 0.25f),
            Col.Dark(baseColor, 0.45f),
        ];
        float[] stops = [0f, 0.18f, 0.34f, 0.6f, 0.84f, 1f];
        return SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, stops, SKShaderTileMode.Clamp);
    }

    /// <summary>A sphere of radius r at (cx, cy), lit from the upper left.</summary>
    public static SKShader Sphere(float cx, float cy, float r, SKColor baseColor)
    {
        SKColor[] colors = [Col.Light(baseColor, 0.6f), Col.Light(baseColor, 0.15f), baseColor, Col.Dark(baseColor, 0.45f)];
        float[] stops = [0f, 0.3f, 0.62f, 1f];
        return SKShader.CreateRadialGradient(new SKPoint(cx - (r * 0.38f), cy - (r * 0.42f)), r * 1.45f, colors, stops, SKShaderTileMode.Clamp);
    }

    /// <summary>A radial fade from <paramref name="inner"/> at the centre to <paramref name="outer"/> at r.</summary>
    public static SKShader Radial(float cx, float cy, float r, SKColor inner, SKColor outer) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, [inner, outer], SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[] stops) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Vertical(float top, float bottom, SKColor a, SKColor b) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [a, b], SKShaderTileMode.Clamp);

    public static SKShader Vertical(float top, float bottom, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Horizontal(float left, float right, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(right, 0), colors, stops, SKShaderTileMode.Clamp);
}
