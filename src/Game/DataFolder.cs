using BusMission.Engine.Storage;

namespace BusMission.Game;

/// <summary>Where progress, settings and logs live.</summary>
public static class DataFolder
{
    /// <summary>No data folder can be found: no --data-dir, no usable XDG_DATA_HOME and no home folder.</summary>
    public sealed class NoHomeException(string message) : Exception(message);

    /// <summary>
    /// --data-dir, else $XDG_DATA_HOME/busmission, else ~/.local/share/busmission (%LOCALAPPDATA%\BusMission on Windows).
    /// The home folder is HOME when that is an absolute path, else the account's home from the
    /// user database, so a missing or relative HOME never puts the data under the current folder;
    /// with neither, <see cref="NoHomeException"/>.
    /// </summary>
    public static string Resolve(string? explicitDir) =>
        Resolve(explicitDir, Environment.GetEnvironmentVariable, UserAccount.HomeFromUserDatabase);

    /// <summary><see cref="Resolve(string?)"/> with the environment and the user database handed in (tests).</summary>
    internal static string Resolve(string? explicitDir, Func<string, string?> environment, Func<string?> userDatabaseHome)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "BusMission");
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "busmission");
        var home = Home(environment("HOME"), userDatabaseHome)
            ?? throw new NoHomeException("cannot find your home folder: HOME is not set or not an absolute path, and the user database has no home for this account; set HOME or XDG_DATA_HOME, or start with --data-dir");
        return Path.Combine(home, ".local", "share", "busmission");
    }

    private static string? Home(string? home, Func<string?> userDatabaseHome)
    {
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) return home;
        var fromDatabase = userDatabaseHome();
        return !string.IsNullOrEmpty(fromDatabase) && Path.IsPathRooted(fromDatabase) ? fromDatabase : null;
    }
}
