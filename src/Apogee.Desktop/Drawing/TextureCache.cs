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
/// the first frames show. A layer whose picture is shown once up it is clamped top and bottom, so that
/// its bottom row never blends into its top one. Pictures a scene is about to show can be decoded ahead, side by side
/// (<see cref="Prefetch"/>); only the upload waits for the frame. Pictures are known by their file, so that
/// the games drawn one after another or side by side (a replay watched from its start again, a ghost
/// beside the run) share one copy. A picture that cannot be loaded is
/// reported once and then draws nothing.
/// </summary>
internal sealed class TextureCache(Action<string> log) : IDisposable
{
    private readonly Dictionary<(string File, bool Repeat, bool ClampVertically), Texture2D?> textures = [];
    private readonly Dictionary<(string File, bool Repeat), (Picture Picture, Task<Decoded?> Task)> decoding = [];
    private readonly HashSet<uint> opaque = [];
    private Texture2D? dot;

    /// <summary>Pictures loaded so far (each upload to the GPU counts, and each picture that failed).</summary>
    public int Uploads { get; private set; }

    /// <summary>A soft round spot, for particles without a picture of their own.</summary>
    public Texture2D Dot => dot ??= MakeDot();

    /// <summary>Starts decoding a picture on another thread, unless it is loaded or on its way.</summary>
    public void Prefetch(Picture picture, bool repeat = false)
    {
        var key = (picture.File, repeat);
        if (!textures.ContainsKey((picture.File, repeat, false)) && !decoding.ContainsKey(key))
        {
            decoding[key] = (picture, Task.Run(() => Decode(picture.File, mipmaps: !repeat)));
        }
    }

    /// <summary>True when the picture is loaded or on its way in either form (sprite or layer).</summary>
    public bool Knows(Picture picture) =>
        decoding.ContainsKey((picture.File, false)) || decoding.ContainsKey((picture.File, true))
        || textures.ContainsKey((picture.File, false, false)) || textures.ContainsKey((picture.File, true, false));

    /// <summary>Waits for every picture being decoded and hands it to the GPU, so that no later frame does either.</summary>
    public void UploadPending()
    {
        while (decoding.Count > 0)
        {
            foreach (var ((_, repeat), (picture, _)) in decoding)
            {
                Get(picture, repeat);
                break;
            }
        }
    }

    public Texture2D? Get(Picture picture, bool repeat = false, bool clampVertically = false)
    {
        var key = (picture.File, repeat, clampVertically);
        if (textures.TryGetValue(key, out var known))
        {
            return known;
        }

        var decoded = decoding.Remove((picture.File, repeat), out var ahead) ? ahead.Task.GetAwaiter().GetResult() : Decode(picture.File, mipmaps: !repeat);
        Texture2D? result = null;
        if (decoded is null)
        {
            log($"drawing: could not load the picture {picture.Path} ({picture.File}); it draws nothing");
        }
        else
        {
            var texture = decoded.Upload();
            if (decoded.Opaque)
            {
                opaque.Add(texture.Id);
            }

            if (repeat)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
                if (clampVertically)
                {
                    Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
                }
            }
            else
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            }

            result = texture;
        }

        textures[key] = result;
        Uploads++;
        return result;
    }

    /// <summary>True for a texture every texel of which is fully opaque: drawn over the whole view it hides everything below.</summary>
    public bool IsOpaque(uint textureId) => opaque.Contains(textureId);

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
        decoding.Clear();
        if (dot is { } d)
        {
            Raylib.UnloadTexture(d);
        }
    }

    // The processor's part of loading a picture: decoding, premultiplying, the mipmaps. Raylib's image
    // functions used here touch no GL state, so this may run on any thread.
    private static unsafe Decoded? Decode(string file, bool mipmaps)
    {
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            return null;
        }

        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageAlphaPremultiply(ref image);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var levels = 1;
            var data = mipmaps ? Mipmaps.Chain(pixels, image.Width, image.Height, out levels) : pixels.ToArray();
            var opaque = true;
            for (var i = 3; i < pixels.Length && opaque; i += 4)
            {
                opaque = pixels[i] == 255;
            }

            return new Decoded(data, image.Width, image.Height, levels, opaque);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Texture2D MakeDot()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0.35f, Color.White, new Color(255, 255, 255, 0));
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>A decoded picture: premultiplied RGBA, its mipmap levels one after another.</summary>
    private sealed record Decoded(byte[] Data, int Width, int Height, int Levels, bool Opaque)
    {
        public unsafe Texture2D Upload()
        {
            fixed (byte* data = Data)
            {
                var image = new Raylib_cs.Image { Data = data, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.LoadTextureFromImage(image);
            }
        }
    }
}
