namespace Apogee.Engine;

/// <summary>
/// An orthographic camera at its object's position: it shows <see cref="OrthographicSize"/> world units
/// above and below its centre, and as much sideways as the screen's shape allows.
/// </summary>
public sealed class Camera : Component
{
    private float orthographicSize = 5f;
    private StepStart<float> sizeAtStepStart;

    /// <summary>Half the height of the visible area, in world units.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => sizeAtStepStart.Change(ref orthographicSize, value);
    }

    /// <summary>The size to draw this frame: part way between the last step's start and now, as poses are drawn.</summary>
    public float InterpolatedSize => sizeAtStepStart.Drawn(Object.Scene.App.Clock, orthographicSize, MathUtil.Lerp);

    /// <summary>Distance in front of the camera at which the view begins.</summary>
    public float NearClip { get; set; } = 0.3f;

    public Rgba Background { get; set; } = new(0.02f, 0.03f, 0.08f, 1f);

    /// <summary>The first active camera, in creation order.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Application.Current.Cameras)
            {
                if (c.Object.ActiveInHierarchy)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public float HalfWidth => OrthographicSize * Aspect;

    private float Aspect => (float)Object.Scene.App.ScreenWidth / Object.Scene.App.ScreenHeight;

    /// <summary>
    /// The world point under a screen point (pixels from the bottom-left corner); its z is the depth in
    /// front of the camera given as the point's z.
    /// </summary>
    public Vec3 ScreenToWorld(Vec3 screen)
    {
        var app = Object.Scene.App;
        var c = Object.Position;
        var x = c.X + (((screen.X / app.ScreenWidth) - 0.5f) * 2f * HalfWidth);
        var y = c.Y + (((screen.Y / app.ScreenHeight) - 0.5f) * 2f * OrthographicSize);
        return new Vec3(x, y, c.Z + screen.Z);
    }

    /// <summary>The screen point (pixels from the bottom-left corner) of a world point.</summary>
    public Vec2 WorldToScreen(Vec3 world)
    {
        var app = Object.Scene.App;
        var c = Object.Position;
        return new Vec2(
            (((world.X - c.X) / (2f * HalfWidth)) + 0.5f) * app.ScreenWidth,
            (((world.Y - c.Y) / (2f * OrthographicSize)) + 0.5f) * app.ScreenHeight);
    }

    protected override void Created() => Object.Scene.App.Cameras.Add(this);

    protected override void Removed() => Object.Scene.App.Cameras.Remove(this);
}
