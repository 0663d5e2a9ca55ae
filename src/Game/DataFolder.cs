/*
 * Composes a path and touches no disk, so the folder may not exist yet when Resolve returns.
 */
namespace BusMission.Game;

/// <summary>Where progress, settings and logs live.</summary>
public static class DataFolder
{
    /// <summary>--data-dir, else $XDG_DATA_HOME/busmission, else ~/.local/share/busmission (%LOCALAPPDATA%\BusMission on Windows).</summary>
    public static string Resolve(string? explicitDir)
    {
        // A blank value counts as not given. A relative one is fixed against the current directory
        // now, so a later directory change does not move it.
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "BusMission");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is ignored and the home folder is used.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "busmission");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "busmission");
    }
}
