using System.Numerics;
using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// A trail: a strip from the object's position through its kept points, newest first. At a point of
/// age a the width is lerp(StartWidth, EndWidth, a / Time) × WidthMultiplier and the colour is the
/// gradient at a / Time.
/// </summary>
internal sealed class TrailPainter
{
    private const int MaxPoints = 128;
    private readonly Vector2[] at = new Vector2[MaxPoints];
    private readonly float[] width = new float[MaxPoints];
    private readonly Raylib_cs.Color[] colors = new Raylib_cs.Color[MaxPoints];

    public void Draw(TrailRenderer trail, View view, double now)
    {
        if (trail.WidthMultiplier <= 0f || trail.Time <= 0f)
        {
            return;
        }

        // While it emits, the strip starts at the object; once it stops, it only fades where it was.
        var count = 0;
        if (trail.Emitting)
        {
            Add(ref count, trail, view, trail.Object.InterpolatedWorldPose.Position.XY, 0f);
        }

        for (var i = 0; i < trail.PointCount && count < MaxPoints; i++)
        {
            var (point, age) = trail.GetPoint(i, now);
            if (age <= trail.Time)
            {
                Add(ref count, trail, view, point.XY, age);
            }
        }

        for (var i = 0; i + 1 < count; i++)
        {
            var n0 = Normal(i, count) * (width[i] / 2f);
            var n1 = Normal(i + 1, count) * (width[i + 1] / 2f);
            Quads.Draw(
                Quads.White,
                new Vertex(at[i] + n0, Vector2.Zero, colors[i]),
                new Vertex(at[i] - n0, Vector2.Zero, colors[i]),
                new Vertex(at[i + 1] - n1, Vector2.Zero, colors[i + 1]),
                new Vertex(at[i + 1] + n1, Vector2.Zero, colors[i + 1]));
        }
    }

    private void Add(ref int count, TrailRenderer trail, View view, Vec2 world, float age)
    {
        var screen = view.ToScreen(world);
        if (count > 0 && Vector2.DistanceSquared(screen, at[count - 1]) < 0.01f)
        {
            return;
        }

        var t = MathUtil.Clamp01(age / trail.Time);
        at[count] = screen;
        width[count] = MathUtil.Lerp(trail.StartWidth, trail.EndWidth, t) * trail.WidthMultiplier * view.PixelsPerUnit;
        colors[count] = Quads.Premultiplied(trail.ColorGradient.Evaluate(t), trail.Additive);
        count++;
    }

    // Across the strip at a point: perpendicular to the way through its neighbours, so joints close.
    private Vector2 Normal(int i, int count)
    {
        var ahead = at[Math.Max(0, i - 1)];
        var behind = at[Math.Min(count - 1, i + 1)];
        var along = ahead - behind;
        var length = along.Length();
        return length < 1e-4f ? Vector2.Zero : new Vector2(-along.Y, along.X) / length;
    }
}
