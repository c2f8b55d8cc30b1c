using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Draws what the camera sees: every active layer, sprite, trail and particle emitter, far to near, and the
/// ghost racing the run at its depth (<see cref="GhostPainter.Depth"/>).
/// </summary>
internal sealed class WorldPainter(TextureCache textures, GhostPainter ghosts)
{
    private readonly List<WorldItem> items = new(256);
    private readonly SpritePainter sprites = new(textures);
    private readonly LayerPainter layers = new(textures);
    private readonly TrailPainter trails = new();
    private readonly ParticlePainter particles = new(textures);

    /// <summary>Everything the camera sees, or with <paramref name="backdropOnly"/> only the layers that fill the view (the sky).</summary>
    public void Draw(Scene scene, Camera camera, View view, double now, bool backdropOnly = false, Ghost? ghost = null)
    {
        Collect(scene, camera.Object.Position.Z + camera.NearClip);
        if (ghost is not null && !backdropOnly)
        {
            // Before whatever else lies at its depth.
            items.Add(new WorldItem(GhostPainter.Depth, int.MinValue, -1, null));
        }

        items.Sort(DrawOrder.FarToNear);
        foreach (var item in items)
        {
            if (backdropOnly && item.Renderer is not LayerRenderer { FillView: true })
            {
                continue;
            }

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
                case null:
                    ghosts.DrawRocket(ghost!, view);
                    break;
            }
        }

        items.Clear();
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
