using System.Buffers.Binary;
using System.Text;

namespace BusMission.Tools.Release;

/// <summary>
/// Reads an archive back and lists what is wrong with it: missing files, programs that would not
/// run (no execute bit, another platform's binary), the Windows program without its icon, and a
/// size over the limit.
/// </summary>
internal static class ArchiveCheck
{
    public const long SizeLimit = 60L * 1024 * 1024;

    /// <param name="glibc">On Linux, the newest glibc the README says the game needs: no shipped binary may ask for a newer one.</param>
    public static List<string> Problems(string archive, Target target, string version, Version? glibc = null)
    {
        var problems = new List<string>();
        var name = Path.GetFileName(archive);
        if (name != target.ArchiveName(version)) problems.Add($"named {name}, expected {target.ArchiveName(version)}");
        var size = new FileInfo(archive).Length;
        if (size >= SizeLimit) problems.Add($"{size / 1e6:0.0} MB, over the {SizeLimit / 1024 / 1024} MB limit");

        string top;
        List<ArchiveEntry> files;
        try
        {
            (top, files) = Archives.Read(archive);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            problems.Add($"unreadable: {ex.Message}");
            return problems;
        }
        if (top != target.FolderName(version)) problems.Add($"top folder {top}, expected {target.FolderName(version)}");

        var byPath = files.ToDictionary(f => f.Path, StringComparer.Ordinal);
        foreach (var (path, executable) in Layout.Required(target))
        {
            if (!byPath.TryGetValue(path, out var f)) { problems.Add($"{path} is missing"); continue; }
            if (f.Data.Length == 0) problems.Add($"{path} is empty");
            // Zip keeps no Unix modes; Windows needs none.
            if (executable && !target.IsZip && !f.Executable) problems.Add($"{path} is not executable");
        }
        foreach (var f in files.Where(f => f.Path.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase)))
            problems.Add($"{f.Path}: debug files are built into the program, not shipped beside it");

