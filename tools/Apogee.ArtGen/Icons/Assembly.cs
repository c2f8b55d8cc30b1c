using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen.Icons;

/// <summary>
/// One rocket piece placed in the hull's pixel frame (hull at 0,0 - 128,384): its top-left corner,
/// whether it is the mirrored left-hand copy, and its size relative to its own picture.
/// </summary>
internal sealed record Placement(ArtSpec Part, float X, float Y, bool Mirrored = false, float Scale = 1)
{
    public SKRect Rect => SKRect.Create(X, Y, Part.Width * Scale, Part.Height * Scale);
}

/// <summary>
/// A whole rocket model put together from the rendered part sprites, in drawing order (pieces behind
/// the hull first). Used for the selector icons and the app icon.
/// </summary>
internal sealed class Assembly(IReadOnlyList<Placement> pieces)
{
    private static readonly Dictionary<ArtSpec, SKImage> Rendered = [];

    public SKRect Bounds
    {
        get
        {
            SKRect b = SKRect.Empty;
            foreach (Placement p in pieces)
            {
                b = b.IsEmpty ? p.Rect : SKRect.Union(b, p.Rect);
            }
            return b;
        }
    }

    /// <summary>Draws the model scaled to fit <paramref name="box"/>, centred, optionally through a colour filter.</summary>
    public void Draw(SKCanvas c, SKRect box, SKColorFilter? filter = null)
    {
        SKRect b = Bounds;
        float scale = Math.Min(box.Width / b.Width, box.Height / b.Height);
        c.Save();
        c.Translate(box.MidX, box.MidY);
        c.Scale(scale);
        c.Translate(-b.MidX, -b.MidY);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        using var paint = new SKPaint { ColorFilter = filter, IsAntialias = true };
        foreach (Placement p in pieces)
        {
            SKImage image = Image(p.Part);
            SKRect dest = p.Rect;
            c.Save();
            if (p.Mirrored)
            {
                c.Scale(-1, 1, dest.MidX, 0);
            }
            c.DrawImage(image, dest, sampling, paint);
            c.Restore();
        }
        c.Restore();
    }

    /// <summary>The same part on the left side: mirrored about the hull's centre line (x = 64).</summary>
    public static Placement Left(ArtSpec part, float x, float y, float scale = 1) => new(part, 128 - x - (part.Width * scale), y, true, scale);

    private static SKImage Image(ArtSpec part)
    {
        if (!Rendered.TryGetValue(part, out SKImage? image))
        {
            using SKBitmap bitmap = part.Render();
            image = SKImage.FromBitmap(bitmap);
            Rendered[part] = image;
        }
        return image;
    }
}
