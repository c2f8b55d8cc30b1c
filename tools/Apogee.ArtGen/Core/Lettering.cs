using SkiaSharp;

namespace Apogee.ArtGen.Core;

/// <summary>
/// The bold typeface used for lettering (logo, medal numbers). Letters are turned into paths and
/// then styled like every other shape.
/// </summary>
internal static class Lettering
{
    public const string DefaultFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static string fontFile = DefaultFont;
    private static SKTypeface? typeface;

    /// <summary>Chooses the font file; it is read when the first lettering is drawn.</summary>
    public static void Use(string file)
    {
        fontFile = file;
        typeface?.Dispose();
        typeface = null;
    }

    /// <summary>Checks that the font can be read, so that a bad path fails before anything is written.</summary>
    public static void Check() => _ = Typeface;

    /// <summary>The outline of <paramref name="text"/> scaled to fit the box and centred in it.</summary>
    public static SKPath Fit(string text, SKRect box, float tracking = 0)
    {
        using var font = new SKFont(Typeface, 100);
        var path = new SKPath();
        float x = 0;
        foreach (char ch in text)
        {
            string glyph = ch.ToString();
            using SKPath letter = font.GetTextPath(glyph, new SKPoint(x, 0));
            path.AddPath(letter);
            x += font.MeasureText(glyph) + (tracking * 100);
        }
        SKRect b = path.TightBounds;
        float scale = Math.Min(box.Width / b.Width, box.Height / b.Height);
        path.Transform(SKMatrix.Concat(
            SKMatrix.CreateTranslation(box.MidX, box.MidY),
            SKMatrix.Concat(SKMatrix.CreateScale(scale, scale), SKMatrix.CreateTranslation(-b.MidX, -b.MidY))));
        return path;
    }

    private static SKTypeface Typeface => typeface ??= SKTypeface.FromFile(fontFile)
        ?? throw new FileNotFoundException($"Cannot read the lettering font '{fontFile}'. Install fonts-dejavu-core or pass --font FILE with a bold TrueType font.", fontFile);
}
