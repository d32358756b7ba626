using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Platform.Backends.Raylib;

/// <summary>
/// Finds functions a loaded shared library holds but does not export, by name in the library
/// file's own symbol table (<c>.symtab</c>): raylib's library has GLFW built in, with GLFW's
/// names kept in that table and none of them exported. The file read is the one the loader
/// mapped (<c>dladdr</c> on one of its exports), and that export's address less its value in
/// the table is where the whole table lies in memory. 64-bit little-endian ELF only; any other
/// file, or one stripped of its table, finds nothing.
/// </summary>
[SupportedOSPlatform("linux")]
internal static partial class ElfSymbols
{
    private const int SectionSymbols = 2;      // SHT_SYMTAB
    private const int SymbolFunction = 2;      // STT_FUNC
    private const int SymbolSize = 24;         // Elf64_Sym
    private const int SectionHeaderSize = 64;  // Elf64_Shdr

    /// <summary>
    /// The addresses of the functions <paramref name="names"/>, in order, in the library that
    /// exports <paramref name="exportName"/> at <paramref name="export"/>; null, with the
    /// reason in <paramref name="problem"/>, when the file or any one of them is not found.
    /// </summary>
    public static IntPtr[]? Find(IntPtr export, string exportName, string[] names, out string? problem)
    {
        string? path = LibraryPath(export);
        if (path is null)
        {
            problem = "the library's file is not known (dladdr)";
            return null;
        }
        var wanted = names.Append(exportName).ToArray();
        ulong[]? values;
        try
        {
            values = ReadFunctions(path, wanted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = $"{path} cannot be read: {e.Message}";
            return null;
        }
        if (values is null)
        {
            problem = $"{path} is not a 64-bit ELF file with a symbol table";
            return null;
        }
        int missing = Array.IndexOf(values, 0UL);
        if (missing >= 0)
        {
            problem = $"{wanted[missing]} is not in the symbol table of {path}";
            return null;
        }
        long bias = (long)export - (long)values[^1];
        problem = null;
        return values[..^1].Select(v => (IntPtr)(bias + (long)v)).ToArray();
    }

    /// <summary>The value of each named function in the file's symbol table, in order (0 when
    /// it is not there); null when the file is no 64-bit little-endian ELF or has no table.</summary>
    internal static ulong[]? ReadFunctions(string path, string[] names)
    {
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        var header = Read(file, 0, 64, length);
        if (header is null || header[0] != 0x7F || !header.AsSpan(1, 3).SequenceEqual("ELF"u8) || header[4] != 2 || header[5] != 1) return null;
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        var sections = Read(file, sectionsAt, sectionCount * SectionHeaderSize, length);
        if (sections is null) return null;

        for (int s = 0; s < sectionCount; s++)
        {
            var section = sections.AsSpan(s * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SectionSymbols) continue;
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            if (link >= sectionCount) return null;
            var strings = sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize);
            var symbols = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(section[24..]),
                               (long)BinaryPrimitives.ReadUInt64LittleEndian(section[32..]), length);
            var text = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]),
                            (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]), length);
            if (symbols is null || text is null) return null;
            return Look(symbols, text, names);
        }
        return null;
    }

    private static ulong[] Look(byte[] symbols, byte[] text, string[] names)
    {
        var wanted = names.Select(n => Encoding.UTF8.GetBytes(n)).ToArray();
        var values = new ulong[names.Length];
        for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var symbol = symbols.AsSpan(at, SymbolSize);
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            // A defined function: its type, a section it lies in, a place.
            if ((symbol[4] & 0xF) != SymbolFunction || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0 || value == 0) continue;
            long name = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if (name >= text.Length) continue;
            var rest = text.AsSpan((int)name);
            int end = rest.IndexOf((byte)0);
            if (end < 0) continue;
            for (int i = 0; i < wanted.Length; i++)
                if (values[i] == 0 && rest[..end].SequenceEqual(wanted[i])) values[i] = value;
        }
        return values;
    }

    private static byte[]? Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, long count, long length)
    {
        if (offset < 0 || count < 0 || count > int.MaxValue || offset > length - count) return null;
        var bytes = new byte[count];
        int done = 0;
        while (done < count)
        {
            int n = RandomAccess.Read(file, bytes.AsSpan(done), offset + done);
            if (n <= 0) return null;
            done += n;
        }
        return bytes;
    }

    private static unsafe string? LibraryPath(IntPtr address)
    {
        DlInfo info;
        try
        {
            if (dladdr(address, &info) == 0 || info.FileName == IntPtr.Zero) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return Marshal.PtrToStringUTF8(info.FileName);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [LibraryImport("libc")]
    private static unsafe partial int dladdr(IntPtr address, DlInfo* info);
}
