namespace Apogee.Engine;

public enum AnimationKind
{
    /// <summary>While the boolean parameter is true (always with no parameter), beats: the scale jumps up by Amount and eases back over Duration.</summary>
    Pulse,

    /// <summary>While the boolean parameter is true, eases the target's local position to <c>To</c> over Duration.</summary>
    Move,

    /// <summary>The float parameter (0..1) sets the target image's fill, or its horizontal scale without an image.</summary>
    Fill,

    /// <summary>Turns the target by Amount degrees per second, while the boolean parameter is true (always with no parameter).</summary>
    Spin,

    /// <summary>While the boolean parameter is true (always with no parameter), the target's image and text fade to alpha Amount over Duration.</summary>
    Fade,
}

/// <summary>One animation an animator drives from a parameter, as declared in content.</summary>
public sealed class AnimationSpec
{
    public AnimationKind Kind { get; set; }

    public string Parameter { get; set; } = "";

    /// <summary>A child path of the animator's object; empty animates the object itself.</summary>
    public string Target { get; set; } = "";

    public float Duration { get; set; } = 0.25f;

    public float Amount { get; set; } = 1.2f;

    public Vec3 To { get; set; }

    internal SceneObject? Resolved { get; set; }

    internal float Clock { get; set; } = -1f;

    internal Vec3 From { get; set; }

    internal Vec3 BaseScale { get; set; }
}

/// <summary>Boolean and float parameters that drive the small animations declared with it.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);

    public List<AnimationSpec> Animations { get; set; } = [];

    public void SetBool(string name, bool value) => parameters[name] = value ? 1f : 0f;

    public bool GetBool(string name) => parameters.TryGetValue(name, out var v) && v != 0f;

    public void SetFloat(string name, float value) => parameters[name] = value;

    public float GetFloat(string name) => parameters.TryGetValue(name, out var v) ? v : 0f;

    protected override void Created()
    {
        foreach (var a in Animations)
        {
            a.Resolved = a.Target.Length == 0 ? Object : Object.FindChild(a.Target)
                ?? throw new ContentException($"Animator on '{Object.Name}': no child '{a.Target}' to animate.");
            a.BaseScale = a.Resolved.LocalScale;
        }
    }

    internal void Advance(float dt)
    {
        foreach (var a in Animations)
        {
            if (a.Resolved is not { Exists: true } target)
            {
                continue;
            }

            switch (a.Kind)
            {
                case AnimationKind.Pulse:
                    AdvancePulse(a, target, dt);
                    break;
                case AnimationKind.Move:
                    AdvanceMove(a, target, dt);
                    break;
                case AnimationKind.Fill:
                    var fill = MathUtil.Clamp01(GetFloat(a.Parameter));
                    if (target.GetComponent<Image>() is { } image)
                    {
                        image.FillAmount = fill;
                    }
                    else
                    {
                        target.LocalScale = a.BaseScale with { X = a.BaseScale.X * fill };
                    }

                    break;
                case AnimationKind.Spin:
                    if (IsOn(a))
                    {
                        target.LocalRotation = target.LocalRotation with { Z = target.LocalRotation.Z + (a.Amount * dt) };
                    }

                    break;
                case AnimationKind.Fade:
                    AdvanceFade(a, target, dt);
                    break;
            }
        }
    }

    private void AdvancePulse(AnimationSpec a, SceneObject target, float dt)
    {
        if (a.Clock < 0f && IsOn(a))
        {
            a.Clock = 0f;
        }

        if (a.Clock < 0f)
        {
            return;
        }

        a.Clock += dt;
        var t = MathUtil.Clamp01(a.Clock / MathF.Max(a.Duration, 1e-4f));
        var k = 1f + ((a.Amount - 1f) * (1f - t) * (1f - t));
        target.LocalScale = a.BaseScale * k;
        if (t >= 1f)
        {
            a.Clock = -1f;
        }
    }

    private void AdvanceMove(AnimationSpec a, SceneObject target, float dt)
    {
        if (!GetBool(a.Parameter))
        {
            a.Clock = -1f;
            return;
        }

        if (a.Clock < 0f)
        {
            a.Clock = 0f;
            a.From = target.LocalPosition;
        }

        if (a.Clock >= a.Duration)
        {
            return;
        }

        a.Clock += dt;
        var t = MathUtil.Clamp01(a.Clock / MathF.Max(a.Duration, 1e-4f));
        var eased = t * t * (3f - (2f * t));
        target.LocalPosition = a.From + ((a.To - a.From) * eased);
    }

    private void AdvanceFade(AnimationSpec a, SceneObject target, float dt)
    {
        var on = IsOn(a);
        var step = dt / MathF.Max(a.Duration, 1e-4f);
        if (target.GetComponent<Image>() is { } image)
        {
            image.Color = image.Color.WithAlpha(Toward(image.Color.A, on ? a.Amount : 1f, step));
        }

        if (target.GetComponent<Text>() is { } text)
        {
            text.Color = text.Color.WithAlpha(Toward(text.Color.A, on ? a.Amount : 1f, step));
        }
    }

    /// <summary>A boolean animation runs while its parameter is true, or always when it names none.</summary>
    private bool IsOn(AnimationSpec a) => a.Parameter.Length == 0 || GetBool(a.Parameter);

    private static float Toward(float value, float goal, float step) =>
        value < goal ? MathF.Min(goal, value + step) : MathF.Max(goal, value - step);
}

/// <summary>The engine's per-frame update of what only looks: animators, particles and trails.</summary>
internal static class Animation
{
    public static void Advance(Application app)
    {
        var dt = app.Clock.FrameDuration;
        var now = app.Clock.ScaledTime;
        var components = app.Scene.Animated;
        for (int i = 0, n = components.Count; i < n; i++)
        {
            var c = components[i];
            if (c.removed || !c.created || !c.Object.ActiveInHierarchy)
            {
                continue;
            }

            switch (c)
            {
                case Animator animator:
                    animator.Advance(dt);
                    break;
                case ParticleEmitter emitter:
                    emitter.Advance(dt, app.VisualRandom, app.Physics.Gravity);
                    break;
                case TrailRenderer trail:
                    trail.Advance(now);
                    break;
            }
        }
    }
}
