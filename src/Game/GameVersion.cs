using System.Reflection;

namespace BusMission.Game;

/// <summary>The game's version, set once in the build properties (Directory.Build.props).</summary>
public static class GameVersion
{
    public static string Current { get; } = Read();

    /// <summary>The commit the build was made from ("unknown" when it was built outside git).</summary>
    public static string Commit { get; } =
        typeof(GameVersion).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "Commit")?.Value is { Length: > 0 } c ? c : "unknown";

    /// <summary>
    /// The build of the simulation: a digest of the module ids of the assemblies that run it (the
    /// engine, the bus, the game with its maps and levels, the physics library). Two builds of
    /// the same sources give the same; any change to them gives another, so a replay is played
    /// back only by the build that recorded it.
    /// </summary>
    public static string SimulationBuild { get; } = Digest(
        typeof(GameVersion).Assembly, typeof(Engine.GameEngine).Assembly, typeof(Vehicles.BusController).Assembly, typeof(Jitter2.World).Assembly);

    private static string Digest(params Assembly[] assemblies)
    {
        var bytes = assemblies.SelectMany(a => a.ManifestModule.ModuleVersionId.ToByteArray()).ToArray();
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes).AsSpan(0, 8));
    }

    private static string Read()
    {
        var v = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        // A build that appends its source revision ("0.1.0+abc123") still shows the plain version.
        var plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }
}
