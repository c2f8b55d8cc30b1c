using SkiaSharp;

namespace Apogee.ArtGen.Core;

/// <summary>
/// One picture of the game: where it goes under the content folder, its size, and how it is drawn
/// onto a transparent canvas of that size; and, for a sprite that must read on every sky, its
/// legibility bands (drawn into it, or into an overlay picture beside it for a sprite the game tints).
/// </summary>
internal sealed record ArtSpec(string Path, int Width, int Height, Action<SKCanvas> Draw)
{
    public Legible? Bands { get; init; }

    /// <summary>Where the overlay goes: beside the picture, "_outline" added to its name.</summary>
    public string? OverlayPath => Bands is { Overlay: true } ? Path[..^".png".Length] + "_outline.png" : null;

    public SKBitmap Render()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            Draw(canvas);
            canvas.Flush();
        }

        if (Bands is { Overlay: false } bands)
        {
            bands.Apply(bitmap);
        }

        return bitmap;
    }
}
