using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// The fonts texts are drawn with, by font file, and the shader that turns their distance glyphs into
/// crisp, smooth edges. A text without a font of its own uses the project's default font.
/// </summary>
internal sealed class FontCache : IDisposable
{
    // The edge sits at half the stored distance; its soft band is one window pixel wide at any size.
    // Its output is premultiplied, as the frame's blend state wants.
    private const string EdgeShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float distance = texture(texture0, fragTexCoord).a;
            float band = max(fwidth(distance) * 0.75, 1e-4);
            float coverage = smoothstep(0.5 - band, 0.5 + band, distance);
            vec4 color = fragColor * colDiffuse;
            float alpha = color.a * coverage;
            finalColor = vec4(color.rgb * alpha, alpha);
        }
        """;

    private readonly Dictionary<string, SdfFont?> fonts = new(StringComparer.Ordinal);
    private readonly SortedSet<int> codepoints;
    private readonly AtlasCache atlases;
    private readonly Action<string> log;
    private FontAsset? projectFont;
    private bool projectFontLooked;

    /// <param name="cacheFolder">Where made atlases are kept between runs; null keeps none.</param>
    public FontCache(SortedSet<int> codepoints, string? cacheFolder, Action<string> log)
    {
        this.codepoints = codepoints;
        atlases = new AtlasCache(cacheFolder, log);
        this.log = log;
        Shader = LoadShader(log);
    }

    public Shader Shader { get; }

    /// <summary>The font of a text: its own, else the project's default; null when neither can be loaded.</summary>
    public SdfFont? For(FontAsset? asset, Application app)
    {
        asset ??= ProjectFont(app);
        if (asset is null)
        {
            return null;
        }

        if (!fonts.TryGetValue(asset.File, out var font))
        {
            font = SdfFont.Load(asset.File, codepoints, atlases);
            if (font is null)
            {
                log($"drawing: could not read the font {asset.Path} ({asset.File}); texts in it are not drawn");
            }

            fonts[asset.File] = font;
        }

        return font;
    }

    /// <summary>Adds characters that texts asked for and the atlases lack; call before a frame's drawing.</summary>
    public void Refresh()
    {
        foreach (var (_, font) in fonts)
        {
            font?.RebuildIfAsked();
        }
    }

    public void Dispose()
    {
        foreach (var (_, font) in fonts)
        {
            font?.Dispose();
        }

        fonts.Clear();
        Raylib.UnloadShader(Shader);
    }

    private static unsafe Shader LoadShader(Action<string> log)
    {
        var source = System.Text.Encoding.UTF8.GetBytes(EdgeShader + "\0");
        Shader shader;
        fixed (byte* fs = source)
        {
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }

        if (shader.Id == Rlgl.GetShaderIdDefault())
        {
            log("drawing: the text edge shader did not compile; texts look soft");
        }

        return shader;
    }

    private FontAsset? ProjectFont(Application app)
    {
        if (!projectFontLooked)
        {
            projectFontLooked = true;
            var path = app.Project.DefaultFont;
            if (string.IsNullOrEmpty(path))
            {
                log("drawing: the project names no DefaultFont; texts without a font are not drawn");
            }
            else
            {
                try
                {
                    projectFont = app.Resources.LoadFont(path);
                }
                catch (ContentException e)
                {
                    log($"drawing: {e.Message}; texts without a font are not drawn");
                }
            }
        }

        return projectFont;
    }
}
