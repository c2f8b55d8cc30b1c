using System.Numerics;
using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// A sprite: its picture over <see cref="SpriteRenderer.DrawSize"/> times the object's world scale,
/// turned by the pose's angle and mirrored by its flips, tinted by the renderer's colour; then its
/// overlay, if it has one, over the same quad, faded by the colour's alpha only.
/// </summary>
internal sealed class SpritePainter(TextureCache textures)
{
    public void Draw(SpriteRenderer sprite, View view) => Draw(sprite, view, Rgba.White);

    /// <summary>The sprite with its colour multiplied by <paramref name="tint"/> (a ghost's).</summary>
    public void Draw(SpriteRenderer sprite, View view, Rgba tint)
    {
        if (textures.Get(sprite.Sprite!) is not { } texture)
        {
            return;
        }

        var color = Quads.Premultiplied(sprite.Color * tint, sprite.Additive);
        if (Quads.IsClear(color))
        {
            return;
        }

        var pose = sprite.Object.InterpolatedWorldPose;
        var half = sprite.DrawSize / 2f;
        var topLeft = view.ToScreen(pose.Apply(new Vec3(-half.X, half.Y, 0f)));
        var bottomLeft = view.ToScreen(pose.Apply(new Vec3(-half.X, -half.Y, 0f)));
        var bottomRight = view.ToScreen(pose.Apply(new Vec3(half.X, -half.Y, 0f)));
        var topRight = view.ToScreen(pose.Apply(new Vec3(half.X, half.Y, 0f)));
        Quads.Draw(texture.Id, topLeft, bottomLeft, bottomRight, topRight, Vector2.Zero, Vector2.One, color);
        if (sprite.Overlay is { } overlay && textures.Get(overlay) is { } over)
        {
            var faded = Quads.Premultiplied(Rgba.White.WithAlpha(sprite.Color.A), sprite.Additive);
            Quads.Draw(over.Id, topLeft, bottomLeft, bottomRight, topRight, Vector2.Zero, Vector2.One, faded);
        }
    }
}
