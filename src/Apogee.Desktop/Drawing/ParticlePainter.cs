/*
 * Turns an emitter's live particles into one quad each through Quads.Draw. Per particle, its age
 * as a share of the lifetime drives size and colour, and particles that come out without size or
 * colour are skipped. Two half-axes, along and across, then span the quad around its centre.
 */
using System.Numerics;
using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// An emitter's live particles. A particle's size shrinks or grows towards EndSizeScale and its colour
/// follows ColorOverLifetime over its life; emitter-local particles move with the emitter; aligned
/// particles turn along their velocity and stretch to <see cref="ParticleEmitter.Stretch"/> widths.
/// </summary>
internal sealed class ParticlePainter(TextureCache textures)
{
    public void Draw(ParticleEmitter emitter, View view)
    {
        var texture = emitter.Texture is { } picture ? textures.Get(picture) : textures.Dot;
        if (texture is not { } t)
        {
            return;
        }

        var pose = emitter.Object.InterpolatedWorldPose;
        // The floor keeps the division below defined for a lifetime of zero; an age past 0.0001
        // then counts as fully aged.
        var lifetime = MathF.Max(emitter.StartLifetime, 1e-4f);
        var local = !emitter.WorldSpace;
        foreach (ref readonly var p in emitter.Particles)
        {
            var life = MathUtil.Clamp01(p.Age / lifetime);
            // A size of 2 with EndSizeScale 0.5, halfway through life, gives 2 × 0.75 = 1.5. The
            // absolute scale keeps a mirrored emitter's particles from turning negative and being
            // skipped.
            var size = p.Size * MathUtil.Lerp(1f, emitter.EndSizeScale, life) * (local ? MathF.Abs(pose.Scale.X) : 1f);
            if (size <= 0f)
            {
                continue;
            }

            var centre = local ? pose.Apply(new Vec3(p.Position, 0f)).XY : p.Position;
            var color = Quads.Premultiplied(p.Color * emitter.ColorOverLifetime.Evaluate(life), emitter.Additive);
            if (Quads.IsClear(color))
            {
                continue;
            }

            Vec2 across;
            Vec2 along;
            // Speeds of 0.0001 or less give no dependable direction, so such particles use their
            // own rotation instead.
            if (emitter.AlignToVelocity && p.Velocity.SqrMagnitude > 1e-8f)
            {
                var v = local ? p.Velocity.Rotated(pose.Angle) : p.Velocity;
                along = v.Normalized * (size * MathF.Max(emitter.Stretch, 0f) / 2f);
                across = new Vec2(-along.Y, along.X).Normalized * (size / 2f);
            }
            else
            {
                var angle = p.Rotation + (local ? pose.Angle : 0f);
                along = new Vec2(size / 2f, 0f).Rotated(angle);
                across = new Vec2(0f, size / 2f).Rotated(angle);
            }

            Quads.Draw(
                t.Id,
                view.ToScreen(centre - along + across),
                view.ToScreen(centre - along - across),
                view.ToScreen(centre + along - across),
                view.ToScreen(centre + along + across),
                Vector2.Zero,
                Vector2.One,
                color);
        }
    }
}
