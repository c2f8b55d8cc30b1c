/*
 * Lays out rendered sprites in a ten-column grid, drawn twice on one bitmap: pass 0 fills the dark
 * upper half, pass 1 the blue lower half. Both passes use the same cell arithmetic, shifted by the
 * height of one half plus an 8 px gap. The finished bitmap goes to the caller, who must dispose
 * it.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen;

/// <summary>
/// One picture showing every rendered sprite twice: over the dark of space and over the daytime sky
/// blue, so both the outlines and the light tones can be judged at a glance.
/// </summary>
internal static class ContactSheet
{
    private const int Cell = 176;
    private const int Columns = 10;
    private const int Label = 18;

    public static SKBitmap Build(IReadOnlyList<(ArtSpec Art, SKBitmap Bitmap)> items)
    {
        // Rounds up to whole rows, with at least one so that an empty list still gives a valid
        // bitmap. For 23 items, 32 / 10 gives 3 rows, half is 3 * 194 = 582 and the sheet is 1172
        // px high.
        int rows = Math.Max(1, (items.Count + Columns - 1) / Columns);
        int half = rows * (Cell + Label);
        var sheet = new SKBitmap(new SKImageInfo(Columns * Cell, (half * 2) + 8, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(sheet);
        c.Clear(Col.Hex("0b0d1f"));
        using (var sky = Paints.Fill(Col.Hex("8fd3f5")))
        {
            c.DrawRect(0, half + 8, sheet.Width, half, sky);
        }
        using var font = new SKFont(SKTypeface.Default, 11);
        using var darkText = Paints.Fill(Col.Hex("c8cce0"));
        using var skyText = Paints.Fill(Col.Hex("1b2a4a"));
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        for (int pass = 0; pass < 2; pass++)
        {
            float top = pass * (half + 8);
            for (int i = 0; i < items.Count; i++)
            {
                (ArtSpec art, SKBitmap bitmap) = items[i];
                float x = i % Columns * Cell;
                float y = top + (i / Columns * (Cell + Label));
                // Fits the sprite into 164 px, keeping its proportions, and enlarges at most
                // twice: a 256 px square shrinks to 164, a 32 px one grows only to 64.
                float scale = Math.Min(2f, Math.Min((Cell - 12f) / bitmap.Width, (Cell - 12f) / bitmap.Height));
                float w = bitmap.Width * scale;
                float h = bitmap.Height * scale;
                var dest = new SKRect(x + ((Cell - w) / 2), y + ((Cell - h) / 2), x + ((Cell + w) / 2), y + ((Cell + h) / 2));
                using SKImage image = SKImage.FromBitmap(bitmap);
                c.DrawImage(image, dest, sampling);
                string name = Path.GetFileNameWithoutExtension(art.Path);
                c.DrawText(name, x + (Cell / 2f), y + Cell + 12, SKTextAlign.Center, font, pass == 0 ? darkText : skyText);
            }
        }
        return sheet;
    }
}
