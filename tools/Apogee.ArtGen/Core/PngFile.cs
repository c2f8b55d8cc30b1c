using SkiaSharp;

namespace Apogee.ArtGen.Core;

/// <summary>Writes a bitmap as an RGBA PNG, creating the folders on the way.</summary>
internal static class PngFile
{
    public static void Write(SKBitmap bitmap, string file)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"Skia could not encode {file} as PNG.");
        // Written to a side file first so that a failed run never leaves a truncated picture behind.
        string temp = file + ".tmp";
        using (var stream = File.Create(temp))
        {
            data.SaveTo(stream);
        }
        File.Move(temp, file, overwrite: true);
    }
}
