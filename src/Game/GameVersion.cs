using System.Reflection;

namespace BusMission.Game;

/// <summary>The game's version, set once in the build properties (Directory.Build.props).</summary>
public static class GameVersion
{
    public static string Current { get; } = Read();

    private static string Read()
    {
        var v = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        // A build that appends its source revision ("0.1.0+abc123") still shows the plain version.
        var plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }
}
