namespace Apogee.Engine;

/// <summary>
/// The root of a user interface. Its rectangle is the screen in canvas units: the reference size fits
/// inside the window and the canvas grows along the window's longer side. Keep its object at the origin.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The size that fits the window; when unset, the project's canvas reference.</summary>
    public Vec2? ReferenceSize { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Later canvases draw over earlier ones.</summary>
    public int Order { get; set; }

    internal void Layout(int screenWidth, int screenHeight, Vec2 projectReference)
    {
        var reference = ReferenceSize ?? projectReference;
        ScaleFactor = MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
        var rect = Object.GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();
        rect.Size = new Vec2(screenWidth / ScaleFactor, screenHeight / ScaleFactor);
    }

    protected override void Created()
    {
        Object.Scene.App.Ui.Canvases.Add(this);
        var app = Object.Scene.App;
        Layout(app.ScreenWidth, app.ScreenHeight, app.Project.CanvasReference);
    }

    protected override void Removed() => Object.Scene.App.Ui.Canvases.Remove(this);
}

/// <summary>
/// A user-interface rectangle at its object's position in the parent's canvas units. The pivot is the
/// point of the rectangle that sits on that position (0.5, 0.5 is the centre; 0, 0.5 the middle of the
/// left side, so a horizontal scale grows the rectangle to the right).
/// </summary>
public sealed class UiRect : Component
{
    public Vec2 Size { get; set; } = new(100f, 100f);

    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle on the screen in pixels (top-left origin), or null when the object is on no canvas.</summary>
    public (Vec2 Min, Vec2 Max)? ScreenRect()
    {
        var canvas = UiSystem.CanvasOf(Object);
        if (canvas is null)
        {
            return null;
        }

        var app = Object.Scene.App;
        var pose = Object.WorldPose;
        var k = canvas.ScaleFactor;
        var w = Size.X * MathF.Abs(pose.Scale.X) * k;
        var h = Size.Y * MathF.Abs(pose.Scale.Y) * k;
        var anchor = new Vec2((app.ScreenWidth / 2f) + (pose.Position.X * k), (app.ScreenHeight / 2f) - (pose.Position.Y * k));
        var min = new Vec2(anchor.X - (Pivot.X * w), anchor.Y - ((1f - Pivot.Y) * h));
        return (min, min + new Vec2(w, h));
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line (or lines) of text in its object's rectangle.</summary>
public sealed class Text : Component
{
    private string? content = "";
    private char[] characters = [];
    private int length;

    public string Content
    {
        get => content ??= new string(characters, 0, length);
        set => content = value;
    }

    /// <summary>The characters shown, read without making a string of them.</summary>
    public ReadOnlySpan<char> Characters => content is not null ? content.AsSpan() : characters.AsSpan(0, length);

    /// <summary>
    /// Shows these characters, kept in a buffer of the text's own: a line that changes on every step (a
    /// score) costs no string until something asks for <see cref="Content"/>.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> shown)
    {
        if (content is null && shown.SequenceEqual(characters.AsSpan(0, length)))
        {
            return;
        }

        if (characters.Length < shown.Length)
        {
            characters = new char[Math.Max(shown.Length, 32)];
        }

        shown.CopyTo(characters);
        length = shown.Length;
        content = null;
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public FontAsset? Font { get; set; }

    public Rgba OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Shrinks the text to fit its rectangle's width.</summary>
    public bool FitWidth { get; set; } = true;

    /// <summary>Presses on the text reach the button it belongs to.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A picture in its object's rectangle, optionally partly filled (bars, loaders).</summary>
public sealed class Image : Component
{
    private Rgba color = Rgba.White;

    public Picture? Sprite { get; set; }

    /// <summary>The picture's colour; once given (in content or by the game) a disabled button shows it as it is.</summary>
    public Rgba Color
    {
        get => color;
        set
        {
            color = value;
            HasOwnColor = true;
        }
    }

    /// <summary>True once a colour has been given to the image.</summary>
    public bool HasOwnColor { get; private set; }

    public FillMethod Fill { get; set; } = FillMethod.None;

    /// <summary>Share of the picture shown with <see cref="Fill"/>, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Keeps the picture's shape inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Border in picture pixels kept unstretched (panels); 0 stretches the whole picture.</summary>
    public float Slice { get; set; }

    public bool RaycastTarget { get; set; } = true;
}

/// <summary>Handlers that a widget calls, in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void Invoke()
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            listeners[i]();
        }
    }
}

/// <summary>
/// A button over the image on its object. Pointer down and up reach their handlers always; a press (the
/// moment it goes down) and a click (a release over the button that was pressed) only while it is
/// interactable. A key can press it too.
/// </summary>
public sealed class Button : Component
{
    private int holds;

    public bool Interactable { get; set; } = true;

    /// <summary>Runs as the button goes down, when it is interactable then; its release does nothing more.</summary>
    public UiEvent OnPress { get; set; } = new();

    public UiEvent OnClick { get; set; } = new();

    public UiEvent OnPointerDown { get; set; } = new();

    public UiEvent OnPointerUp { get; set; } = new();

    /// <summary>A key that presses the button like a pointer does.</summary>
    public Key Key { get; set; } = Key.None;

    public Key AltKey { get; set; } = Key.None;

    public Rgba NormalTint { get; set; } = Rgba.White;

    public Rgba PressedTint { get; set; } = new(0.72f, 0.72f, 0.78f, 1f);

    public Rgba DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.75f);

    public Picture? PressedSprite { get; set; }

    public Picture? DisabledSprite { get; set; }

    public bool IsPressed => holds > 0;

    /// <summary>
    /// The colour its image is drawn in: the image's colour under the tint of the button's state. A
    /// disabled button whose image was given a colour shows that colour as it is: the game is showing the
    /// state itself, and the disabled grey is only for images left plain. A press still shows on an
    /// interactable button.
    /// </summary>
    public Rgba ShownColor(Image image)
    {
        if (!Interactable)
        {
            return image.HasOwnColor ? image.Color : image.Color * DisabledTint;
        }

        return image.Color * (IsPressed ? PressedTint : NormalTint);
    }

    internal void Press()
    {
        holds++;
        OnPointerDown.Invoke();
        if (Interactable)
        {
            OnPress.Invoke();
        }
    }

    internal void Release(bool click)
    {
        holds = Math.Max(0, holds - 1);
        OnPointerUp.Invoke();
        if (click && Interactable)
        {
            OnClick.Invoke();
        }
    }

    protected override void Created() => Object.Scene.App.Ui.Buttons.Add(this);

    protected override void Removed() => Object.Scene.App.Ui.Buttons.Remove(this);
}
