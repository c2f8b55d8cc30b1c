/*
 * Each step first places and sizes the camera from how far the followed object moved since the
 * step before, then adds the shake offset on top and lets the shake decay. Once the target no
 * longer exists, following and zooming stop and only the shake still moves the camera. Started
 * publishes the instance and finds the camera that Step writes to.
 */
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// Drives the orthographic camera: ahead of the followed hull along its motion, wider as it goes faster,
/// a zoom-out when the scene starts, and a shake after hits.
/// </summary>
public class CameraManager : Component
{
    private const float CAMERA_BASE_ZOOM_OUT = 16f;
    private const float CAMERA_SPEED_ZOOM_OUT_FACTOR = 3.5f;
    private const float CAMERA_FOLLOW_TARGET_FACTOR = 18f;
    private const float INITIAL_ZOOM_OUT_EFFECT_DURATION = 60f;

    private static readonly AppStatic<CameraManager> instance = new();

    public float shakeIntensity;
    public SceneObject? followedObject;
    public Vec3 followedObjectOldPosition;
    public Vec3 followedObjectMovement;
    private float frameCount;
    private Camera camera = null!;

    public static CameraManager? GetInstance() => instance.Value;

    /// <summary>
    /// Taking the object's present position as the old one keeps the first step from reading the
    /// switch of target as a huge movement.
    /// </summary>
    public void SetFollowedObject(SceneObject o)
    {
        followedObject = o;
        followedObjectOldPosition = o.Position;
        followedObjectMovement = Vec3.Zero;
    }

    public void SetShakeIntensity(float i) => shakeIntensity = i;

    public float GetFollowedObjectSpeed() =>
        followedObject is { Exists: true } ? followedObjectMovement.XY.Magnitude / Time.DeltaTime : 0f;

    protected override void Started()
    {
        instance.Value = this;
        frameCount = 0f;
        camera = Object.GetComponent<Camera>() ?? throw new InvalidOperationException("The camera manager needs a camera on its object.");
    }

    protected override void Step()
    {
        frameCount += 1f;
        if (followedObject is { Exists: true } followed)
        {
            var p = followed.Position;
            followedObjectMovement = p - followedObjectOldPosition;
            Object.Position = new Vec3(
                p.X + (CAMERA_FOLLOW_TARGET_FACTOR * followedObjectMovement.X),
                p.Y + (CAMERA_FOLLOW_TARGET_FACTOR * followedObjectMovement.Y),
                Object.Position.Z);
            // A third of the base size is there at once and the rest grows over 60 steps, counted
            // in frames: about 5.3 at first, 16 from step 60. A speed of 35 adds 10.
            var size = CAMERA_BASE_ZOOM_OUT / 3f;
            size += MathF.Min(1f, frameCount / INITIAL_ZOOM_OUT_EFFECT_DURATION) * 2f * CAMERA_BASE_ZOOM_OUT / 3f;
            size += GetFollowedObjectSpeed() / CAMERA_SPEED_ZOOM_OUT_FACTOR;
            camera.OrthographicSize = size;
            followedObjectOldPosition = p;
        }

        var f = (float)Time.FrameCount;
        var here = Object.Position;
        Object.Position = new Vec3(
            here.X + (shakeIntensity * 1.1f * MathF.Sin(f)),
            here.Y + (shakeIntensity * MathF.Sin(f)),
            here.Z);

        if (shakeIntensity != 0f)
        {
            var dt = Time.DeltaTime;
            // The fixed part brings the shake to exactly zero, which the proportional part alone
            // would only approach.
            shakeIntensity = MathF.Max(0f, shakeIntensity - ((0.1f * dt) + (0.5f * shakeIntensity * dt)));
        }
    }
}
