/*
 * Builds a small package in a temporary folder, runs the real install.sh from it with HOME
 * pointing at a folder beside it, and checks what the script made, kept and removed. The
 * constructor copies the scripts from the repository and adds a dummy program and dummy icons.
 * Install runs the script with optional arguments, and AppDir and BinLink name the two places
 * under the home folder that the tests watch. On Windows the tests return at once and count as
 * passed.
 */
using System.Diagnostics;

namespace BusMission.Desktop.Tests;

/// <summary>The Linux installer, run on an unpacked folder for a throwaway home: it replaces and removes only what it made.</summary>
public sealed class InstallScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-install-" + Guid.NewGuid().ToString("N"));
    private readonly string _package;
    private readonly string _home;

    public InstallScriptTests()
    {
        _package = Path.Combine(_dir, "BusMission-linux-x64");
        // The space in the name makes the script fail here if it leaves a path unquoted.
        _home = Path.Combine(_dir, "home dir");
        Directory.CreateDirectory(_home);
        var linux = Path.Combine(RepoRoot(), "tools", "Release", "linux");
        Directory.CreateDirectory(_package);
        foreach (var f in Directory.GetFiles(linux)) File.Copy(f, Path.Combine(_package, Path.GetFileName(f)));
        // The installer is the thing under test, so a two-line shell script is enough of a game,
        // and the icons below need no real image data.
        File.WriteAllText(Path.Combine(_package, "BusMission"), "#!/bin/sh\necho game\n");
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var icon = Path.Combine(_package, "icons", "hicolor", $"{size}x{size}", "apps", "busmission.png");
            Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
            File.WriteAllText(icon, "png");
        }
        // A file written from .NET is not executable by default. The bits are 755 in octal: the
        // owner may do everything, others may read and run.
        if (!OperatingSystem.IsWindows())
            foreach (var x in new[] { "BusMission", "install.sh" })
                File.SetUnixFileMode(Path.Combine(_package, x), (UnixFileMode)0b111_101_101);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string AppDir => Path.Combine(_home, ".local", "opt", "busmission");
    private string BinLink => Path.Combine(_home, ".local", "bin", "busmission");

    [Fact]
    public void A_folder_the_installer_did_not_make_is_left_whole_and_a_link_to_another_program_is_never_replaced_or_removed()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(AppDir);
        File.WriteAllText(Path.Combine(AppDir, "notes.txt"), "the player's own");
        var refused = Install();
        Assert.NotEqual(0, refused.Code);
        Assert.Contains("did not make it", refused.Stderr, StringComparison.Ordinal);
        Assert.Equal("the player's own", File.ReadAllText(Path.Combine(AppDir, "notes.txt")));
        Assert.False(File.Exists(Path.Combine(AppDir, "BusMission")));

        // The folder stays but is now empty, and the installer accepts an empty folder although it
        // did not make it.
        File.Delete(Path.Combine(AppDir, "notes.txt"));
        Directory.CreateDirectory(Path.GetDirectoryName(BinLink)!);
        File.CreateSymbolicLink(BinLink, "/bin/true");
        var installed = Install();
        Assert.True(installed.Code == 0, installed.Stderr);
        Assert.True(File.Exists(Path.Combine(AppDir, "BusMission")));
        // The install succeeds as a whole and still leaves the other program's link pointing where
        // it did.
        Assert.Equal("/bin/true", new FileInfo(BinLink).LinkTarget);

        // Installed again over its own folder: replaced; removed: the folder goes, the other link stays.
        Assert.Equal(0, Install().Code);
        var removed = Install("--uninstall");
        Assert.True(removed.Code == 0, removed.Stderr);
        Assert.False(Directory.Exists(AppDir));
        Assert.Equal("/bin/true", new FileInfo(BinLink).LinkTarget);
    }

    [Fact]
    public void Its_own_link_and_folder_are_removed_and_an_install_made_before_the_mark_is_kept_aside()
    {
        if (OperatingSystem.IsWindows()) return;
        // An earlier install of the game, from before the installer marked its folder.
        Directory.CreateDirectory(AppDir);
        // These three files without the installer's mark are what lets it recognise its own older
        // install, unlike the folder with only notes.txt in the test above, which it refuses.
        foreach (var f in new[] { "BusMission", "install.sh", "busmission.desktop" }) File.Copy(Path.Combine(_package, f), Path.Combine(AppDir, f));
        File.WriteAllText(Path.Combine(AppDir, "notes.txt"), "left in the old folder");
        var installed = Install();
        Assert.True(installed.Code == 0, installed.Stderr);
        // The old folder is moved aside as a sibling of the new one, with the player's extra file
        // still in it.
        var previous = Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(AppDir)!, "busmission.previous-*"));
        Assert.Equal("left in the old folder", File.ReadAllText(Path.Combine(previous, "notes.txt")));
        Assert.Equal(Path.Combine(AppDir, "BusMission"), new FileInfo(BinLink).LinkTarget);

        var removed = Install("--uninstall");
        Assert.True(removed.Code == 0, removed.Stderr);
        Assert.False(Directory.Exists(AppDir));
        // File.Exists follows links, so it is also false for a link whose target is gone. Since
        // the program folder has just been deleted, a leftover link would pass that check alone;
        // LinkTarget reads the link itself and catches it.
        Assert.False(File.Exists(BinLink) || new FileInfo(BinLink).LinkTarget is not null);
        // Uninstalling takes away only the current install; the folder set aside may hold the
        // player's files.
        Assert.True(Directory.Exists(previous));
    }

    private (int Code, string Stderr) Install(params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(_package, "install.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Both variables are overridden so that the script works in the throwaway home and not in
        // that of whoever runs the tests.
        psi.Environment["HOME"] = _home;
        psi.Environment["XDG_DATA_HOME"] = "";
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read to its end; reading them in
        // turn could deadlock once the second pipe filled up.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = stdout.Result;
        return (p.ExitCode, stderr);
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds BusMission.sln, so the tests need
    /// no fixed working directory but must run from inside the repository.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BusMission.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