        if (byPath.TryGetValue(target.Program, out var program)) problems.AddRange(BinaryProblems(target.Program, program.Data, target.Kind, isProgram: true));
        if (byPath.TryGetValue(target.NativeLibrary, out var native)) problems.AddRange(BinaryProblems(target.NativeLibrary, native.Data, target.Kind, isProgram: false));
        if (target.IsLinux && byPath.TryGetValue(Layout.Desktop, out var desktop)) problems.AddRange(DesktopProblems(Encoding.UTF8.GetString(desktop.Data)));
        if (target.IsLinux && glibc is not null)
            foreach (var f in files.Where(f => Elf.Is(f.Data)))
                if (Elf.NewestGlibc(f.Data) is { } needs && needs > glibc)
                    problems.Add($"{f.Path} needs glibc {needs}, newer than the {glibc} the README names");
        if (target.IsZip && program is not null)
            foreach (var key in new[] { "OriginalFilename", "InternalName" })
                if (PeVersion.Value(program.Data, key) is var value && value != target.ProgramName)
                    problems.Add($"{target.Program}'s {key} is \"{value}\", not \"{target.ProgramName}\"");
        if (target.Bundle is not null && byPath.TryGetValue(Layout.InfoPlist(target), out var plist) && byPath.TryGetValue(Layout.BundleIcon(target), out var icns))
            problems.AddRange(MacBundle.Problems(Encoding.UTF8.GetString(plist.Data), icns.Data, version));
        if (byPath.TryGetValue("CHANGELOG.md", out var changelog)) problems.AddRange(Documents.ChangelogProblems(Encoding.UTF8.GetString(changelog.Data), version));
        if (byPath.TryGetValue("README.md", out var readme) && Encoding.UTF8.GetString(readme.Data) is var text
            && (!text.Contains("## Controls", StringComparison.Ordinal) || text.Contains("## Making a release", StringComparison.Ordinal)))
            problems.Add("README.md is not the players' README (controls, no developers' sections)");
        return problems;
    }

    /// <summary>The binary is for the target's system and processor; the Windows program carries the icon, the macOS one a signature.</summary>
    public static IEnumerable<string> BinaryProblems(string path, byte[] d, BinaryKind kind, bool isProgram)
    {
        switch (kind)
        {
            case BinaryKind.ElfX64:
                if (d.Length < 20 || d[0] != 0x7F || d[1] != (byte)'E' || d[2] != (byte)'L' || d[3] != (byte)'F') { yield return $"{path} is not an ELF binary"; yield break; }
                if (BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(18)) != 0x3E) yield return $"{path} is not for x86-64";
                break;
            case BinaryKind.PeX64:
                if (Pe.Machine(d) is not ushort machine) { yield return $"{path} is not a Windows binary"; yield break; }
                if (machine != 0x8664) yield return $"{path} is not for x64";
                if (isProgram && !Pe.ResourceTypes(d).Contains(Pe.GroupIcon)) yield return $"{path} carries no icon";
                if (isProgram && Pe.Subsystem(d) != Pe.WindowsGui) yield return $"{path} would open a console window";
                break;
            case BinaryKind.MachOArm64:
                if (MachO.Arm64(d) is not { } slice) { yield return $"{path} is not an arm64 Mach-O binary"; yield break; }
                // Apple silicon runs nothing unsigned; the SDK signs ad hoc.
                if (isProgram && !MachO.HasSignature(d, slice)) yield return $"{path} is not signed";
                break;
        }
    }

    private static IEnumerable<string> DesktopProblems(string text)
    {
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        if (lines.FirstOrDefault() != "[Desktop Entry]") yield return $"{Layout.Desktop} does not start with [Desktop Entry]";
        foreach (var key in new[] { "Type=Application", "Name=BusMission", "Icon=busmission", "StartupWMClass=BusMission" })
            if (!lines.Contains(key)) yield return $"{Layout.Desktop} lacks {key}";
        if (!lines.Any(l => l.StartsWith("Exec=", StringComparison.Ordinal))) yield return $"{Layout.Desktop} lacks Exec";
    }
}

/// <summary>Just enough of the Windows executable format to read the machine and the resource types.</summary>
internal static class Pe
{
    public const uint GroupIcon = 14;
    public const ushort WindowsGui = 2;

    public static ushort? Machine(byte[] d)
    {
        if (d.Length < 0x40 || d[0] != 'M' || d[1] != 'Z') return null;
        var pe = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3C));
        if (pe < 0 || pe + 24 > d.Length || BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pe)) != 0x4550) return null;
        return BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 4));
    }

    public static ushort Subsystem(byte[] d)
    {
        var pe = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3C));
        return BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 24 + 68));
    }

    /// <summary>The type ids at the root of the resource directory (empty when there is none).</summary>
    public static HashSet<uint> ResourceTypes(byte[] d)
    {
        var types = new HashSet<uint>();
        if (Resources(d) is not var (root, _, _)) return types;
        var named = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(root + 12));
        var ids = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(root + 14));
        for (var e = named; e < named + ids; e++) types.Add(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(root + 16 + e * 8)));
        return types;
    }

    public const uint Version = 16;

    /// <summary>Where the first resource of a type (its first name, first language) lies in the file; null when there is none.</summary>
    public static (int At, int Size)? Resource(byte[] d, uint type)
    {
        if (Resources(d) is not var (root, va, rawAt)) return null;
        var dir = root;
        var id = type;
        for (var level = 0; level < 3; level++)
        {
            var named = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(dir + 12));
            var ids = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(dir + 14));
            var found = -1;
            for (var e = 0; e < named + ids; e++)
            {
                var entry = dir + 16 + e * 8;
                if (level > 0 || (e >= named && BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(entry)) == id)) { found = entry; break; }
            }
            if (found < 0) return null;
            var next = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(found + 4));
            var offset = root + (int)(next & 0x7FFFFFFF);
            if ((next & 0x80000000) == 0)
            {
                var dataRva = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(offset));
                var size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(offset + 4));
                return ((int)(rawAt + (dataRva - va)), size);
            }
            dir = offset;
        }
        return null;
    }

    /// <summary>The resource directory's root in the file, and its section's address and file offset.</summary>
    private static (int Root, uint Va, uint RawAt)? Resources(byte[] d)
    {
        if (Machine(d) is null) return null;
        var pe = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(0x3C));
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 6));
        var optSize = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pe + 20));
        var opt = pe + 24;
        var pe32Plus = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(opt)) == 0x20B;
        var dirs = opt + (pe32Plus ? 112 : 96);
        var rva = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(dirs + 2 * 8));
        if (rva == 0) return null;
        var table = opt + optSize;
        for (var i = 0; i < sections; i++)
        {
            var s = table + i * 40;
            var va = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(s + 12));
            var rawSize = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(s + 16));
            var rawAt = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(s + 20));
            if (rva < va || rva >= va + rawSize) continue;
            return ((int)(rawAt + (rva - va)), va, rawAt);
        }
        return null;
    }
}

