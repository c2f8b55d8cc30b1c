/*
 * Turns the arguments into a content folder, an optional preview file and a path prefix, picks the
 * matching specs from `ArtCatalog.All` and writes each as a PNG. `Run` rejects bad arguments
 * before anything is drawn, then hands over to `Render`, which keeps every bitmap until the
 * contact sheet is built. `Lettering` holds the chosen font, so it is set during parsing and
 * checked before the first picture.
 */
using Apogee.ArtGen.Core;
using SkiaSharp;

namespace Apogee.ArtGen;

/// <summary>The command line: renders the catalogue into a content folder, and optionally the contact sheet.</summary>
internal static class ArtGenCommand
{
    private const string Usage =
        "usage: Apogee.ArtGen <content dir> [--preview FILE] [--only PATH-PREFIX] [--font FILE]\n" +
        "  <content dir>   folder the pictures are written into (src/Apogee.Game/content)\n" +
        "  --preview FILE  also write the contact sheet of everything rendered\n" +
        "  --only PREFIX   render only the pictures whose content path starts with PREFIX\n" +
        "  --font FILE     bold TrueType font for the lettering (default " + Lettering.DefaultFont + ")";

    /// <summary>
    /// Returns 0 for success or help, 1 when reading or writing fails, and 2 for a mistake in the
    /// arguments.
    /// </summary>
    public static int Run(string[] args)
    {
        string? contentDir = null;
        string? preview = null;
        string only = "";
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Only asks whether another argument follows, not what it looks like: in `--only
            // --preview` the prefix becomes "--preview".
            bool hasValue = i + 1 < args.Length;
            switch (arg)
            {
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                case "--preview" when hasValue:
                    preview = args[++i];
                    break;
                case "--only" when hasValue:
                    only = args[++i];
                    break;
                case "--font" when hasValue:
                    Lettering.Use(args[++i]);
                    break;
                // Reached only when the guarded cases above did not match, that is, when the
                // option is the last argument.
                case "--preview" or "--only" or "--font":
                    return Fail($"option {arg} needs a value");
                default:
                    if (arg.StartsWith('-'))
                    {
                        return Fail($"unknown option '{arg}'");
                    }
                    if (contentDir is not null)
                    {
                        return Fail($"one content folder only; got '{contentDir}' and '{arg}'");
                    }
                    contentDir = arg;
                    break;
            }
        }
        if (contentDir is null)
        {
            return Fail("missing the content folder to write into (for example src/Apogee.Game/content)");
        }
        // An empty prefix matches every path. The match is case-sensitive and looks at the
        // pictures' own paths, so a prefix ending in "_outline" finds nothing; overlays come along
        // with their picture.
        List<ArtSpec> chosen = ArtCatalog.All.Where(s => s.Path.StartsWith(only, StringComparison.Ordinal)).ToList();
        if (chosen.Count == 0)
        {
            return Fail($"no picture's path starts with '{only}'");
        }

        try
        {
            Lettering.Check();
            return Render(chosen, contentDir, preview);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Pictures finished before the failure stay in the folder. Other exceptions are not
            // caught here and end the program.
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine("Nothing half-written was left behind; fix the path or permissions and run again.");
            return 1;
        }
    }

    private static int Render(List<ArtSpec> chosen, string contentDir, string? preview)
    {
        var rendered = new List<(ArtSpec Art, SKBitmap Bitmap)>();
        try
        {
            foreach (ArtSpec art in chosen)
            {
                SKBitmap bitmap = art.Render();
                // Listed before it is written, so the `finally` below disposes it even if the
                // write throws.
                rendered.Add((art, bitmap));
                PngFile.Write(bitmap, Path.Combine(contentDir, art.Path));
                Console.WriteLine($"{art.Path} {art.Width}x{art.Height}");
                // Matches only specs with `Overlay: true`; other bands are already in the bitmap.
                if (art is { OverlayPath: { } overlay, Bands: { } bands })
                {
                    SKBitmap outline = bands.Bands(bitmap);
                    // The copy differs only in its path, giving the outline an entry of its own on
                    // the contact sheet.
                    rendered.Add((art with { Path = overlay }, outline));
                    PngFile.Write(outline, Path.Combine(contentDir, overlay));
                    Console.WriteLine($"{overlay} {art.Width}x{art.Height}");
                }
            }
            if (preview is not null)
            {
                using SKBitmap sheet = ContactSheet.Build(rendered);
                // The preview path is used as given, not placed under the content folder.
                PngFile.Write(sheet, preview);
                Console.WriteLine($"contact sheet {preview} {sheet.Width}x{sheet.Height}");
            }
            return 0;
        }
        finally
        {
            foreach ((_, SKBitmap bitmap) in rendered)
            {
                bitmap.Dispose();
            }
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"error: {message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
