using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// The GPU copies of content pictures, loaded on first use. Sprites and images clamp at their edges;
/// layers get a repeating copy of their picture, clamped top and bottom when it is shown once up the
/// layer (so that no mipmap level blends its bottom row into its top one). A picture that cannot be
/// loaded is reported once and then draws nothing.
/// </summary>
internal sealed class TextureCache(Action<string> log) : IDisposable
{
    private readonly Dictionary<(Picture Picture, bool Repeat, bool ClampVertically), Texture2D?> textures = [];
    private Texture2D? dot;

    /// <summary>A soft round spot, for particles without a picture of their own.</summary>
    public Texture2D Dot => dot ??= MakeDot();

    public Texture2D? Get(Picture picture, bool repeat = false, bool clampVertically = false)
    {
        if (textures.TryGetValue((picture, repeat, clampVertically), out var known))
        {
            return known;
        }

        var texture = Raylib.LoadTexture(picture.File);
        Texture2D? result = null;
        if (texture.Id == 0)
        {
            log($"drawing: could not load the picture {picture.Path} ({picture.File}); it draws nothing");
        }
        else
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            if (repeat && clampVertically)
            {
                Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
            }

            result = texture;
        }

        textures[(picture, repeat, clampVertically)] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var (_, texture) in textures)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }

        textures.Clear();
        if (dot is { } d)
        {
            Raylib.UnloadTexture(d);
        }
    }

    private static Texture2D MakeDot()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0.35f, Color.White, new Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
