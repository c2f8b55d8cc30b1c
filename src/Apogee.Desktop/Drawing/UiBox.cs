using System.Numerics;
using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Where a user-interface rectangle lands on the window: its centre in pixels, its half size in pixels
/// and its own axes (turned by the object's angle, mirrored by its flips). Local points are pixels
/// from the centre with +y up.
/// </summary>
internal readonly struct UiBox
{
    private readonly Vector2 axisX;
    private readonly Vector2 axisY;

    public UiBox(Vector2 centre, Vector2 half, float angleDegrees, bool flipX, bool flipY)
    {
        Centre = centre;
        Half = half;
        var r = angleDegrees * MathUtil.Deg2Rad;
        var (sin, cos) = MathF.SinCos(r);
        axisX = new Vector2(cos, -sin) * (flipX ? -1f : 1f);
        axisY = new Vector2(-sin, -cos) * (flipY ? -1f : 1f);
    }

    public Vector2 Centre { get; }

    public Vector2 Half { get; }

    /// <summary>The box of a user-interface object on a canvas whose centre is the window's centre.</summary>
    public static UiBox Of(SceneObject o, UiRect rect, float scaleFactor, int screenWidth, int screenHeight)
    {
        var pose = o.WorldPose;
        var anchor = new Vector2(
            (screenWidth / 2f) + (pose.Position.X * scaleFactor),
            (screenHeight / 2f) - (pose.Position.Y * scaleFactor));
        var half = new Vector2(
            rect.Size.X * MathF.Abs(pose.Scale.X) * scaleFactor / 2f,
            rect.Size.Y * MathF.Abs(pose.Scale.Y) * scaleFactor / 2f);

        // The object's position is the rectangle's pivot; the box is kept by its centre.
        var atPivot = new UiBox(anchor, half, pose.Angle, pose.FlipX, pose.FlipY);
        var centre = atPivot.At((0.5f - rect.Pivot.X) * 2f * half.X, (0.5f - rect.Pivot.Y) * 2f * half.Y);
        return new UiBox(centre, half, pose.Angle, pose.FlipX, pose.FlipY);
    }

    /// <summary>The window point of a local point (pixels from the centre, +y up).</summary>
    public Vector2 At(float x, float y) => Centre + (axisX * x) + (axisY * y);

    /// <summary>A box of another size at an offset inside this one, sharing its axes.</summary>
    public UiBox Inner(float offsetX, float offsetY, Vector2 half) => new(At(offsetX, offsetY), half, axisX, axisY);

    private UiBox(Vector2 centre, Vector2 half, Vector2 axisX, Vector2 axisY)
    {
        Centre = centre;
        Half = half;
        this.axisX = axisX;
        this.axisY = axisY;
    }
}
