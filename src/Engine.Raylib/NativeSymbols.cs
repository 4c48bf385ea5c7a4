using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Finds functions of a loaded shared library that it does not export, from the symbol table of its ELF file:
/// the load address (from /proc/self/maps) plus each symbol's offset. Bounded reads; null when anything is missing.
/// </summary>
internal static class NativeSymbols
{
    private const long MaxFileSize = 64L * 1024 * 1024;

    public static Dictionary<string, IntPtr>? Find(string libraryFile, params string[] names)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var (path, loadBase) = Mapping(libraryFile);
        if (path == null) return null;
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > MaxFileSize) return null;
        var offsets = SymbolOffsets(File.ReadAllBytes(path), names);
        if (offsets == null || offsets.Count != names.Length) return null;
        var result = new Dictionary<string, IntPtr>(StringComparer.Ordinal);
        foreach (var (name, offset) in offsets) result[name] = (IntPtr)(loadBase + offset);
        return result;
    }

    /// <summary>The file and the load base of a mapped library: the start of its mapping at file offset 0.</summary>
    private static (string? path, long loadBase) Mapping(string libraryFile)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/" + libraryFile, StringComparison.Ordinal)) continue;
            if (Convert.ToInt64(parts[2], 16) != 0) continue;
            var start = Convert.ToInt64(parts[0][..parts[0].IndexOf('-')], 16);
            return (parts[5].Trim(), start);
        }
        return (null, 0);
    }

    /// <summary>Offsets of the named function symbols in an ELF64 little-endian file's .symtab.</summary>
    internal static Dictionary<string, long>? SymbolOffsets(byte[] elf, IReadOnlyCollection<string> names)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return null;
        var span = elf.AsSpan();
        long shoff = BitConverter.ToInt64(elf, 0x28);
        int shentsize = BitConverter.ToUInt16(elf, 0x3A), shnum = BitConverter.ToUInt16(elf, 0x3C);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shentsize * shnum > elf.Length) return null;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)(shoff + (long)i * shentsize);
            if (BitConverter.ToUInt32(elf, sh + 4) != 2) continue; // SHT_SYMTAB
            long off = BitConverter.ToInt64(elf, sh + 0x18), size = BitConverter.ToInt64(elf, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(elf, sh + 0x28);
            long entsize = BitConverter.ToInt64(elf, sh + 0x38);
            if (entsize < 24 || off < 0 || off + size > elf.Length || link >= shnum) return null;
            int strSh = (int)(shoff + (long)link * shentsize);
            long strOff = BitConverter.ToInt64(elf, strSh + 0x18), strSize = BitConverter.ToInt64(elf, strSh + 0x20);
            if (strOff < 0 || strOff + strSize > elf.Length) return null;
            for (long s = off; s + entsize <= off + size; s += entsize)
            {
                uint nameIndex = BitConverter.ToUInt32(elf, (int)s);
                if ((elf[(int)s + 4] & 0xf) != 2 || nameIndex >= strSize) continue; // STT_FUNC
                int start = (int)(strOff + nameIndex);
                int end = span[start..(int)(strOff + strSize)].IndexOf((byte)0);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(elf, start, end);
                if (!wanted.Contains(name)) continue;
                long value = BitConverter.ToInt64(elf, (int)s + 8);
                if (value != 0) found[name] = value;
            }
        }
        return found;
    }
}
