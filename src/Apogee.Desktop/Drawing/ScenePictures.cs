using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Every picture a scene's renderers and user interface name, so that a new scene's pictures are
/// decoded side by side before its first frame asks for them one by one.
/// </summary>
internal static class ScenePictures
{
    public static void Prefetch(Scene scene, TextureCache textures)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (var c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case SpriteRenderer { Sprite: { } sprite } renderer:
                        textures.Prefetch(sprite);
                        if (renderer.Overlay is { } overlay)
                        {
                            textures.Prefetch(overlay);
                        }

                        break;
                    case LayerRenderer { Material.Texture: { } layer }:
                        textures.Prefetch(layer, repeat: true);
                        break;
                    case ParticleEmitter { Texture: { } particle }:
                        textures.Prefetch(particle);
                        break;
                    case Image { Sprite: { } image }:
                        textures.Prefetch(image);
                        break;
                    case Button button:
                        Prefetch(button.PressedSprite, textures);
                        Prefetch(button.DisabledSprite, textures);
                        break;
                }
            }
        }
    }

    private static void Prefetch(Picture? picture, TextureCache textures)
    {
        if (picture is not null)
        {
            textures.Prefetch(picture);
        }
    }
}
