using System.Numerics;
using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// A sprite: its picture over <see cref="SpriteRenderer.DrawSize"/> times the object's world scale,
/// turned by the pose's angle and mirrored by its flips, tinted by the renderer's colour.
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
        Quads.Draw(
            texture.Id,
            view.ToScreen(pose.Apply(new Vec3(-half.X, half.Y, 0f))),
            view.ToScreen(pose.Apply(new Vec3(-half.X, -half.Y, 0f))),
            view.ToScreen(pose.Apply(new Vec3(half.X, -half.Y, 0f))),
            view.ToScreen(pose.Apply(new Vec3(half.X, half.Y, 0f))),
            Vector2.Zero,
            Vector2.One,
            color);
    }
}