/// <summary>Just enough of the macOS executable format to find the arm64 code and its signature.</summary>
internal static class MachO
{
    private const uint Magic64 = 0xFEEDFACF;
    private const uint FatMagic = 0xCAFEBABE;
    private const int CpuArm64 = 0x0100000C;
    private const uint CodeSignature = 0x1D;

    /// <summary>Where the arm64 image starts: 0 for a thin binary, its slice in a universal one; null if none.</summary>
    public static int? Arm64(byte[] d)
    {
        if (d.Length < 32) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(d) == Magic64)
            return BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(4)) == CpuArm64 ? 0 : null;
        if (BinaryPrimitives.ReadUInt32BigEndian(d) != FatMagic) return null;
        var count = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(4));
        for (var i = 0; i < count && 8 + i * 20 + 20 <= d.Length; i++)
        {
            var arch = d.AsSpan(8 + i * 20);
            if (BinaryPrimitives.ReadInt32BigEndian(arch) == CpuArm64) return BinaryPrimitives.ReadInt32BigEndian(arch[8..]);
        }
        return null;
    }

    public static bool HasSignature(byte[] d, int at)
    {
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 16));
        var p = at + 32;
        for (var i = 0; i < commands && p + 8 <= d.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(p)) == CodeSignature) return true;
            p += (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(p + 4));
        }
        return false;
    }
}

/// <summary>The version strings of a Windows program's version resource (UTF-16 key, then its value).</summary>
internal static class PeVersion
{
    /// <summary>The value stored under <paramref name="key"/> ("OriginalFilename", "InternalName") in the version resource, null when there is none.</summary>
    public static string? Value(byte[] d, string key)
    {
        if (Locate(d, key) is not int p) return null;
        var end = p;
        while (end + 1 < d.Length && (d[end] != 0 || d[end + 1] != 0)) end += 2;
        return Encoding.Unicode.GetString(d, p, end - p);
    }

    /// <summary>Set a value in place; the new one must be exactly as long as the old (file names of one length).</summary>
    public static bool Replace(byte[] d, string key, string value)
    {
        var old = Value(d, key);
        if (old is null || old.Length != value.Length || Locate(d, key) is not int at) return false;
        Encoding.Unicode.GetBytes(value).CopyTo(d, at);
        return true;
    }

    /// <summary>Where the value of a key starts: after the key, on the next 32-bit boundary of the resource.</summary>
    private static int? Locate(byte[] d, string key)
    {
        if (Pe.Resource(d, Pe.Version) is not var (start, size)) return null;
        var pattern = Encoding.Unicode.GetBytes(key + "\0");
        var i = d.AsSpan(start, Math.Min(size, d.Length - start)).IndexOf(pattern);
        if (i < 0) return null;
        var p = i + pattern.Length;
        while (p % 4 != 0) p++;
        return start + p;
    }
}
