using System.Buffers.Binary;
using System.Text;

namespace ARPreview.App.Window;

/// <summary>
/// Finds functions of a loaded native library that it does not export, by its ELF symbol table: the address is
/// where the library is mapped plus the symbol's value. Used only to reach the window library's own event
/// callbacks; every answer is checked against an exported function first, and any doubt gives null.
/// </summary>
internal static class NativeSymbols
{
    private const uint SectionSymbolTable = 2;

    /// <summary>
    /// The addresses of <paramref name="names"/> in the mapped library whose file name contains
    /// <paramref name="fileName"/>, or null when the library, its symbol table or a name cannot be found, or when
    /// <paramref name="exportedCheck"/>'s address there differs from its exported address.
    /// </summary>
    public static nint[]? Find(string fileName, string exportedCheck, params string[] names)
    {
        try
        {
            if (!OperatingSystem.IsLinux() || MappedBase(fileName) is not { } mapped) return null;
            var symbols = ReadSymbols(File.ReadAllBytes(mapped.Path), [exportedCheck, .. names]);
            if (symbols is null) return null;
            nint library = System.Runtime.InteropServices.NativeLibrary.Load(mapped.Path);
            if (mapped.Base + (nint)symbols[0] != System.Runtime.InteropServices.NativeLibrary.GetExport(library, exportedCheck)) return null;
            return [.. symbols.Skip(1).Select(value => mapped.Base + (nint)value)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static (string Path, nint Base)? MappedBase(string fileName)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            string[] parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].Contains(fileName, StringComparison.Ordinal) || Convert.ToInt64(parts[2], 16) != 0) continue;
            return (parts[5].Trim(), (nint)Convert.ToInt64(parts[0].Split('-')[0], 16));
        }
        return null;
    }

    /// <summary>The values of the named symbols in an ELF64 little-endian file, in the order asked, or null if one is missing.</summary>
    internal static ulong[]? ReadSymbols(ReadOnlySpan<byte> elf, string[] names)
    {
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1) return null;
        long sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var found = new ulong?[names.Length];
        for (int s = 0; s < sectionCount; s++)
        {
            var section = elf.Slice((int)(sectionTable + s * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SectionSymbolTable) continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[24..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            var strings = elf.Slice((int)(sectionTable + link * sectionSize), 64);
            long stringsOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
            for (long at = offset; at + 24 <= offset + size; at += 24)
            {
                var symbol = elf.Slice((int)at, 24);
                int nameAt = (int)(stringsOffset + BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                int length = elf[nameAt..].IndexOf((byte)0);
                if (length <= 0) continue;
                int index = Array.IndexOf(names, Encoding.ASCII.GetString(elf.Slice(nameAt, length)));
                if (index >= 0 && found[index] is null) found[index] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found.All(v => v is > 0) ? [.. found.Select(v => v!.Value)] : null;
    }
}
