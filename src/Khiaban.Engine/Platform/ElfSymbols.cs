/*
 * Walks an ELF image in memory from file header to section headers, then from each symbol table to
 * its linked string table. GlfwInputEdges subtracts a returned value from an exported function's
 * loaded address to get the load base, then adds other values to it to reach functions that are
 * not exported.
 */
using System.Buffers.Binary;
using System.Text;

namespace Khiaban.Engine.Platform;

/// <summary>Reads function symbols (local ones too) from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const int ShtSymtab = 2, SttFunc = 2;

    /// <summary>The offsets of those of <paramref name="names"/> that the file defines as functions; an empty
    /// answer for a file that is not such an ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong> Functions(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] f;
        try { f = File.ReadAllBytes(path); }
        catch (IOException) { return found; }
        catch (UnauthorizedAccessException) { return found; }
        // "\x7fELF", 64-bit, little-endian
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            return found;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        long shoff = (long)U64(f, 0x28);
        int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
        // A 64-bit section header takes 64 bytes; the whole header table must end within the file,
        // since the loop reads headers by index.
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > f.Length) return found;
        for (int s = 0; s < shnum; s++)
        {
            long sh = shoff + (long)s * shentsize;
            if (U32(f, sh + 4) != ShtSymtab) continue;
            long symOff = (long)U64(f, sh + 24), symSize = (long)U64(f, sh + 32), entSize = (long)U64(f, sh + 56);
            int link = (int)U32(f, sh + 40);
            // An entry is at least 24 bytes, which also rules out a zero step that would keep the
            // symbol loop from advancing.
            if (entSize < 24 || link >= shnum || symOff < 0 || symOff + symSize > f.Length) continue;
            long strSh = shoff + (long)link * shentsize;
            long strOff = (long)U64(f, strSh + 24), strSize = (long)U64(f, strSh + 32);
            if (strOff < 0 || strOff + strSize > f.Length) continue;
            for (long e = symOff; e + 24 <= symOff + symSize; e += entSize)
            {
                // The low four bits hold the type, the high four the binding: 0x12 (global) and
                // 0x02 (local) both give 2, a function.
                if ((f[e + 4] & 0xf) != SttFunc) continue;
                long nameAt = strOff + U32(f, e);
                if (nameAt >= strOff + strSize) continue;
                int end = Array.IndexOf(f, (byte)0, (int)nameAt, (int)(strOff + strSize - nameAt));
                if (end < 0) continue;
                string name = Encoding.ASCII.GetString(f, (int)nameAt, end - (int)nameAt);
                ulong value = U64(f, e + 8);
                // Zero marks a symbol without an address here, such as an import; for a repeated
                // name the first value stays.
                if (value != 0 && wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ushort U16(byte[] f, long at) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan((int)at, 2));

    private static uint U32(byte[] f, long at) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan((int)at, 4));

    private static ulong U64(byte[] f, long at) => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan((int)at, 8));
}
