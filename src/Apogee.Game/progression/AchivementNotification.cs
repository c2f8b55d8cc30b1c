using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The panel that announces a completed achievement: it slides in with the icon, title and description,
/// and slides out again once it has been shown for <see cref="MAX_LIFETIME"/> seconds of game steps.
/// One per scene; a second one removes itself.
/// </summary>
public sealed class AchivementNotification : Component
{
    public const int STATE_HIDDEN = 0;
    public const int STATE_DISPLAYED = 1;
    public const float MAX_LIFETIME = 3.0f;

    private static readonly AppStatic<AchivementNotification> instance = new();

    public Image? icon;
    public Text? description;
    public Text? title;

    private int state;
    private Animator? animator;
    private float lifetime;

    /// <summary>The live notification of this scene, or null when there is none.</summary>
    public static AchivementNotification? GetInstance() => instance.Value is { Exists: true } live ? live : null;

    public void Show()
    {
        lifetime = 0f;
        state = STATE_DISPLAYED;
        Slide(slideIn: true);
    }

    public void Hide()
    {
        state = STATE_HIDDEN;
        Slide(slideIn: false);
    }

    public void SetImage(Picture s) => Widget(icon, nameof(icon)).Sprite = s;

    public void SetDescription(string s) => Widget(description, nameof(description)).Content = s;

    public void SetTitle(string s) => Widget(title, nameof(title)).Content = s;

    protected override void Created()
    {
        if (GetInstance() is null)
        {
            instance.Value = this;
        }
        else
        {
            Object.Destroy();
        }

        state = STATE_HIDDEN;
        animator = GetComponent<Animator>();
    }

    protected override void Step()
    {
        if (state != STATE_DISPLAYED)
        {
            return;
        }

        lifetime += Time.DeltaTime;
        if (lifetime > MAX_LIFETIME)
        {
            Hide();
        }
    }

    private void Slide(bool slideIn)
    {
        var slider = animator ?? throw new InvalidOperationException(
            $"The AchivementNotification on '{Object.Name}' needs an Animator on the same object to slide in and out.");
        slider.SetBool("slideIn", slideIn);
        slider.SetBool("slideOut", !slideIn);
    }

    private T Widget<T>(T? widget, string field)
        where T : Component =>
        widget ?? throw new InvalidOperationException(
            $"The AchivementNotification on '{Object.Name}' has no {field}: set it in its template (\"{field}\": \"#Child\").");
}
