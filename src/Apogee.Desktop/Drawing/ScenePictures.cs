using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Every picture a scene's renderers and user interface name, and every other picture its templates
/// loaded (what it spawns later: hazards, pickups, effects, panels), so that they are decoded side by
/// side, off the frame loop's thread, and on the GPU before the scene's first frame is drawn: no frame
/// of play waits for a picture or allocates one.
/// </summary>
internal static class ScenePictures
{
    /// <summary>Decodes what the scene shows and what the content loaded since <paramref name="known"/> pictures, and uploads it all; returns how many pictures are known now.</summary>
    public static int Prepare(Scene scene, ResourceCache resources, TextureCache textures, int known, bool sceneChanged)
    {
        if (sceneChanged)
        {
            Prefetch(scene, textures);
        }

        var count = DecodeLoaded(resources, textures, known);
        textures.UploadPending();
        return count;
    }

    /// <summary>Starts decoding everything a scene can show, on other threads; needs no GPU (the window may still be opening).</summary>
    public static void Decode(Scene scene, ResourceCache resources, TextureCache textures)
    {
        Prefetch(scene, textures);
        DecodeLoaded(resources, textures, 0);
    }

    private static int DecodeLoaded(ResourceCache resources, TextureCache textures, int known)
    {
        var pictures = resources.Pictures;
        for (var i = known; i < pictures.Count; i++)
        {
            // Layers' pictures are asked for in their repeating form by the scene; the rest are drawn as sprites and images.
            if (!textures.Knows(pictures[i]))
            {
                textures.Prefetch(pictures[i]);
            }
        }

        return pictures.Count;
    }

    private static void Prefetch(Scene scene, TextureCache textures)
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
