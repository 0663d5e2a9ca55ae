/*
 * Walks a 64-bit ELF image held in memory to find its newest glibc requirement. NewestGlibc goes
 * from the section header table to the version-needs section, then along its chain of records and
 * each record's chain of version entries, with Text reading the names. Numbers are read as
 * little-endian.
 */
using System.Buffers.Binary;
using System.Text;

namespace BusMission.Tools.Release;

/// <summary>Just enough of the Linux executable format to read which glibc versions a binary asks for.</summary>
internal static class Elf
{
    private const uint VersionNeeds = 0x6ffffffe;

    public static bool Is(byte[] d) => d.Length >= 64 && d[0] == 0x7F && d[1] == 'E' && d[2] == 'L' && d[3] == 'F';

    /// <summary>
    /// The newest "GLIBC_x.y" version the binary's symbols need (from its version-needs table), null
    /// when it needs none (static, or no glibc symbols at all).
    /// </summary>
    public static Version? NewestGlibc(byte[] d)
    {
        if (!Is(d) || d[4] != 2) return null; // 64-bit only
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(d.AsSpan(0x28));
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(0x3A));
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(0x3C));
        // No section table, or one that runs past the end of the file, counts as nothing found.
        if (shoff <= 0 || shoff + (long)shentsize * shnum > d.Length) return null;
        Version? newest = null;
        for (var i = 0; i < shnum; i++)
        {
            var sh = (int)(shoff + i * shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(sh + 4)) != VersionNeeds) continue;
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(d.AsSpan(sh + 0x18));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(sh + 0x28));
            var count = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(sh + 0x2C)); // sh_info: entries
            // The section's link is the index of the string table section, whose own header holds
            // the file offset that names are counted from.
            var strings = (int)BinaryPrimitives.ReadUInt64LittleEndian(d.AsSpan((int)(shoff + link * shentsize) + 0x18));
            var need = offset;
            for (var n = 0; n < count; n++)
            {
                var auxCount = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(need + 2));
                // Offsets in a record count from that record's start, not from the section's.
                var aux = need + (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(need + 8));
                for (var a = 0; a < auxCount; a++)
                {
                    var name = Text(d, strings + (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(aux + 8)));
                    // "GLIBC_2.35" parses as 2.35, while a name such as "GLIBC_PRIVATE" does not
                    // parse and is passed over. Versions compare by number, so 2.10 beats 2.9.
                    if (name.StartsWith("GLIBC_", StringComparison.Ordinal) && Version.TryParse(name[6..], out var v) && (newest is null || v > newest)) newest = v;
                    aux += (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(aux + 12));
                }
                var next = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(need + 12));
                if (next == 0) break;
                need += next;
            }
        }
        return newest;
    }

    private static string Text(byte[] d, int at)
    {
        // A name runs to its zero byte, or to the end of the array if there is none.
        var end = Array.IndexOf(d, (byte)0, at);
        return Encoding.ASCII.GetString(d, at, (end < 0 ? d.Length : end) - at);
    }
}
