namespace Apogee.Engine;

/// <summary>A triple of 32-bit floats in world units; x horizontal, y up, z orders drawing.</summary>
public readonly record struct Vec3(float X, float Y, float Z)
{
    public static readonly Vec3 Zero = new(0f, 0f, 0f);
    public static readonly Vec3 One = new(1f, 1f, 1f);

    public Vec3(Vec2 xy, float z)
        : this(xy.X, xy.Y, z)
    {
    }

    public Vec2 XY => new(X, Y);

    public float Magnitude => MathF.Sqrt((X * X) + (Y * Y) + (Z * Z));

    /// <summary>Unit vector over all three components; a zero vector stays zero.</summary>
    public Vec3 Normalized
    {
        get
        {
            var m = Magnitude;
            return m > 1e-5f ? new Vec3(X / m, Y / m, Z / m) : Zero;
        }
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);

    public static Vec3 operator *(Vec3 a, float k) => new(a.X * k, a.Y * k, a.Z * k);

    public static Vec3 operator *(float k, Vec3 a) => new(a.X * k, a.Y * k, a.Z * k);

    public static Vec3 operator /(Vec3 a, float k) => new(a.X / k, a.Y / k, a.Z / k);

    /// <summary>Distance in the plane (x, y), the one game objects are compared by.</summary>
    public static float PlaneDistance(Vec3 a, Vec3 b) => (a.XY - b.XY).Magnitude;

    public Vec3 Scaled(Vec3 k) => new(X * k.X, Y * k.Y, Z * k.Z);

    public override string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###}, {Z:0.###})");
}
