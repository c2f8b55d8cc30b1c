using System.Numerics;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>One corner of a quad: where it lands on the screen, where it samples the texture, its colour.</summary>
internal readonly record struct Vertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>
/// Textured quads in screen pixels, fed to raylib's batch. Every picture is drawn through here, so
/// mirroring, rotation, tiling, fills and gradients are all a matter of which corner gets which
/// position, texture point and colour. Switching between normal and additive blending flushes the batch.
/// </summary>
internal sealed class Quads
{
    private bool additive;

    /// <summary>The 1×1 white texture, for plain colour.</summary>
    public static uint White => Rlgl.GetTextureIdDefault();

    public void Blend(bool add)
    {
        if (add == additive)
        {
            return;
        }

        additive = add;
        Raylib.EndBlendMode();
        if (add)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
        }
    }

    /// <summary>Back to normal blending at the end of a frame's drawing.</summary>
    public void Reset() => Blend(false);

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

    public static Color ToColor(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Put(in Vertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }
}
