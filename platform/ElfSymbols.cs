using System.Buffers.Binary;
using System.Text;

namespace Platform;

/// <summary>
/// Reads function symbols, local ones included, from a little-endian x86-64 ELF64 file's full symbol table
/// (".symtab"), which the dynamic table leaves out.
/// </summary>
internal static class ElfSymbols
{
    private const int SHT_SYMTAB = 2;
    private const int STT_FUNC = 2;
    private const int SYMBOL_SIZE = 24;
    private const int SECTION_HEADER_SIZE = 64;
    // Far above any real library's table, so a damaged header cannot make it read gigabytes.
    private const long MAX_TABLE_BYTES = 256L << 20;

    /// <summary>Finds the named function symbols' values (addresses relative to the load base).</summary>
    /// <returns>The values found by name, or null with the reason when the file is not such an ELF file, has no
    /// full symbol table, or a name is missing or not a function.</returns>
    public static Dictionary<string, ulong>? FindFunctions(string path, IReadOnlyCollection<string> names, out string reason)
    {
        try
        {
            using FileStream file = File.OpenRead(path);
            return FindFunctions(file, names, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"cannot read {path}: {e.Message}";
            return null;
        }
    }

    public static Dictionary<string, ulong>? FindFunctions(Stream file, IReadOnlyCollection<string> names, out string reason)
    {
        byte[] header = Read(file, 0, 64);
        if (header.Length < 64 || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F')
            return Fail("not an ELF file", out reason);
        if (header[4] != 2 || header[5] != 1 || BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(18)) != 0x3E)
            return Fail("not a little-endian x86-64 ELF64 file", out reason);
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (entrySize < SECTION_HEADER_SIZE || count == 0 || sectionsAt <= 0 || sectionsAt > file.Length)
            return Fail("no section headers", out reason);
        byte[] sections = Read(file, sectionsAt, (long)entrySize * count);
        if (sections.Length < entrySize * count)
            return Fail("section headers cut short", out reason);

        Span<byte> symtab = default;
        int strtabIndex = -1;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = sections.AsSpan(i * entrySize, SECTION_HEADER_SIZE);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SHT_SYMTAB)
                continue;
            symtab = ReadSection(file, s);
            strtabIndex = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
            break;
        }
        if (strtabIndex < 0)
            return Fail("no full symbol table (stripped)", out reason);
        if (strtabIndex >= count)
            return Fail("symbol names section out of range", out reason);
        byte[] strtab = ReadSection(file, sections.AsSpan(strtabIndex * entrySize, SECTION_HEADER_SIZE));

        var wanted = new Dictionary<string, byte[]>(names.Count, StringComparer.Ordinal);
        foreach (string name in names)
            wanted[name] = Encoding.ASCII.GetBytes(name);
        var found = new Dictionary<string, ulong>(names.Count, StringComparer.Ordinal);
        var notFunctions = new List<string>();
        for (int at = 0; at + SYMBOL_SIZE <= symtab.Length; at += SYMBOL_SIZE)
        {
            ReadOnlySpan<byte> sym = symtab.Slice(at, SYMBOL_SIZE);
            ReadOnlySpan<byte> name = NameAt(strtab, BinaryPrimitives.ReadUInt32LittleEndian(sym));
            if (name.IsEmpty)
                continue;
            foreach ((string key, byte[] bytes) in wanted)
            {
                if (found.ContainsKey(key) || !name.SequenceEqual(bytes))
                    continue;
                // Undefined (section 0) entries are references to a symbol, not the symbol.
                if (BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0)
                    continue;
                if ((sym[4] & 0xF) == STT_FUNC)
                    found[key] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                else
                    notFunctions.Add(key);
            }
        }
        foreach (string name in names)
        {
            if (!found.ContainsKey(name))
                return Fail(notFunctions.Contains(name) ? $"{name} is not a function" : $"no symbol {name}", out reason);
        }
        reason = "";
        return found;
    }

    private static ReadOnlySpan<byte> NameAt(byte[] strtab, uint offset)
    {
        if (offset >= strtab.Length)
            return default;
        ReadOnlySpan<byte> rest = strtab.AsSpan((int)offset);
        int end = rest.IndexOf((byte)0);
        return end < 0 ? default : rest[..end];
    }

    private static byte[] ReadSection(Stream file, ReadOnlySpan<byte> header)
    {
        long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        return Read(file, offset, size);
    }

    // Reads what lies inside the file of the range asked; a range outside it gives fewer bytes, never an error.
    private static byte[] Read(Stream file, long offset, long size)
    {
        if (offset < 0 || size <= 0 || offset >= file.Length)
            return [];
        size = Math.Min(Math.Min(size, file.Length - offset), MAX_TABLE_BYTES);
        var bytes = new byte[size];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }

    private static Dictionary<string, ulong>? Fail(string why, out string reason)
    {
        reason = why;
        return null;
    }
}
