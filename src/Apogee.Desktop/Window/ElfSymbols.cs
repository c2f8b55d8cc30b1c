using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Apogee.Desktop.Window;

/// <summary>
/// Finds a function of a loaded native library that the library does not export, from the symbol table
/// of its ELF file (64-bit, little-endian): its address is that of an exported function of the same
/// library moved by the distance between the two in the file. Raylib builds GLFW into itself and
/// exports none of it; its Linux build keeps the full symbol table.
/// </summary>
internal static partial class ElfSymbols
{
    private const int SymbolTableType = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    /// <summary>
    /// The address of <paramref name="wanted"/> in the library that exports <paramref name="exported"/>
    /// (found at <paramref name="exportedAddress"/>); null off Linux, or when the file or the symbols cannot be read.
    /// </summary>
    public static nint? Find(nint exportedAddress, string exported, string wanted)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || exportedAddress == 0)
        {
            return null;
        }

        try
        {
            if (Dladdr(exportedAddress, out var info) == 0 || info.FileName == 0 || Marshal.PtrToStringUTF8(info.FileName) is not { } file)
            {
                return null;
            }

            var values = Values(File.ReadAllBytes(file), exported, wanted);
            return values is var (there, here) && there != 0 && here != 0 ? exportedAddress + (nint)(long)(here - there) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The symbol-table values of two functions of an ELF file, or null when it has no such table.</summary>
    internal static (ulong First, ulong Second)? Values(ReadOnlySpan<byte> elf, string first, string second)
    {
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
        {
            return null;
        }

        var sections = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (var i = 0; i < count; i++)
        {
            var header = elf.Slice(sections + (i * SectionHeaderSize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
            {
                continue;
            }

            var table = elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var names = elf.Slice(sections + ((int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]) * SectionHeaderSize), SectionHeaderSize);
            var strings = elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(names[0x20..]));
            var (a, b) = (Lookup(table, strings, first), Lookup(table, strings, second));
            return a is { } x && b is { } y ? (x, y) : null;
        }

        return null;
    }

    private static ulong? Lookup(ReadOnlySpan<byte> table, ReadOnlySpan<byte> strings, string name)
    {
        Span<byte> wanted = stackalloc byte[Encoding.UTF8.GetByteCount(name) + 1];
        Encoding.UTF8.GetBytes(name, wanted);
        wanted[^1] = 0;
        for (var at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
        {
            var symbol = table.Slice(at, SymbolSize);
            var start = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if (start + wanted.Length <= strings.Length && strings.Slice(start, wanted.Length).SequenceEqual(wanted))
            {
                return BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }

        return null;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int Dladdr(nint address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
