using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace Apogee.Desktop.Drawing;

/// <summary>
/// Distance-field font atlases kept on disk, so that the window does not rebuild them (a matter of
/// half a second) every time it opens. An atlas is filed under a digest of everything it is made from:
/// the font file, the characters, the glyph size and the raylib build that made the distances. A file
/// that cannot be read, or does not match, is treated as missing and made again.
/// </summary>
internal sealed class AtlasCache(string? folder, Action<string> log)
{
    private const string Magic = "apogee sdf atlas 1";

    /// <summary>One glyph of a stored atlas: its character, its offsets and advance, its place in the atlas.</summary>
    public readonly record struct Glyph(int Value, int OffsetX, int OffsetY, int AdvanceX, Rectangle Source);

    /// <summary>A stored atlas: its glyphs and its pixels (grey and alpha, two bytes a pixel).</summary>
    public sealed record Atlas(int Width, int Height, Glyph[] Glyphs, byte[] Pixels);

    public static string Key(byte[] fontFile, int[] codepoints, int baseSize)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{Magic}|{typeof(Raylib).Assembly.GetName().Version}|{baseSize}|"));
        hash.AppendData(fontFile);
        foreach (var c in codepoints)
        {
            hash.AppendData(BitConverter.GetBytes(c));
        }

        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }

    public Atlas? Read(string key)
    {
        if (Path(key) is not { } path || !File.Exists(path))
        {
            return null;
        }

        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            if (reader.ReadString() != Magic || reader.ReadString() != key)
            {
                return null;
            }

            var (width, height, count) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
            var glyphs = new Glyph[count];
            for (var i = 0; i < count; i++)
            {
                glyphs[i] = new Glyph(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), new Rectangle(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()));
            }

            var pixels = reader.ReadBytes(width * height * 2);
            return pixels.Length == width * height * 2 && width > 0 && height > 0 ? new Atlas(width, height, glyphs, pixels) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or OverflowException)
        {
            log($"drawing: the stored font atlas {path} could not be read ({e.Message}); it is made again");
            return null;
        }
    }

    public void Write(string key, Atlas atlas)
    {
        if (Path(key) is not { } path)
        {
            return;
        }

        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            using (var writer = new BinaryWriter(File.Create(temporary)))
            {
                writer.Write(Magic);
                writer.Write(key);
                writer.Write(atlas.Width);
                writer.Write(atlas.Height);
                writer.Write(atlas.Glyphs.Length);
                foreach (var g in atlas.Glyphs)
                {
                    writer.Write(g.Value);
                    writer.Write(g.OffsetX);
                    writer.Write(g.OffsetY);
                    writer.Write(g.AdvanceX);
                    writer.Write(g.Source.X);
                    writer.Write(g.Source.Y);
                    writer.Write(g.Source.Width);
                    writer.Write(g.Source.Height);
                }

                writer.Write(atlas.Pixels);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"drawing: could not store the font atlas in {path} ({e.Message}); it is made again next time");
            File.Delete(temporary);
        }
    }

    private string? Path(string key) => folder is null ? null : System.IO.Path.Combine(folder, "fonts", key + ".atlas");
}
