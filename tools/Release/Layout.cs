namespace BusMission.Tools.Release;

/// <summary>The files every archive must hold, relative to its top folder.</summary>
internal static class Layout
{
    public const string Desktop = "busmission.desktop";
    public const string Installer = "install.sh";

    public static readonly string[] Documents = { "README.md", "LICENSE", "CHANGELOG.md", "THIRD-PARTY-NOTICES.txt" };

    public static readonly string[] Licences = { "licenses/dotnet-LICENSE.txt", "licenses/dotnet-THIRD-PARTY-NOTICES.txt", "licenses/DejaVu-LICENSE.txt" };

    public static string Icon(int size) => $"icons/hicolor/{size}x{size}/apps/busmission.png";

    /// <summary>The macOS bundle's description and icon, under its Contents folder.</summary>
    public static string InfoPlist(Target t) => $"{t.Bundle}/Contents/Info.plist";
    public static string BundleIcon(Target t) => $"{t.Bundle}/Contents/Resources/busmission.icns";

    /// <summary>Required files and whether each must be executable.</summary>
    public static IEnumerable<(string Path, bool Executable)> Required(Target t)
    {
        yield return (t.Program, true);
        yield return (t.NativeLibrary, false);
        // The no-follow file opens (Unix only); without it the game still runs, with fewer checks.
        if (t.FileChecksLibrary is string checks) yield return (checks, false);
        foreach (var d in Documents) yield return (d, false);
        foreach (var l in Licences) yield return (l, false);
        if (t.Bundle is not null)
        {
            yield return (InfoPlist(t), false);
            yield return (BundleIcon(t), false);
        }
        if (!t.IsLinux) yield break;
        yield return (Desktop, false);
        yield return (Installer, true);
        foreach (var s in Branding.GameIcon.Sizes) yield return (Icon(s), false);
    }
}
