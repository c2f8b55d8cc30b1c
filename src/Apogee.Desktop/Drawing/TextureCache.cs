using Apogee.Engine;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// The GPU copies of content pictures, loaded on first use, their colours premultiplied by their alpha
/// for the frame's blend state (<see cref="Quads"/>). Sprites and images clamp at their edges and keep
/// mipmaps, since they are mostly drawn well below their size; layers get a repeating copy of their
/// picture without mipmaps, since they fill the view at about one texel a pixel, where mipmaps would
/// only double what every pixel of the screen costs to sample. Mipmaps are made here, each level the
/// average of 2 × 2 texels of the one above, as the GL driver would make them: the software driver
/// makes them by drawing, which costs a shader compilation and a tenth of a second for each picture
/// the first frames show. A picture that cannot be loaded is reported once and then draws nothing.
/// </summary>
internal sealed class TextureCache(Action<string> log) : IDisposable
{
    private readonly Dictionary<(Picture Picture, bool Repeat), Texture2D?> textures = [];
    private Texture2D? dot;

    /// <summary>A soft round spot, for particles without a picture of their own.</summary>
    public Texture2D Dot => dot ??= MakeDot();

    public Texture2D? Get(Picture picture, bool repeat = false)
    {
        if (textures.TryGetValue((picture, repeat), out var known))
        {
            return known;
        }

        var image = Raylib.LoadImage(picture.File);
        Texture2D? result = null;
        if (!Raylib.IsImageValid(image))
        {
            log($"drawing: could not load the picture {picture.Path} ({picture.File}); it draws nothing");
        }
        else
        {
            var texture = Upload(ref image, mipmaps: !repeat);
            if (repeat)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            }
            else
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            }

            result = texture;
        }

        Raylib.UnloadImage(image);
        textures[(picture, repeat)] = result;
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

    private static unsafe Texture2D Upload(ref Raylib_cs.Image image, bool mipmaps = false)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        if (!mipmaps)
        {
            return Raylib.LoadTextureFromImage(image);
        }

        var chain = Mipmaps.Chain(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, out var levels);
        fixed (byte* data = chain)
        {
            var withLevels = image with { Data = data, Mipmaps = levels };
            return Raylib.LoadTextureFromImage(withLevels);
        }
    }

    private static Texture2D MakeDot()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0.35f, Color.White, new Color(255, 255, 255, 0));
        var texture = Upload(ref image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
