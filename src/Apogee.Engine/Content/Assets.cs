using System.Buffers.Binary;

namespace Apogee.Engine;

/// <summary>A picture file; its pixels are loaded by the desktop host, its size is read here.</summary>
public sealed class Picture
{
    private Picture(string path, string file, int width, int height)
    {
        Path = path;
        File = file;
        Width = width;
        Height = height;
    }

    public string Path { get; }

    public string File { get; }

    public int Width { get; }

    public int Height { get; }

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    internal static Picture Read(string path, string file)
    {
        Span<byte> header = stackalloc byte[24];
        using (var stream = System.IO.File.OpenRead(file))
        {
            if (stream.Read(header) < 24 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
            {
                throw new ContentException(file, 0, "not a PNG picture");
            }
        }

        return new Picture(path, file, BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }

    public override string ToString() => Path;
}

/// <summary>A sound clip; the audio device keeps whatever it loaded for it in <see cref="Handle"/>.</summary>
public sealed class AudioClip(string path, string file)
{
    public string Path { get; } = path;

    public string File { get; } = file;

    public object? Handle { get; internal set; }

    public override string ToString() => Path;
}

/// <summary>A font file for texts.</summary>
public sealed class FontAsset(string path, string file)
{
    public string Path { get; } = path;

    public string File { get; } = file;

    public override string ToString() => Path;
}
