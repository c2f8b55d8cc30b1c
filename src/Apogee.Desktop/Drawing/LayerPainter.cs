using System.Numerics;
using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// A textured layer: the material's picture repeated <see cref="Material.Tiling"/> times (or once per
/// <see cref="LayerRenderer.WorldUnitsPerTile"/> of the view) and shifted by the texture offset, in
/// the material's colour, alpha included. It covers the whole view, or a rectangle at its object.
/// </summary>
internal sealed class LayerPainter(TextureCache textures)
{
    public void Draw(LayerRenderer layer, View view)
    {
        if (TryPrepare(layer, view, out var quad))
        {
            quad.Draw();
        }
    }

    /// <summary>The layer as one quad in the view, or false when it would cover nothing (fully clear, no picture).</summary>
    public bool TryPrepare(LayerRenderer layer, View view, out LayerQuad quad)
    {
        quad = default;
        var material = layer.Material;
        var offset = layer.InterpolatedTextureOffset;
        var color = Quads.Premultiplied(layer.InterpolatedColor, layer.Additive);
        if (Quads.IsClear(color))
        {
            return false;
        }

        var id = Quads.White;
        var inset = Vector2.Zero;
        if (material.Texture is { } picture)
        {
            // A picture shown exactly once along an axis must not blend its far edge into its near one
            // across the wrap: keep the samples half a texel inside on that axis, and up the layer clamp.
            var onceAcross = material.Tiling.X == 1f && offset.X == 0f && !layer.FillView;
            var onceUp = material.Tiling.Y == 1f && offset.Y == 0f && !layer.FillView;
            if (textures.Get(picture, repeat: true, clampVertically: onceUp) is not { } texture)
            {
                return false;
            }

            id = texture.Id;
            if (onceAcross)
            {
                inset.X = 0.5f / texture.Width;
            }

            if (onceUp)
            {
                inset.Y = 0.5f / texture.Height;
            }
        }

        Vector2 topLeft, bottomLeft, bottomRight, topRight;
        var repeats = new Vec2(material.Tiling.X, material.Tiling.Y);
        if (layer.FillView)
        {
            topLeft = Vector2.Zero;
            bottomLeft = new Vector2(0f, view.Height);
            bottomRight = new Vector2(view.Width, view.Height);
            topRight = new Vector2(view.Width, 0f);
            if (layer.WorldUnitsPerTile > 0f)
            {
                repeats = new Vec2(
                    repeats.X * 2f * view.HalfWidth / layer.WorldUnitsPerTile,
                    repeats.Y * 2f * view.HalfHeight / layer.WorldUnitsPerTile);
            }
        }
        else
        {
            var pose = layer.Object.InterpolatedWorldPose;
            var half = layer.Size / 2f;
            topLeft = view.ToScreen(pose.Apply(new Vec3(-half.X, half.Y, 0f)));
            bottomLeft = view.ToScreen(pose.Apply(new Vec3(-half.X, -half.Y, 0f)));
            bottomRight = view.ToScreen(pose.Apply(new Vec3(half.X, -half.Y, 0f)));
            topRight = view.ToScreen(pose.Apply(new Vec3(half.X, half.Y, 0f)));
        }

        var (x0, x1, y0, y1) = (inset.X, 1f - inset.X, inset.Y, 1f - inset.Y);
        var opaque = color.A == 255 && (id == Quads.White || textures.IsOpaque(id));
        quad = new LayerQuad(
            id,
            new Vertex(topLeft, Uv(x0, y1, repeats, offset), color),
            new Vertex(bottomLeft, Uv(x0, y0, repeats, offset), color),
            new Vertex(bottomRight, Uv(x1, y0, repeats, offset), color),
            new Vertex(topRight, Uv(x1, y1, repeats, offset), color),
            opaque && layer.FillView);
        return true;
    }

    /// <summary>
    /// The texture point at a place of the layer given as shares of its width and height from the
    /// bottom left. Offsets and tiling count upwards; pictures are stored top row first.
    /// </summary>
    internal static Vector2 Uv(float across, float up, Vec2 repeats, Vec2 offset) =>
        new((across * repeats.X) + offset.X, 1f - ((up * repeats.Y) + offset.Y));
}

/// <summary>A layer ready to draw: its texture, its corners, and whether it hides everything below it (opaque over the whole view).</summary>
internal readonly record struct LayerQuad(uint Texture, Vertex A, Vertex B, Vertex C, Vertex D, bool CoversView)
{
    public void Draw() => Quads.Draw(Texture, A, B, C, D);
}
