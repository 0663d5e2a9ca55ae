using BusMission.Game.Progress;

namespace BusMission.Game;

/// <summary>
/// One of the two mission modes: the scene it is played in, the progress keys it keeps, the map
/// and level table it is built from, and the name the player sees. Everything that tells the
/// modes apart reads it here.
/// </summary>
public sealed record GameMode(string Scene, string LevelKey, string LockKey, string MapFile, string LevelFile, string Title)
{
    /// <summary>Levels per mode: level indexes 0 to <see cref="LastLevel"/>.</summary>
    public const int LevelCount = 16;

    /// <summary>The last level index; the level advance goes from it back to the menu.</summary>
    public const int LastLevel = LevelCount - 1;

    public static readonly GameMode City = new("Gameplay1", Keys.Level, Keys.Lock, "maps/city.json", "levels/city-levels.json", "City");

    // The second mode's keys are the first mode's stems with the number 1 appended.
    public static readonly GameMode Highway = new("Gameplay2", Keys.Level1, Keys.Lock1, "maps/highway.json", "levels/highway-levels.json", "Highway");

    public static IReadOnlyList<GameMode> All { get; } = new[] { City, Highway };

    /// <summary>The mode played in <paramref name="scene"/>; null for every other scene.</summary>
    public static GameMode? OfScene(string scene)
    {
        foreach (var mode in All)
            if (mode.Scene == scene) return mode;
        return null;
    }

    /// <summary>
    /// The coins the level advance pays for reaching level index <paramref name="level"/>: 50, and
    /// 100 from level index 12 on. The completion card shows the same figure before Next is pressed.
    /// </summary>
    public static int RewardFor(int level) => level > 11 ? 100 : 50;
}
