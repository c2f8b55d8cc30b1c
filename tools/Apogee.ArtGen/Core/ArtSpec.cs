using SkiaSharp;

namespace Apogee.ArtGen.Core;

/// <summary>
/// One picture of the game: where it goes under the content folder, its size, and how it is drawn
/// onto a transparent canvas of that size.
/// </summary>
internal sealed record ArtSpec(string Path, int Width, int Height, Action<SKCanvas> Draw)
{
    public SKBitmap Render()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        Draw(canvas);
        canvas.Flush();
        return bitmap;
    }
}
