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
        File.WriteAllBytes(Path.Combine(stage, "libraylib.so"), Elf(0x3E));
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
        }
        var archive = Path.Combine(_dir, Linux.ArchiveName("0.1.0"));
        Archives.Write(stage, top, archive, zip: false, executables);

        var problems = ArchiveCheck.Problems(archive, Linux, "0.1.0");
        if (problem == "") Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    private static byte[] Elf(ushort machine)
    {
        var d = new byte[64];
        d[0] = 0x7F;
        d[1] = (byte)'E';
        d[2] = (byte)'L';
        d[3] = (byte)'F';
        d[18] = (byte)machine;
        d[19] = (byte)(machine >> 8);
        return d;
    }
}
