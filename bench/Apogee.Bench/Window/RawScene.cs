/*
 * Turns the scene into flat lists once a frame and replays them with plain raylib calls. Capture
 * must run first: it sets the background and the view mapping, sorts the visible renderers in
 * found, and has the Add methods fill items in drawing order, with the trails' points kept apart
 * in points. Draw only reads that state, so it can be repeated for one capture. Positions stay in
 * world units until Draw maps them through ToScreen.
 */
using System.Numerics;
using Apogee.Desktop.Drawing;
using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Bench.Window;

/// <summary>
/// The anchor of the drawing benchmark: the same layers, sprites, trails and particles the game draws,
/// taken from the scene into plain arrays and drawn the way a program written straight on Raylib-cs
/// would draw them: <c>DrawTexturePro</c> for every picture, rlgl quads for the trails' colour strips,
/// with the game's textures (and so their filtering), in the game's order, in one blend state.
/// </summary>
internal sealed class RawScene(TextureCache textures)
{
    private readonly List<Item> items = new(4096);
    /// <summary>
    /// Points of all trails, back to back; each trail item names its own stretch by First and
    /// Count.
    /// </summary>
    private readonly List<TrailPoint> points = new(8192);
    private readonly List<(float Z, int Order, int Sequence, Component Renderer)> found = new(1024);
    private Color background;
    /// <summary>
    /// Screen pixels per world unit: a screen 960 pixels high with a half height of 5 units gives
    /// 96.
    /// </summary>
    private float ppu;
    private Vector2 half;
    private Vector2 eye;

    private enum Kind
    {
        Picture,
        Trail,
    }

    public int ItemCount => items.Count;

