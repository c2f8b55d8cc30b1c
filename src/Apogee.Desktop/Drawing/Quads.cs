using System.Numerics;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>One corner of a quad: where it lands on the screen, where it samples the texture, its colour.</summary>
internal readonly record struct Vertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>
/// Textured quads in screen pixels, fed to raylib's batch. Every picture is drawn through here, so
/// mirroring, rotation, tiling, fills and gradients are all a matter of which corner gets which
/// position, texture point and colour.
/// </summary>
/// <remarks>
/// A frame is drawn in one blend state, premultiplied alpha (source + destination × (1 − source alpha)),
/// with textures and colours premultiplied. A normal item then keeps its alpha and covers what is
/// below it as alpha blending would; an additive item is the same colour with its alpha set to 0, which
/// adds it to what is below. Switching blend modes would flush raylib's batch, which the software GL
/// driver pays for dearly; this way normal and additive items share batches in their drawing order.
/// </remarks>
internal static class Quads
{
    /// <summary>The 1×1 white texture, for plain colour.</summary>
    public static uint White => Rlgl.GetTextureIdDefault();

    /// <summary>Sets the frame's one blend state; everything until <see cref="EndFrame"/> is drawn in it.</summary>
    public static void BeginFrame() => Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

    public static void EndFrame() => Raylib.EndBlendMode();

    /// <summary>A quad given corner by corner, in order around it (top-left, bottom-left, bottom-right, top-right).</summary>
    public static void Draw(uint texture, in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Put(a);
        Put(b);
        Put(c);
        Put(d);
        Rlgl.End();
    }

    /// <summary>A quad with one colour, its texture spanning <paramref name="uvMin"/> to <paramref name="uvMax"/>.</summary>
    public static void Draw(uint texture, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 uvMin, Vector2 uvMax, Color color) =>
        Draw(
            texture,
            new Vertex(topLeft, uvMin, color),
            new Vertex(bottomLeft, new Vector2(uvMin.X, uvMax.Y), color),
            new Vertex(bottomRight, uvMax, color),
            new Vertex(topRight, new Vector2(uvMax.X, uvMin.Y), color));

    /// <summary>A triangle, as a quad whose last two corners meet.</summary>
    public static void Triangle(uint texture, in Vertex a, in Vertex b, in Vertex c) => Draw(texture, a, b, c, c);

    /// <summary>A colour as it stands, for what is not blended in the frame's state (the background, the text shader's input).</summary>
    public static Color ToColor(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// A colour for the frame's blend state: its red, green and blue multiplied by its alpha, and the
    /// alpha kept (normal) or 0 (additive). Fully transparent colours come out as 0, 0, 0, 0: nothing.
    /// </summary>
    public static Color Premultiplied(Rgba c, bool additive = false)
    {
        var a = ToByte(c.A);
        return new Color(Scale(ToByte(c.R), a), Scale(ToByte(c.G), a), Scale(ToByte(c.B), a), additive ? (byte)0 : a);
    }

    /// <summary>
    /// A control's colour where nothing can press it (a recorded game's buttons, in the replay viewer):
    /// nearly grey, darker and faint, so that it reads as part of the picture, not as a button.
    /// </summary>
    public static Rgba Muted(Rgba c)
    {
        const float Grey = 0.8f;
        var luma = (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
        float Toward(float v) => ((v * (1f - Grey)) + (luma * Grey)) * 0.7f;
        return new Rgba(Toward(c.R), Toward(c.G), Toward(c.B), c.A * 0.4f);
    }

    /// <summary>True for a colour that leaves what is below it as it was, whatever its blend.</summary>
    public static bool IsClear(Color c) => c.R == 0 && c.G == 0 && c.B == 0 && c.A == 0;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static byte Scale(byte v, byte alpha) => (byte)(((v * alpha) + 127) / 255);

    private static void Put(in Vertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }
}
