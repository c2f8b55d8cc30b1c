using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Apogee.Testing;

/// <summary>
/// Replay files taken apart and put together again, and damaged the ways a disk, a download or a forger damages
/// them. The layout (magic, version, header, unpacked length, packed frames, SHA-256) is the one in docs/replays.md.
/// </summary>
public static class ReplayDamage
{
    /// <summary>A file's format version, header bytes and unpacked frames.</summary>
    public static (ushort Version, byte[] Header, byte[] Frames) Open(byte[] file)
    {
        var version = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(8));
        var headerLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(10));
        var header = file.AsSpan(14, headerLength).ToArray();
        var at = 14 + headerLength;
        var rawLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
        var packedLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
        var raw = new byte[rawLength];
        if (!BrotliDecoder.TryDecompress(file.AsSpan(at + 8, packedLength), raw, out var written) || written != rawLength)
        {
            throw new ArgumentException("the file's frames do not unpack", nameof(file));
        }

        return (version, header, raw);
    }

    /// <summary>A file from parts, packed and with its checksum made good, however wrong the parts are.</summary>
    public static byte[] Seal(int version, byte[] header, byte[] frames, int? claimedRawLength = null)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(frames.Length)];
        if (!BrotliEncoder.TryCompress(frames, packed, out var packedLength))
        {
            throw new ArgumentException("the frames could not be packed", nameof(frames));
        }

        var file = new List<byte>();
        file.AddRange("APOGEERP"u8.ToArray());
        file.AddRange(BitConverter.GetBytes((ushort)version));
        file.AddRange(BitConverter.GetBytes((uint)header.Length));
        file.AddRange(header);
        file.AddRange(BitConverter.GetBytes((uint)(claimedRawLength ?? frames.Length)));
        file.AddRange(BitConverter.GetBytes((uint)packedLength));
        file.AddRange(packed.AsSpan(0, packedLength).ToArray());
        file.AddRange(SHA256.HashData(file.ToArray()));
        return [.. file];
    }

    /// <summary>Damage anywhere in the file, as a disk or a download does, or something else altogether.</summary>
    public static byte[] Anywhere(byte[] file, Random random) =>
        random.Next(6) == 0 ? RandomBytes(random, random.Next(0, 4096)) : Mutate(file, random);

    /// <summary>Damage to the header or the unpacked frames, sealed with a good checksum: what a forger sends.</summary>
    public static byte[] Inside(byte[] file, Random random)
    {
        var (version, header, frames) = Open(file);
        if (random.Next(2) == 0 || frames.Length == 0)
        {
            header = Mutate(header, random);
        }
        else
        {
            frames = Mutate(frames, random);
        }

        return Seal(version, header, frames);
    }

    public static byte[] Mutate(byte[] part, Random random)
    {
        if (part.Length == 0)
        {
            return RandomBytes(random, random.Next(1, 16));
        }

        var bytes = (byte[])part.Clone();
        switch (random.Next(6))
        {
            case 0:
                for (var n = random.Next(1, 9); n > 0; n--)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                return bytes;
            case 1:
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 2:
                return bytes[..random.Next(bytes.Length)];
            case 3:
                var at = random.Next(bytes.Length);
                return [.. bytes[..at], .. RandomBytes(random, random.Next(1, 64)), .. bytes[at..]];
            case 4:
                // Runs of 0xFF read as the longest varints there are: counts and lengths out of all bounds.
                var from = random.Next(bytes.Length);
                Array.Fill(bytes, random.Next(3) == 0 ? (byte)0 : (byte)0xFF, from, Math.Min(bytes.Length - from, random.Next(1, 40)));
                return bytes;
            default:
                var cut = random.Next(bytes.Length);
                return [.. bytes[..cut], .. bytes[Math.Min(bytes.Length, cut + random.Next(1, 6))..]];
        }
    }

    public static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