    /// <summary>Takes what the main camera sees, far to near, as plain data (not part of what is timed).</summary>
    public void Capture(Application app)
    {
        items.Clear();
        points.Clear();
        found.Clear();
        var camera = Camera.Main!;
        background = Quads.ToColor(camera.Background.WithAlpha(1f));
        // The floor keeps the division below finite when the camera's size is zero.
        var halfHeight = MathF.Max(camera.InterpolatedSize, 1e-4f);
        ppu = app.ScreenHeight / (2f * halfHeight);
        half = new Vector2(app.ScreenWidth / 2f, app.ScreenHeight / 2f);
        var at = camera.Object.InterpolatedWorldPose.Position;
        eye = new Vector2(at.X, at.Y);
        var nearest = camera.Object.Position.Z + camera.NearClip;
        var sequence = 0;
        foreach (var o in app.Scene.Objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroying || o.Position.Z < nearest)
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                var order = c is SpriteRenderer s ? s.Order : 0;
                if (c is SpriteRenderer or LayerRenderer or TrailRenderer or ParticleEmitter)
                {
                    found.Add((o.Position.Z, order, sequence++, c));
                }
            }
        }

        // Farthest first, then by Order (0 for anything but sprites). List.Sort is not stable, so
        // the sequence number settles ties by scene order; without it, equal renderers could swap
        // places between frames.
        found.Sort(static (a, b) => b.Z != a.Z ? b.Z.CompareTo(a.Z) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        var now = app.Clock.ScaledTime;
        foreach (var (_, _, _, renderer) in found)
        {
            switch (renderer)
            {
                // A sprite whose texture cannot be had matches no case and is left out.
                case SpriteRenderer { Enabled: true, Sprite: { } picture } s when textures.Get(picture) is { } texture:
                    AddSprite(s, texture);
                    break;
                case LayerRenderer { Enabled: true } l:
                    AddLayer(l, halfHeight, app);
                    break;
                case TrailRenderer { PointCount: > 0 } t:
                    AddTrail(t, now);
                    break;
                case ParticleEmitter { AliveCount: > 0 } p:
                    AddParticles(p);
                    break;
            }
        }
    }

    /// <summary>Draws what was captured; the timed part.</summary>
    public void Draw()
    {
        Raylib.ClearBackground(background);
        // Capture premultiplied the colours with the additive flag taken into account, so normal
        // and additive items share this one blend state.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var item in items)
        {
            if (item.Kind == Kind.Trail)
            {
                DrawTrail(item);
                continue;
            }

            var centre = ToScreen(item.Centre);
            var size = item.Size * ppu;
            var dest = item.FillsView ? new Rectangle(0f, 0f, half.X * 2f, half.Y * 2f) : new Rectangle(centre.X, centre.Y, size.X, size.Y);
            // Half the size as origin makes a picture turn about its centre. The angle is negated
            // below because world y points up and screen y down.
            var origin = item.FillsView ? Vector2.Zero : size / 2f;
            Raylib.DrawTexturePro(item.Texture, item.Source, dest, origin, -item.Angle, item.Color);
        }

        Raylib.EndBlendMode();
    }

    /// <summary>
    /// With half at (270, 480), the eye at the origin and 96 pixels a unit, world (1, 1) lands on
    /// (366, 384).
    /// </summary>
    private Vector2 ToScreen(Vector2 world) => new(half.X + ((world.X - eye.X) * ppu), half.Y - ((world.Y - eye.Y) * ppu));

    // What would cover nothing is not drawn, as the game does not draw it either.
    private void Add(in Item item)
    {
        if (!Quads.IsClear(item.Color))
        {
            items.Add(item);
        }
    }

    private void AddSprite(SpriteRenderer s, Texture2D texture)
    {
        var pose = s.Object.InterpolatedWorldPose;
        var size = s.DrawSize;
        // A flip and a negative scale cancel each other. Mirroring goes into the sign of the
        // source size, which DrawTexturePro reads as a flip, so the drawn size uses absolute
        // scales.
        var flipX = pose.FlipX ^ (pose.Scale.X < 0f);
        var flipY = pose.FlipY ^ (pose.Scale.Y < 0f);
        var source = new Rectangle(0f, 0f, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
        Add(new Item(Kind.Picture, texture, source, new Vector2(pose.Position.X, pose.Position.Y), new Vector2(size.X * MathF.Abs(pose.Scale.X), size.Y * MathF.Abs(pose.Scale.Y)), pose.Angle, Quads.Premultiplied(s.Color, s.Additive), false, 0, 0));
    }

    private void AddLayer(LayerRenderer l, float halfHeight, Application app)
    {
        var material = l.Material;
        var texture = material.Texture is { } picture ? textures.Get(picture, repeat: true) : null;
        if (texture is not { } t)
        {
            return;
        }

        var repeats = new Vector2(material.Tiling.X, material.Tiling.Y);
        var pose = l.Object.InterpolatedWorldPose;
        if (l.FillView && l.WorldUnitsPerTile > 0f)
        {
            // A half height of 5 on a 540x960 screen shows 5.625 by 10 units; at 2.5 units a tile
            // and a tiling of 1 that is 2.25 by 4 repeats.
            repeats *= new Vector2(2f * halfHeight * app.ScreenWidth / app.ScreenHeight, 2f * halfHeight) / l.WorldUnitsPerTile;
        }

        var offset = l.InterpolatedTextureOffset;
        // The offset counts from the texture's bottom, the source rectangle from its top. With 4
        // repeats and no offset the source runs from -3 to 1 texture heights, so the bottom edges
        // meet; the repeating texture fills the rest.
        var source = new Rectangle(offset.X * t.Width, (1f - repeats.Y - offset.Y) * t.Height, repeats.X * t.Width, repeats.Y * t.Height);
        var size = new Vector2(l.Size.X * pose.Scale.X, l.Size.Y * pose.Scale.Y);
        Add(new Item(Kind.Picture, t, source, new Vector2(pose.Position.X, pose.Position.Y), size, pose.Angle, Quads.Premultiplied(l.InterpolatedColor, l.Additive), l.FillView, 0, 0));
    }

    private void AddTrail(TrailRenderer t, double now)
    {
        // Also keeps AddPoint from dividing by a zero Time.
        if (t.WidthMultiplier <= 0f || t.Time <= 0f)
        {
            return;
        }

        var first = points.Count;
        if (t.Emitting)
        {
            // A head point of age 0 at the interpolated pose makes the trail reach the object
            // where it is drawn, not just its last stored point.
            AddPoint(t, t.Object.InterpolatedWorldPose.Position.XY, 0f);
        }

        for (var i = 0; i < t.PointCount; i++)
        {
            var (point, age) = t.GetPoint(i, now);
            if (age <= t.Time)
            {
                AddPoint(t, point.XY, age);
            }
        }

        if (points.Count - first > 1)
        {
            // A strip needs two points. Trails bypass Add, which judges an item by its one colour,
            // while a trail's colours sit in its points.
            items.Add(new Item(Kind.Trail, default, default, default, default, 0f, default, false, first, points.Count - first));
        }
    }

    private void AddPoint(TrailRenderer t, Vec2 at, float age)
    {
        var share = Math.Clamp(age / t.Time, 0f, 1f);
        var width = (t.StartWidth + ((t.EndWidth - t.StartWidth) * share)) * t.WidthMultiplier;
        points.Add(new TrailPoint(new Vector2(at.X, at.Y), width, Quads.Premultiplied(t.ColorGradient.Evaluate(share), t.Additive)));
    }

    private void AddParticles(ParticleEmitter p)
    {
        var texture = p.Texture is { } picture ? textures.Get(picture) : textures.Dot;
        if (texture is not { } t)
        {
            return;
        }

        var pose = p.Object.InterpolatedWorldPose;
        var lifetime = MathF.Max(p.StartLifetime, 1e-4f);
        var source = new Rectangle(0f, 0f, t.Width, t.Height);
        foreach (ref readonly var particle in p.Particles)
        {
            var life = Math.Clamp(particle.Age / lifetime, 0f, 1f);
            // Halfway through its life, a particle with an EndSizeScale of 0.5 has 0.75 of its
            // size. World-space particles ignore the emitter's scale, position and angle; the
            // others take on all three.
            var size = particle.Size * (1f + ((p.EndSizeScale - 1f) * life)) * (p.WorldSpace ? 1f : MathF.Abs(pose.Scale.X));
            var centre = p.WorldSpace ? particle.Position : pose.Apply(new Vec3(particle.Position, 0f)).XY;
            var color = Quads.Premultiplied(particle.Color * p.ColorOverLifetime.Evaluate(life), p.Additive);
            var angle = particle.Rotation + (p.WorldSpace ? 0f : pose.Angle);
            var extent = new Vector2(size, size);
            // A particle almost at rest has no direction to align to and keeps its own rotation.
            // Otherwise the angle follows the velocity and Stretch scales the side along it.
            if (p.AlignToVelocity && particle.Velocity.SqrMagnitude > 1e-8f)
            {
                var v = p.WorldSpace ? particle.Velocity : particle.Velocity.Rotated(pose.Angle);
                angle = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
                extent = new Vector2(size * MathF.Max(p.Stretch, 0f), size);
            }

            Add(new Item(Kind.Picture, t, source, new Vector2(centre.X, centre.Y), extent, angle, color, false, 0, 0));
        }
    }

    private void DrawTrail(in Item trail)
    {
        for (var i = trail.First; i + 1 < trail.First + trail.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var sa = ToScreen(a.At);
            var sb = ToScreen(b.At);
            // Neighbouring quads work out the same offset for the point they share, so the strip
            // has no gaps at its bends.
            var na = Across(i, trail) * (a.Width * ppu / 2f);
            var nb = Across(i + 1, trail) * (b.Width * ppu / 2f);
            // Room for the four vertices is checked before Begin, so a full batch is not flushed
            // in the middle of a quad.
            Rlgl.CheckRenderBatchLimit(4);
            // raylib's default texture is a single white pixel, which leaves the vertex colours as
            // they are.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            // The corners go round the quad counter-clockwise on screen; rlgl culls back faces, so
            // the reverse order would not show.
            Corner(sa + na, a.Color);
            Corner(sa - na, a.Color);
            Corner(sb - nb, b.Color);
            Corner(sb + nb, b.Color);
            Rlgl.End();
        }
    }

    private Vector2 Across(int i, in Item trail)
    {
        // The direction at a point comes from its two neighbours; at either end the index is
        // clamped and the point itself stands in for the missing one. Where they coincide the
        // result is zero, which pinches the strip instead of dividing by zero.
        var ahead = ToScreen(points[Math.Max(trail.First, i - 1)].At);
        var behind = ToScreen(points[Math.Min(trail.First + trail.Count - 1, i + 1)].At);
        var along = ahead - behind;
        var length = along.Length();
        return length < 1e-4f ? Vector2.Zero : new Vector2(-along.Y, along.X) / length;
    }

    private static void Corner(Vector2 at, Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    /// <summary>
    /// Centre and Size are in world units. Pictures leave First and Count at 0; trails use only
    /// those two besides Kind.
    /// </summary>
    private readonly record struct Item(Kind Kind, Texture2D Texture, Rectangle Source, Vector2 Centre, Vector2 Size, float Angle, Color Color, bool FillsView, int First, int Count);

    private readonly record struct TrailPoint(Vector2 At, float Width, Color Color);
}
