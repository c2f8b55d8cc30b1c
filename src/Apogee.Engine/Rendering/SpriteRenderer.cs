namespace Apogee.Engine;

/// <summary>Draws a picture at its object's placement; farther objects (greater z) are drawn first.</summary>
public sealed class SpriteRenderer : Component
{
    public Picture? Sprite { get; set; }

    /// <summary>Size in world units before the object's scale; by default one unit tall with the picture's aspect.</summary>
    public Vec2? Size { get; set; }

    /// <summary>Multiplies the picture's colours.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>
    /// A picture drawn over the sprite's own at the same place and size, faded with the colour's alpha
    /// but never tinted by it: the part of the look a tint must not darken (the outline and light rim
    /// that keep a damaged piece visible on any sky).
    /// </summary>
    public Picture? Overlay { get; set; }

    /// <summary>Hidden renderers draw nothing; the object goes on living.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Breaks ties between sprites at the same depth: higher draws later (on top).</summary>
    public int Order { get; set; }

    /// <summary>Adds light instead of covering what is behind (glows).</summary>
    public bool Additive { get; set; }

    public Vec2 DrawSize => Size ?? new Vec2(Sprite?.Aspect ?? 1f, 1f);
}

/// <summary>The colour and texture offset of one textured layer; each layer has its own.</summary>
public sealed class Material
{
    private Rgba color = Rgba.White;
    private Vec2 textureOffset;
    private StepStart<Rgba> colorAtStepStart;
    private StepStart<Vec2> offsetAtStepStart;

    public Picture? Texture { get; set; }

    public Rgba Color
    {
        get => color;
        set => colorAtStepStart.Change(ref color, value);
    }

    /// <summary>Shift of the repeating texture across the layer, in texture widths and heights.</summary>
    public Vec2 TextureOffset
    {
        get => textureOffset;
        set => offsetAtStepStart.Change(ref textureOffset, value);
    }

    /// <summary>How many times the texture repeats across the layer.</summary>
    public Vec2 Tiling { get; set; } = Vec2.One;

    internal Rgba InterpolatedColor(Clock clock) => colorAtStepStart.Drawn(clock, color, Rgba.Lerp);

    internal Vec2 InterpolatedTextureOffset(Clock clock) => offsetAtStepStart.Drawn(clock, textureOffset, Vec2.Lerp);
}

/// <summary>A repeating textured layer (sky, clouds, stars); it may cover the whole view.</summary>
public sealed class LayerRenderer : Component
{
    public Material Material { get; set; } = new();

    /// <summary>Covers the camera's whole view wherever the camera goes; otherwise a rectangle of <see cref="Size"/>.</summary>
    public bool FillView { get; set; } = true;

    public Vec2 Size { get; set; } = new(20f, 20f);

    public bool Enabled { get; set; } = true;

    /// <summary>With <see cref="FillView"/>, the tiling follows the view's size in world units per texture repeat.</summary>
    public float WorldUnitsPerTile { get; set; }

    public bool Additive { get; set; }

    /// <summary>The material's colour to draw this frame, between the last step's start and now.</summary>
    public Rgba InterpolatedColor => Material.InterpolatedColor(Object.Scene.App.Clock);

    /// <summary>The texture offset to draw this frame, between the last step's start and now.</summary>
    public Vec2 InterpolatedTextureOffset => Material.InterpolatedTextureOffset(Object.Scene.App.Clock);
}
