/*
 * Turns the values of a replay file into bytes and back, one primitive at a time, with no type
 * marks in between, so a reader must ask for the same pieces in the order the writer put them.
 * ReplayWriter appends to a buffer that grows as needed, and Written shows what it holds so far.
 * ReplayReader walks a span by Position, and its reads end in Need or Range, which throw a
 * ReplayFormatException naming the part being read. End closes a part by refusing bytes that
 * nobody asked for.
 */
using System.Buffers.Binary;
using System.Text;

namespace Apogee.Engine.Replays;

/// <summary>A replay file that cannot be used, with one line that says why.</summary>
public class ReplayFormatException(string message) : Exception(message);

/// <summary>Writes the little pieces a replay file is made of: varints, zig-zag varints, strings, raw numbers.</summary>
internal sealed class ReplayWriter(int capacity = 256)
{
    private byte[] buffer = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the buffer, not a copy: a later write may move the buffer to a new array and leave
    /// an earlier span on the old one.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Byte(byte value)
    {
        Ensure(1);
        buffer[Length++] = value;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    public void Varint(ulong value)
    {
        // Ten bytes is the longest varint: 64 bits at 7 a byte, rounded up.
        Ensure(10);
        while (value >= 0x80)
        {
            // The cast keeps the low 8 bits, and the top one is set to say that more follow: 300
            // is written as AC 02.
            buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[Length++] = (byte)value;
    }

    /// <summary>A signed number as a varint, small either side of 0 staying short.</summary>
    public void Signed(long value) => Varint((ulong)((value << 1) ^ (value >> 63)));

    public void Text(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        Varint((ulong)bytes.Length);
        Bytes(bytes);
    }

    public void UInt16(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(Length), value);
        Length += 2;
    }

    public void UInt32(uint value)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(Length), value);
        Length += 4;
    }

    public void UInt64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(Length), value);
        Length += 8;
    }

    private void Ensure(int more)
    {
        if (Length + more > buffer.Length)
        {
            // Doubling keeps many small writes cheap; the second operand serves a write larger
            // than the doubled buffer.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + more));
        }
    }
}

/// <summary>
/// Reads the pieces of a replay file from a span, checking every read against what is left and every
/// value against its range: a truncated or hostile file ends in a <see cref="ReplayFormatException"/>.
/// </summary>
internal ref struct ReplayReader(ReadOnlySpan<byte> data, string part)
{
    /// <summary>
    /// Throws on invalid bytes, where Encoding.UTF8 would quietly put replacement characters in the
    /// text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly ReadOnlySpan<byte> data = data;

    /// <summary>
    /// Moves only in the copy of the struct that reads, so helpers must take the reader by ref or
    /// their caller would read the same bytes again.
    /// </summary>
    public int Position { get; private set; }

    public readonly int Remaining => data.Length - Position;

    public byte Byte()
    {
        Need(1);
        return data[Position++];
    }

    public ReadOnlySpan<byte> Bytes(int count)
    {
        Need(count);
        var bytes = data.Slice(Position, count);
        Position += count;
        return bytes;
    }

    public ulong Varint()
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            // The tenth byte has room for bit 63 alone, so a value above 1 there is either too
            // large or asks for an eleventh byte.
            if (shift == 63 && b > 1)
            {
                break;
            }

            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw Bad("a number runs past 64 bits");
    }

    public long Signed()
    {
        var raw = Varint();
        // Undoes the zig-zag: the lowest bit is the sign and the rest the size, so raw 3 gives 1 ^
        // -1 = -2 and raw 4 gives 2.
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>A whole number in a range, named for the message.</summary>
    public int Count(string what, long max) => (int)Range(what, (long)Math.Min(Varint(), (ulong)long.MaxValue), 0, max);

    public int SignedInt(string what) => (int)Range(what, Signed(), int.MinValue, int.MaxValue);

    public readonly long Range(string what, long value, long min, long max) =>
        value < min || value > max ? throw Bad($"{what} is {value}, outside {min}..{max}") : value;

    public string Text(string what, int maxBytes = 256)
    {
        // The length is held to maxBytes first, then Bytes holds it to what is left, before any
        // string is made.
        var length = Count($"the length of {what}", maxBytes);
        try
        {
            return StrictUtf8.GetString(Bytes(length));
        }
        catch (DecoderFallbackException)
        {
            throw Bad($"{what} is not UTF-8 text");
        }
    }

    public ushort UInt16()
    {
        var bytes = Bytes(2);
        return BinaryPrimitives.ReadUInt16LittleEndian(bytes);
    }

    public uint UInt32()
    {
        var bytes = Bytes(4);
        return BinaryPrimitives.ReadUInt32LittleEndian(bytes);
    }

    public ulong UInt64()
    {
        var bytes = Bytes(8);
        return BinaryPrimitives.ReadUInt64LittleEndian(bytes);
    }

    public readonly void End()
    {
        if (Remaining != 0)
        {
            throw Bad($"{Remaining} bytes are left over");
        }
    }

    public readonly ReplayFormatException Bad(string why) => new($"not a usable replay: {why} (in {part})");

    private readonly void Need(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw Bad("it ends too early, as a cut-off file does");
        }
    }
}
