namespace Apogee.Engine;

/// <summary>
/// A fading line along the object's recent path, as it is drawn (<see cref="SceneObject.InterpolatedWorldPose"/>).
/// Points are kept in a fixed ring, so a trail never allocates while it runs.
/// </summary>
public sealed class TrailRenderer : Component, IActivationAware
{
    private const int Capacity = 96;
    private readonly Vec3[] points = new Vec3[Capacity];
    private readonly double[] stamps = new double[Capacity];
    private bool emitting = true;
    private int head;
    private int count;

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float Time { get; set; } = 0.5f;

    public float StartWidth { get; set; } = 0.3f;

    public float EndWidth { get; set; }

    /// <summary>Scales both widths: 1 is the width given here, 0 is no width.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>Colour from the newest point (0) to the oldest (1).</summary>
    public Gradient ColorGradient { get; set; } = new();

    /// <summary>Moves shorter than this add no point.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    public bool Additive { get; set; }

    /// <summary>Whether the trail is on. Switching it on starts a fresh line from where the object is.</summary>
    public bool Emitting
    {
        get => emitting;
        set
        {
            if (value && !emitting)
            {
                Clear();
            }

            emitting = value;
        }
    }

    public int PointCount => count;

    /// <summary>The i-th kept point, newest first, with its age in seconds.</summary>
    public (Vec3 Point, float Age) GetPoint(int i, double now)
    {
        var at = (head - 1 - i + Capacity) % Capacity;
        return (points[at], (float)(now - stamps[at]));
    }

    public void Clear()
    {
        head = 0;
        count = 0;
    }

    void IActivationAware.ActiveChanged(bool active) => Clear();

    internal void Advance(double now)
    {
        while (count > 0)
        {
            var oldest = (head - count + Capacity) % Capacity;
            if (now - stamps[oldest] <= Time)
            {
                break;
            }

            count--;
        }

        if (!emitting)
        {
            return;
        }

        // Where the object is drawn, so that the line's newest point stays at its head.
        var p = Object.InterpolatedWorldPose.Position;
        if (count > 0)
        {
            var last = points[(head - 1 + Capacity) % Capacity];
            if (Vec3.PlaneDistance(last, p) < MinVertexDistance)
            {
                return;
            }
        }

        points[head] = p;
        stamps[head] = now;
        head = (head + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
    }
}
