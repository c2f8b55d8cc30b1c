using System.Numerics;
using Apogee.Engine;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// What the camera shows: <c>halfHeight</c> world units above and below its centre whatever the
/// window's shape, as much sideways as the shape allows. Maps world points (+y up) to window pixels
/// (+y down), the same way as <see cref="Camera.WorldToScreen"/>.
/// </summary>
internal readonly struct View
{
    private readonly float centreX;
    private readonly float centreY;

    public View(Vec3 centre, float halfHeight, int width, int height)
    {
        centreX = centre.X;
        centreY = centre.Y;
        Width = width;
        Height = height;
        HalfHeight = MathF.Max(halfHeight, 1e-4f);
        PixelsPerUnit = height / (2f * HalfHeight);
        HalfWidth = HalfHeight * width / height;
    }

    public int Width { get; }

    public int Height { get; }

    public float HalfWidth { get; }

    public float HalfHeight { get; }

    public float PixelsPerUnit { get; }

    /// <summary>What a camera shows this frame: from where it is drawn, at its drawn size times <paramref name="sizeScale"/>.</summary>
    public static View Of(Camera camera, float sizeScale, int width, int height) =>
        new(camera.Object.InterpolatedWorldPose.Position, camera.InterpolatedSize * sizeScale, width, height);

    /// <summary>The same stretch of the world shown on a screen of another size in pixels.</summary>
    public View Resized(int width, int height) => new(new Vec3(centreX, centreY, 0f), HalfHeight, width, height);

    public Vector2 ToScreen(Vec2 world) =>
        new((Width / 2f) + ((world.X - centreX) * PixelsPerUnit), (Height / 2f) - ((world.Y - centreY) * PixelsPerUnit));

    public Vector2 ToScreen(Vec3 world) => ToScreen(world.XY);
}
