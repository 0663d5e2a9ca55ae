using System.Buffers.Binary;
using BusMission.Tools.Release;

namespace BusMission.Desktop.Tests;

public sealed class ReleaseArchiveTests : IDisposable
{
    private static readonly Target Linux = Target.Find("linux-x64")!;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-release-" + Guid.NewGuid().ToString("N"));

    public ReleaseArchiveTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("complete", "")]
    [InlineData("no execute bits", "BusMission is not executable")]
    [InlineData("no icon 48", "icons/hicolor/48x48/apps/busmission.png is missing")]
    [InlineData("no licence", "LICENSE is missing")]
    [InlineData("arm program", "BusMission is not for x86-64")]
    [InlineData("stray pdb", "BusMission.pdb: debug files")]
    [InlineData("old version", "top folder BusMission-0.0.9-linux-x64, expected BusMission-0.1.0-linux-x64")]
    [InlineData("unreleased changes", "CHANGELOG.md ships a section called Unreleased")]
    [InlineData("the developers' readme", "README.md is not the players' README")]
    [InlineData("a library for a newer glibc", "libraylib.so needs glibc 2.35, newer than the 2.31 the README names")]
    public void The_archive_check_passes_a_whole_linux_archive_and_names_what_is_wrong(string change, string problem)
    {
        var stage = Path.Combine(_dir, "stage");
        Directory.CreateDirectory(stage);
        foreach (var (path, _) in Layout.Required(Linux))
        {
            var full = Path.Combine(stage, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "text");
        }
        File.WriteAllBytes(Path.Combine(stage, "BusMission"), Elf(0x3E));
        File.WriteAllBytes(Path.Combine(stage, "libraylib.so"), Elf(0x3E, "GLIBC_2.2.5", "GLIBC_2.29"));
        File.WriteAllText(Path.Combine(stage, "CHANGELOG.md"), "# Changelog\n\n## 0.1.0\n\n- The first release.\n");
        File.WriteAllText(Path.Combine(stage, "README.md"), "# BusMission 0.1.0\n\n## How to play\n\n## Controls\n");
        File.WriteAllText(Path.Combine(stage, Layout.Desktop),
            "[Desktop Entry]\nType=Application\nName=BusMission\nExec=BusMission\nIcon=busmission\nStartupWMClass=BusMission\n");
        var executables = new HashSet<string> { "BusMission", Layout.Installer };
        var top = Linux.FolderName("0.1.0");
        switch (change)
        {
            case "no execute bits": executables.Clear(); break;
            case "no icon 48": File.Delete(Path.Combine(stage, Layout.Icon(48))); break;
            case "no licence": File.Delete(Path.Combine(stage, "LICENSE")); break;
            case "arm program": File.WriteAllBytes(Path.Combine(stage, "BusMission"), Elf(0xB7)); break;
            case "stray pdb": File.WriteAllText(Path.Combine(stage, "BusMission.pdb"), "symbols"); break;
            case "old version": top = Linux.FolderName("0.0.9"); break;
            case "unreleased changes": File.WriteAllText(Path.Combine(stage, "CHANGELOG.md"), "# Changelog\n\n## Unreleased\n\n- More.\n\n## 0.1.0\n"); break;
            case "the developers' readme": File.WriteAllText(Path.Combine(stage, "README.md"), "# BusMission\n\n## Controls\n\n## Making a release\n"); break;
            case "a library for a newer glibc": File.WriteAllBytes(Path.Combine(stage, "libraylib.so"), Elf(0x3E, "GLIBC_2.2.5", "GLIBC_2.35")); break;
        }
        var archive = Path.Combine(_dir, Linux.ArchiveName("0.1.0"));
        Archives.Write(stage, top, archive, zip: false, executables, DateTimeOffset.UnixEpoch);

        var problems = ArchiveCheck.Problems(archive, Linux, "0.1.0", new Version(2, 31));
        if (problem == "") Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// A 64-bit ELF header for the machine, and, given glibc versions, a version-needs section (with
    /// its string table) asking libc for them, as a linked library's has.
    /// </summary>
    private static byte[] Elf(ushort machine, params string[] glibc)
    {
        var strings = new List<byte> { 0 };
        int Add(string s)
        {
            var at = strings.Count;
            strings.AddRange(System.Text.Encoding.ASCII.GetBytes(s));
            strings.Add(0);
            return at;
        }
        var file = Add("libc.so.6");
        var names = glibc.Select(Add).ToArray();
        const int need = 64, aux = need + 16;
        var strAt = aux + 16 * glibc.Length;
        var shoff = strAt + strings.Count;
        var d = new byte[shoff + 3 * 64];
        d[0] = 0x7F;
        d[1] = (byte)'E';
        d[2] = (byte)'L';
        d[3] = (byte)'F';
        d[4] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(18), machine);
        if (glibc.Length == 0) return d.AsSpan(0, 64).ToArray();
        BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(0x28), (ulong)shoff);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(0x3A), 64);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(0x3C), 3);
        // The needs: one file (libc) with an entry per version.
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(need), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(need + 2), (ushort)glibc.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(need + 4), (uint)file);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(need + 8), 16);
        for (var i = 0; i < glibc.Length; i++)
        {
            var a = aux + 16 * i;
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(a + 8), (uint)names[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(a + 12), i == glibc.Length - 1 ? 0u : 16u);
        }
        strings.ToArray().CopyTo(d, strAt);
        // Section 1: the version needs, linked to section 2, the strings.
        var s1 = shoff + 64;
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(s1 + 4), 0x6ffffffe);
        BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(s1 + 0x18), need);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(s1 + 0x28), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(s1 + 0x2C), 1);
        var s2 = shoff + 128;
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(s2 + 4), 3);
        BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(s2 + 0x18), (ulong)strAt);
        return d;
    }

    [Fact]
    public void Archives_of_the_same_files_are_the_same_bytes_whenever_they_are_made()
    {
        var stage = Path.Combine(_dir, "same");
        Directory.CreateDirectory(Path.Combine(stage, "b"));
        File.WriteAllText(Path.Combine(stage, "b", "two.txt"), "2");
        File.WriteAllText(Path.Combine(stage, "one.txt"), "1");
        var stamp = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        foreach (var zip in new[] { false, true })
        {
            var a = Path.Combine(_dir, zip ? "a.zip" : "a.tar.gz");
            var b = Path.Combine(_dir, zip ? "b.zip" : "b.tar.gz");
            Archives.Write(stage, "Top", a, zip, new HashSet<string>(), stamp);
            // Files touched since, as a second build would leave them.
            File.SetLastWriteTimeUtc(Path.Combine(stage, "one.txt"), DateTime.UtcNow.AddHours(1));
            Archives.Write(stage, "Top", b, zip, new HashSet<string>(), stamp);
            Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
        }
    }

    [Fact]
    public void The_shipped_changelog_names_its_section_for_the_version_and_the_players_readme_keeps_their_parts()
    {
        var changelog = "# Changelog\n\nIntro.\n\n## Unreleased\n\n- New things.\n\n## 0.1.0\n\nThe first release.\n";
        Assert.Equal("# Changelog\n\nIntro.\n\n## 0.2.0\n\n- New things.\n\n## 0.1.0\n\nThe first release.\n", Documents.ShippedChangelog(changelog, "0.2.0"));
        Assert.Equal("# Changelog\n\nIntro.\n\n## 0.1.0\n\n- New things.\n\nThe first release.\n", Documents.ShippedChangelog(changelog, "0.1.0"));
        Assert.Empty(Documents.ChangelogProblems(Documents.ShippedChangelog(changelog, "0.2.0"), "0.2.0"));

        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "BusMission.sln"))) root = Path.GetDirectoryName(root)!;
        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        var player = Documents.PlayerReadme(readme, "0.1.0");
        foreach (var part in new[] { "## How to play", "## Starting the game", "## Controls", "## Where files live", "F1" })
            Assert.Contains(part, player, StringComparison.Ordinal);
        foreach (var part in new[] { "## Making a release", "## Set-up", "dotnet test", "](docs/" })
            Assert.DoesNotContain(part, player, StringComparison.Ordinal);
        // The requirement the program checks is the one the README names.
        Assert.Equal(BusMission.Platform.SystemCheck.Glibc, ReleaseCommand.GlibcNamed(readme));
    }
}
