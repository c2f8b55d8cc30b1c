using System.Text;
using Apogee.Desktop.Window;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// One font as signed-distance glyphs: a single atlas stays sharp at every size once the text shader
/// thresholds it. A character first met in a text that the atlas lacks is added on the next rebuild
/// (once per character), so texts made at run time show too. Atlases are kept on disk
/// (<see cref="AtlasCache"/>): making the distances takes far longer than reading them back.
/// </summary>
internal sealed unsafe class SdfFont : IDisposable
{
    /// <summary>Glyph height the distances are made at, in pixels.</summary>
    public const int BaseSize = 48;

    private readonly byte[] file;
    private readonly AtlasCache cache;
    private readonly SortedSet<int> wanted;
    private readonly HashSet<int> tried = [];
    private readonly Dictionary<int, int> index = [];
    private Font font;
    private bool rebuild;

    private SdfFont(byte[] file, SortedSet<int> codepoints, AtlasCache cache)
    {
        this.file = file;
        this.cache = cache;
        wanted = [.. codepoints];
        tried.UnionWith(codepoints);
    }

    public Texture2D Texture => font.Texture;

    public int GlyphCount => font.GlyphCount;

    /// <summary>Loads a font file; null when the file is not a font raylib can read.</summary>
    public static SdfFont? Load(string path, SortedSet<int> codepoints, AtlasCache cache)
    {
        var font = new SdfFont(File.ReadAllBytes(path), codepoints, cache);
        if (!font.Build())
        {
            return null;
        }

        return font;
    }

    /// <summary>The glyph for a character; false (and the character asked for) when the atlas lacks it.</summary>
    public bool TryGlyph(int codepoint, out GlyphInfo glyph, out Rectangle source)
    {
        if (index.TryGetValue(codepoint, out var i))
        {
            glyph = font.Glyphs[i];
            source = font.Recs[i];
            return true;
        }

        if (tried.Add(codepoint))
        {
            wanted.Add(codepoint);
            rebuild = true;
        }

        glyph = default;
        source = default;
        return false;
    }

    /// <summary>How far the pen moves after a character at a scale of 1 (base-size pixels).</summary>
    public float Advance(int codepoint)
    {
        if (TryGlyph(codepoint, out var glyph, out var source))
        {
            return glyph.AdvanceX != 0 ? glyph.AdvanceX : source.Width;
        }

        return TryGlyph(' ', out var space, out _) ? space.AdvanceX : BaseSize / 3f;
    }

    public float Measure(ReadOnlySpan<char> line)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            width += Advance(rune.Value);
        }

        return width;
    }

    /// <summary>Builds the atlas again if texts asked for characters it lacks; call between frames.</summary>
    public void RebuildIfAsked()
    {
        if (rebuild)
        {
            rebuild = false;
            var old = font;
            if (Build())
            {
                Raylib.UnloadFont(old);
            }
        }
    }

    public void Dispose() => Raylib.UnloadFont(font);

    private bool Build()
    {
        var codepoints = wanted.ToArray();
        var key = AtlasCache.Key(file, codepoints, BaseSize);
        Font? made = cache.Read(key) is { } stored ? FromStored(stored) : Generate(codepoints, key);
        if (made is not { } built)
        {
            return false;
        }

        Raylib.SetTextureFilter(built.Texture, TextureFilter.Bilinear);
        font = built;
        index.Clear();
        for (var i = 0; i < built.GlyphCount; i++)
        {
            index[built.Glyphs[i].Value] = i;
        }

        return true;
    }

    private Font? Generate(int[] codepoints, string key)
    {
        // Raylib notes every glyph taller than the base size (accents, descenders): expected here.
        GlyphInfo* glyphs = null;
        RaylibTrace.Quietly(() =>
        {
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
            {
                glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Sdf);
            }
        });

        if (glyphs is null)
        {
            return null;
        }

        var made = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = 0, Glyphs = glyphs };
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, 0, 1);
        made.Recs = recs;
        made.Texture = Raylib.LoadTextureFromImage(atlas);
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var stored = new AtlasCache.Glyph[codepoints.Length];
            for (var i = 0; i < stored.Length; i++)
            {
                stored[i] = new AtlasCache.Glyph(glyphs[i].Value, glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX, recs[i]);
            }

            var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2).ToArray();
            cache.Write(key, new AtlasCache.Atlas(atlas.Width, atlas.Height, stored, pixels));
        }

        Raylib.UnloadImage(atlas);
        return made;
    }

    // Glyph tables in raylib's own memory, so that unloading the font frees them as it frees its own.
    private static Font FromStored(AtlasCache.Atlas stored)
    {
        var count = stored.Glyphs.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * count));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * count));
        for (var i = 0; i < count; i++)
        {
            var g = stored.Glyphs[i];
            glyphs[i] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            recs[i] = g.Source;
        }

        var made = new Font { BaseSize = BaseSize, GlyphCount = count, GlyphPadding = 0, Glyphs = glyphs, Recs = recs };
        fixed (byte* pixels = stored.Pixels)
        {
            var image = new Image { Data = pixels, Width = stored.Width, Height = stored.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            made.Texture = Raylib.LoadTextureFromImage(image);
        }

        return made;
    }
}
