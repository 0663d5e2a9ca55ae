/*
 * Packs a folder into one archive and reads an archive back into memory. Write lists the files in
 * a fixed order and sends them down a zip or a tar.gz branch, into a temporary file that takes the
 * final name only when complete. Read picks its branch by the file name, gathers names and bytes
 * from either format, then applies one set of path rules before handing out ArchiveEntry records,
 * which ArchiveCheck.Problems inspects.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace BusMission.Tools.Release;

/// <summary>One file of an archive as read back: its path under the top folder, mode and contents.</summary>
internal sealed record ArchiveEntry(string Path, bool Executable, byte[] Data);

/// <summary>Writes a staged folder as .tar.gz or .zip under one top folder, and reads archives back.</summary>
internal static class Archives
{
    /// <summary>
    /// In octal, 644 here and 755 for Runnable.
    /// </summary>
    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Runnable = Plain | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>
    /// Pack <paramref name="folder"/> as <paramref name="top"/>/… into <paramref name="archive"/>. Modes
    /// come from <paramref name="executables"/>, not from the disk, so a build on any system gives
    /// runnable programs.
    /// </summary>
    /// <param name="stamp">The time every entry carries: with the files in name order, one set of files always gives the same bytes.</param>
    public static void Write(string folder, string top, string archive, bool zip, ISet<string> executables, DateTimeOffset stamp)
    {
        // Slashes go forward on every system, because these names go into the archive and are
        // looked up in executables, which must hold them in the same form. The sort is needed
        // because a directory listing has no guaranteed order.
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        // A failure while packing leaves an earlier archive of the same name as it was.
        var temp = archive + ".part";
        using (var output = File.Create(temp))
        {
            if (zip)
            {
                using var z = new ZipArchive(output, ZipArchiveMode.Create);
                foreach (var f in files)
                {
                    var entry = z.CreateEntry($"{top}/{f}", CompressionLevel.Optimal);
                    // Zip stores a wall-clock time without its offset, so one fixed offset keeps
                    // the bytes the same whatever offset the stamp came with.
                    entry.LastWriteTime = stamp.ToOffset(TimeSpan.Zero);
                    using var to = entry.Open();
                    using var from = File.OpenRead(Path.Combine(folder, f));
                    from.CopyTo(to);
                }
            }
            else
            {
                // Disposal runs in reverse order: tar writes its end into gz, then gz flushes into
                // output, all before the move.
                using var gz = new GZipStream(output, CompressionLevel.Optimal);
                using var tar = new TarWriter(gz, TarEntryFormat.Ustar);
                var dirs = new HashSet<string>(StringComparer.Ordinal);
                // Writes each folder once, parents first: top/a/b gives top/, top/a/ and top/a/b/,
                // less those already in dirs.
                void Dir(string d)
                {
                    if (!dirs.Add(d)) return;
                    var parent = Path.GetDirectoryName(d)?.Replace('\\', '/');
                    if (!string.IsNullOrEmpty(parent)) Dir(parent);
                    tar.WriteEntry(new UstarTarEntry(TarEntryType.Directory, d + "/") { Mode = Runnable | UnixFileMode.UserWrite, ModificationTime = stamp });
                }
                Dir(top);
                foreach (var f in files)
                {
                    var name = $"{top}/{f}";
                    Dir(Path.GetDirectoryName(name)!.Replace('\\', '/'));
                    using var data = File.OpenRead(Path.Combine(folder, f));
                    tar.WriteEntry(new UstarTarEntry(TarEntryType.RegularFile, name)
                    {
                        Mode = executables.Contains(f) ? Runnable : Plain,
                        ModificationTime = stamp,
                        DataStream = data,
                    });
                }
            }
        }
        File.Move(temp, archive, overwrite: true);
    }

    /// <summary>Every file of an archive, with the top folder it sits under (error if there is not exactly one).</summary>
    public static (string Top, List<ArchiveEntry> Files) Read(string archive)
    {
        var raw = new List<(string Name, bool Exec, byte[] Data)>();
        if (archive.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            using var z = ZipFile.OpenRead(archive);
            foreach (var e in z.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                // False means not recorded here, and ArchiveCheck.Problems skips the execute check
                // for zips.
                raw.Add((e.FullName, false, ReadAll(s)));
            }
        }
        else
        {
            using var file = File.OpenRead(archive);
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
            {
                if (e.EntryType == TarEntryType.Directory) continue;
                // Links and other special entries throw, which ArchiveCheck.Problems reports as an
                // unreadable archive.
                if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile))
                    throw new InvalidDataException($"{e.Name}: only plain files belong in the archive, not {e.EntryType}");
                // An entry for an empty file has no data stream.
                raw.Add((e.Name, (e.Mode & UnixFileMode.UserExecute) != 0, e.DataStream is null ? Array.Empty<byte>() : ReadAll(e.DataStream)));
            }
        }
        // When each name has a slash, FirstOrDefault gives a tuple with a null Name, which the
        // pattern rejects.
        if (raw.FirstOrDefault(r => !r.Name.Contains('/')) is { Name: not null } loose)
            throw new InvalidDataException($"{loose.Name}: outside the top folder");
        var tops = raw.Select(r => r.Name.Split('/')[0]).Distinct().ToList();
        // An archive without files has zero top folders and is refused here too.
        if (tops.Count != 1) throw new InvalidDataException($"the archive must hold one top folder, not {tops.Count} ({string.Join(", ", tops)})");
        var top = tops[0];
        var files = new List<ArchiveEntry>();
        foreach (var (name, exec, data) in raw)
        {
            // With top as the folder, top/bin/x becomes bin/x, while top//x leaves an empty part
            // and is refused below.
            var rest = name[(top.Length + 1)..];
            if (rest.Split('/').Any(p => p is "" or "." or ".."))
                throw new InvalidDataException($"{name}: a path that leaves its folder");
            files.Add(new ArchiveEntry(rest, exec, data));
        }
        return (top, files);
    }

    private static byte[] ReadAll(Stream s)
    {
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
