using SkiaSharp;

namespace Apogee.ArtGen.Core;

/// <summary>Path builders for the recurring outlines: stars, blobs, bolts, chevrons, rounded boxes.</summary>
internal static class Shapes
{
    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Oval(SKRect r)
    {
        var p = new SKPath();
        p.AddOval(r);
        return p;
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    /// <summary>A star of <paramref name="points"/> points, the first pointing up.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float turn = 0f)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (-MathF.PI / 2) + turn + (i * MathF.PI / points);
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new SKPoint(cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
        }
        return Polygon(pts);
    }

    /// <summary>A smooth closed curve through the points (Catmull-Rom turned into cubic segments).</summary>
    public static SKPath SmoothClosed(IReadOnlyList<SKPoint> pts, float tension = 1f)
    {
        var path = new SKPath();
        int n = pts.Count;
        path.MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            SKPoint p0 = pts[(i - 1 + n) % n];
            SKPoint p1 = pts[i];
            SKPoint p2 = pts[(i + 1) % n];
            SKPoint p3 = pts[(i + 2) % n];
            float k = tension / 6f;
            var c1 = new SKPoint(p1.X + ((p2.X - p0.X) * k), p1.Y + ((p2.Y - p0.Y) * k));
            var c2 = new SKPoint(p2.X - ((p3.X - p1.X) * k), p2.Y - ((p3.Y - p1.Y) * k));
            path.CubicTo(c1, c2, p2);
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// An irregular round blob: <paramref name="count"/> radii around (cx, cy), each r times a factor
    /// drawn from <paramref name="rng"/> within [1 - wobble, 1 + wobble], joined smoothly.
    /// </summary>
    public static SKPath Blob(Rng rng, float cx, float cy, float r, int count, float wobble)
    {
        var pts = new SKPoint[count];
        float start = rng.Range(0, MathF.Tau);
        for (int i = 0; i < count; i++)
        {
            float a = start + (i * MathF.Tau / count) + rng.Range(-0.15f, 0.15f);
            float rr = r * (1 + rng.Range(-wobble, wobble));
            pts[i] = new SKPoint(cx + (rr * MathF.Cos(a)), cy + (rr * MathF.Sin(a)));
        }
        return SmoothClosed(pts);
    }

    /// <summary>A lightning bolt filling the box, top right to bottom left.</summary>
    public static SKPath Bolt(SKRect box)
    {
        SKPoint P(float u, float v) => new(box.Left + (u * box.Width), box.Top + (v * box.Height));
        return Polygon(
            P(0.62f, 0.00f), P(0.14f, 0.56f), P(0.45f, 0.56f), P(0.32f, 1.00f),
            P(0.88f, 0.40f), P(0.56f, 0.40f), P(0.74f, 0.00f));
    }

    /// <summary>An upward chevron filling the box, <paramref name="thickness"/> as a fraction of its height.</summary>
    public static SKPath Chevron(SKRect box, float thickness)
    {
        SKPoint P(float u, float v) => new(box.Left + (u * box.Width), box.Top + (v * box.Height));
        float t = thickness;
        return Polygon(P(0.5f, 0f), P(1f, 1f - t), P(1f, 1f), P(0.5f, t + 0.08f), P(0f, 1f), P(0f, 1f - t));
    }

    /// <summary>A bold arrow pointing right, filling the box.</summary>
    public static SKPath ArrowRight(SKRect box)
    {
        SKPoint P(float u, float v) => new(box.Left + (u * box.Width), box.Top + (v * box.Height));
        return Polygon(P(0f, 0.34f), P(0.5f, 0.34f), P(0.5f, 0f), P(1f, 0.5f), P(0.5f, 1f), P(0.5f, 0.66f), P(0f, 0.66f));
    }

    /// <summary>A copy of <paramref name="path"/> mirrored about the vertical line x = <paramref name="axis"/>.</summary>
    public static SKPath MirrorX(SKPath path, float axis)
    {
        var m = new SKPath(path);
        m.Transform(SKMatrix.CreateScale(-1, 1, axis, 0));
        return m;
    }
}
