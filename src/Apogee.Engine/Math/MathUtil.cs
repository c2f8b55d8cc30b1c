namespace Apogee.Engine;

/// <summary>Single-precision helpers shared by engine and game code.</summary>
public static class MathUtil
{
    public const float Pi = 3.1415927f;
    public const float Deg2Rad = Pi / 180f;
    public const float Rad2Deg = 180f / Pi;

    public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);

    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>Heading of a rotation in degrees: 0 points up, positive turns counter-clockwise.</summary>
    public static Vec2 Heading(float degrees)
    {
        var r = degrees * Deg2Rad;
        return new Vec2(-MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Wraps an angle in degrees into (-180, 180].</summary>
    public static float WrapDegrees(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }
}
