/*
 * Logs engine callbacks as colon-separated lines, label first and hook name second, so the order
 * of calls can be read back from the log. Lifecycle and update hooks end with the frame count,
 * contact hooks with the other object's name. Beyond logging, it can ask for its object to outlive
 * scene loads and can push its body during physics steps.
 */
using Apogee.Engine;

namespace Apogee.Engine.Tests;

/// <summary>A component that writes each hook it receives to the application log.</summary>
public sealed class Probe : Component
{
    public string Label { get; set; } = "probe";

    public int Count { get; set; }

    public float Speed { get; set; }

    public Rgba Tint { get; set; }

    public SceneObject? Target { get; set; }

    public Template? Nested { get; set; }

    public bool KeepAcrossLoads { get; set; }

    /// <summary>A force to apply on each physics step, for one step only when <see cref="ForceOnce"/>.</summary>
    public Vec2 Force { get; set; }

    public bool ForceOnce { get; set; }

    /// <summary>For buttons to call.</summary>
    public void Ping() => Platform.Log($"{Label}:ping:{Time.FrameCount}");

    protected override void Created()
    {
        Platform.Log($"{Label}:created:{Time.FrameCount}");
        // Read once, when this hook runs, so setting the property later does not keep the object.
        if (KeepAcrossLoads)
        {
            Scenes.KeepAcrossLoads(Object);
        }
    }

    protected override void Started() => Platform.Log($"{Label}:started:{Time.FrameCount}");

    protected override void Step()
    {
        Platform.Log($"{Label}:step:{Time.FrameCount}");
        if (Force != Vec2.Zero)
        {
            // A nonzero force needs a body on the object; with a zero force Body is not touched.
            Object.Body!.AddForce(Force);
            if (ForceOnce)
            {
                // Zeroing makes the check above fail from the next step on.
                Force = Vec2.Zero;
            }
        }
    }

    protected override void Frame() => Platform.Log($"{Label}:frame:{Time.FrameCount}");

    protected override void SolidContact(in Contact contact) => Platform.Log($"{Label}:solid:{contact.Other.Name}");

    protected override void TriggerContact(in Contact contact) => Platform.Log($"{Label}:trigger:{contact.Other.Name}");

    protected override void Removed() => Platform.Log($"{Label}:removed:{Time.FrameCount}");
}
