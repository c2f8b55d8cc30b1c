/*
 * Provides immutable plane-vector arithmetic in which operations return new values. Lengths build
 * on Magnitude, which Distance and Normalized share, while interpolation and the degree-to-radian
 * factor come from MathUtil.
 */
namespace Apogee.Engine;

/// <summary>A pair of 32-bit floats in world units; +y is up.</summary>
public readonly record struct Vec2(float X, float Y)
{
    public static readonly Vec2 Zero = new(0f, 0f);
    public static readonly Vec2 One = new(1f, 1f);
    public static readonly Vec2 Up = new(0f, 1f);

    public float Magnitude => MathF.Sqrt((X * X) + (Y * Y));

    /// <summary>
    /// Skips the square root, so compare it with a squared length: 25 for a distance of 5.
    /// </summary>
    public float SqrMagnitude => (X * X) + (Y * Y);

    /// <summary>Unit vector in the same direction; a zero vector stays zero.</summary>
    public Vec2 Normalized
    {
        get
        {
            var m = Magnitude;
            // Lengths up to 1e-5, and NaN, give Zero, which avoids dividing by almost nothing; (3,
            // 4) gives (0.6, 0.8).
            return m > 1e-5f ? new Vec2(X / m, Y / m) : Zero;
        }
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);

    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);

    public static Vec2 operator *(Vec2 a, float k) => new(a.X * k, a.Y * k);

    public static Vec2 operator *(float k, Vec2 a) => new(a.X * k, a.Y * k);

    /// <summary>
    /// A zero k does not throw: float division yields infinities or NaN.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float k) => new(a.X / k, a.Y / k);

    public static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;

    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => new(MathUtil.Lerp(a.X, b.X, t), MathUtil.Lerp(a.Y, b.Y, t));

    public static float Dot(Vec2 a, Vec2 b) => (a.X * b.X) + (a.Y * b.Y);

    /// <summary>Rotates counter-clockwise by an angle in degrees.</summary>
    public Vec2 Rotated(float degrees)
    {
        var r = degrees * MathUtil.Deg2Rad;
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        // Up turned by 90 degrees has c = 0 and s = 1, giving about (-1, 0), which is left.
        return new Vec2((X * c) - (Y * s), (X * s) + (Y * c));
    }

    public override string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###})");
}
