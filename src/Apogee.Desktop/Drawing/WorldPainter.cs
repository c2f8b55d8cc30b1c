using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Draws what the camera sees: every active layer, sprite, trail and particle emitter, far to near; the
/// full-view layers it begins with are the sky (<see cref="SkyPainter"/>). The ghost racing the run is
/// drawn at its depth (<see cref="GhostPainter.Depth"/>) among them.
/// </summary>
internal sealed class WorldPainter : IDisposable
{
    private readonly List<WorldItem> items = new(256);
    private readonly SpritePainter sprites;
    private readonly LayerPainter layers;
    private readonly SkyPainter sky;
    private readonly TrailPainter trails = new();
    private readonly ParticlePainter particles;
    private readonly GhostPainter ghosts;
    private Ghost? ghost;

    public WorldPainter(TextureCache textures, GhostPainter ghosts)
    {
        this.ghosts = ghosts;
        sprites = new SpritePainter(textures);
        layers = new LayerPainter(textures);
        sky = new SkyPainter(layers);
        particles = new ParticlePainter(textures);
    }

    /// <summary>
    /// Everything the camera sees. The frame starts from <paramref name="clear"/> unless the sky hides it
    /// (null: the frame is cleared already); the sky is drawn at <paramref name="skyScale"/> of the view's
    /// resolution, after which <paramref name="reenter"/> puts the drawing area back. A <paramref name="racing"/>
    /// ghost is drawn at its depth.
    /// </summary>
    public void Draw(Scene scene, Camera camera, View view, double now, Raylib_cs.Color? clear, float skyScale = 1f, Action? reenter = null, Ghost? racing = null)
    {
        Collect(scene, camera.Object.Position.Z + camera.NearClip);
        ghost = racing;
        if (racing is not null)
        {
            // Before whatever else lies at its depth.
            items.Add(new WorldItem(GhostPainter.Depth, int.MinValue, -1, null));
        }

        items.Sort(DrawOrder.FarToNear);
        var skyCount = 0;
        while (skyCount < items.Count && items[skyCount].Renderer is LayerRenderer { FillView: true })
        {
            skyCount++;
        }

        sky.Draw(items, skyCount, view, clear, Quads.ToColor(camera.Background.WithAlpha(1f)), skyScale, reenter);
        for (var i = skyCount; i < items.Count; i++)
        {
            DrawItem(items[i], view, now);
        }

        items.Clear();
    }

    public void Dispose() => sky.Dispose();

    /// <summary>Only the layers that fill the view (the sky), as they are, for the bars around the game's screen.</summary>
    public void DrawBackdrop(Scene scene, Camera camera, View view, double now)
    {
        Collect(scene, camera.Object.Position.Z + camera.NearClip);
        items.Sort(DrawOrder.FarToNear);
        foreach (var item in items)
        {
            if (item.Renderer is LayerRenderer { FillView: true })
            {
                DrawItem(item, view, now);
            }
        }

        items.Clear();
    }

    private void DrawItem(in WorldItem item, View view, double now)
    {
        switch (item.Renderer)
        {
            case SpriteRenderer s:
                sprites.Draw(s, view);
                break;
            case LayerRenderer l:
                layers.Draw(l, view);
                break;
            case TrailRenderer t:
                trails.Draw(t, view, now);
                break;
            case ParticleEmitter p:
                particles.Draw(p, view);
                break;
            case null when ghost is not null:
                ghosts.DrawRocket(ghost, view);
                break;
        }
    }

    private void Collect(Scene scene, float nearestZ)
    {
        var sequence = 0;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroying)
            {
                continue;
            }

            var components = o.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                var order = 0;
                switch (component)
                {
                    case SpriteRenderer { Enabled: true, Sprite: not null } s:
                        order = s.Order;
                        break;
                    case LayerRenderer { Enabled: true }:
                    case TrailRenderer { PointCount: > 0 }:
                    case ParticleEmitter { AliveCount: > 0 }:
                        break;
                    default:
                        continue;
                }

                var z = o.Position.Z;
                if (z < nearestZ)
                {
                    continue;
                }

                items.Add(new WorldItem(z, order, sequence++, component));
            }
        }
    }
}
