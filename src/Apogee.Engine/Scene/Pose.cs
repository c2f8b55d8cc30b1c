namespace Apogee.Engine;

/// <summary>
/// A 2D placement with depth: position, counter-clockwise angle in degrees, mirroring and scale.
/// Euler rotations are read as a z angle plus half turns about x and y, which mirror the object.
/// </summary>
public readonly record struct Pose(Vec3 Position, float Angle, bool FlipX, bool FlipY, Vec3 Scale)
{
    public static readonly Pose Identity = new(Vec3.Zero, 0f, false, false, Vec3.One);

    public bool Mirrored => FlipX ^ FlipY;

    public Vec3 Euler => new(FlipY ? 180f : 0f, FlipX ? 180f : 0f, Angle);

    /// <summary>Maps a point given in this pose's local frame into the frame the pose lives in.</summary>
    public Vec3 Apply(Vec3 local)
    {
        var x = local.X * Scale.X;
        var y = local.Y * Scale.Y;
        if (FlipX)
        {
            x = -x;
        }

        if (FlipY)
        {
            y = -y;
        }

        var p = new Vec2(x, y).Rotated(Angle);
        return new Vec3(Position.X + p.X, Position.Y + p.Y, Position.Z + (local.Z * Scale.Z));
    }

    /// <summary>The inverse of <see cref="Apply"/>.</summary>
    public Vec3 Unapply(Vec3 world)
    {
        var p = new Vec2(world.X - Position.X, world.Y - Position.Y).Rotated(-Angle);
        var x = FlipX ? -p.X : p.X;
        var y = FlipY ? -p.Y : p.Y;
        return new Vec3(
            Scale.X != 0f ? x / Scale.X : 0f,
            Scale.Y != 0f ? y / Scale.Y : 0f,
            Scale.Z != 0f ? (world.Z - Position.Z) / Scale.Z : 0f);
    }

    /// <summary>The world pose of a child placed at <paramref name="local"/> inside this pose.</summary>
    public Pose Compose(in Pose local) =>
        new(
            Apply(local.Position),
            Angle + (Mirrored ? -local.Angle : local.Angle),
            FlipX ^ local.FlipX,
            FlipY ^ local.FlipY,
            Scale.Scaled(local.Scale));

    /// <summary>The local pose that composes with this one into <paramref name="world"/>.</summary>
    public Pose Relative(in Pose world)
    {
        var angle = Mirrored ? -(world.Angle - Angle) : world.Angle - Angle;
        return new Pose(
            Unapply(world.Position),
            angle,
            world.FlipX ^ FlipX,
            world.FlipY ^ FlipY,
            new Vec3(Div(world.Scale.X, Scale.X), Div(world.Scale.Y, Scale.Y), Div(world.Scale.Z, Scale.Z)));
    }

    /// <summary>
    /// Part way from one pose to another: place and scale along a straight line, the angle the short way
    /// round; mirroring and depth are the second pose's.
    /// </summary>
    public static Pose Lerp(in Pose from, in Pose to, float t) =>
        new(
            new Vec3(MathUtil.Lerp(from.Position.X, to.Position.X, t), MathUtil.Lerp(from.Position.Y, to.Position.Y, t), to.Position.Z),
            from.Angle + (MathUtil.WrapDegrees(to.Angle - from.Angle) * t),
            to.FlipX,
            to.FlipY,
            new Vec3(MathUtil.Lerp(from.Scale.X, to.Scale.X, t), MathUtil.Lerp(from.Scale.Y, to.Scale.Y, t), MathUtil.Lerp(from.Scale.Z, to.Scale.Z, t)));

    /// <summary>Reads Euler angles in degrees; x and y must be whole half turns.</summary>
    public static (bool FlipX, bool FlipY, float Angle) FromEuler(Vec3 euler)
    {
        return (IsHalfTurn(euler.Y, "y"), IsHalfTurn(euler.X, "x"), euler.Z);
    }

    private static bool IsHalfTurn(float degrees, string axis)
    {
        var turns = degrees / 180f;
        var whole = MathF.Round(turns);
        if (MathF.Abs(turns - whole) > 1e-3f)
        {
            throw new ArgumentException(
                FormattableString.Invariant($"A rotation of {degrees}° about {axis} cannot be shown in 2D: use 0 or 180."));
        }

        return ((int)whole & 1) != 0;
    }

    private static float Div(float a, float b) => b != 0f ? a / b : 0f;
}
