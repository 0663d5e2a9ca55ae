using System.Text.Json;
using BusMission.Engine;
using BusMission.Game.Content;
using BusMission.Game.Progress;
using BusMission.Game.Scenes;
using BusMission.Game.Scenes.Menu;
using BusMission.Game.Scenes.World;
using BusMission.Game.Traffic;
using BusMission.Game.Ui;

namespace BusMission.Game;

/// <summary>
/// A mission mode: everything that tells one mode from another. The scene it is played in (the
/// name <c>--scene</c> takes too), the progress keys it keeps, the map and level files it is
/// built from and the kind of world they make, its music and traffic, and how it shows in the
/// menu. The game is given its modes at start (<see cref="GameModes"/>); the menu, the command
/// line and the scene catalogue go through them.
/// </summary>
public sealed record GameMode
{
    /// <summary>Levels per mode: level indexes 0 to <see cref="LastLevel"/>.</summary>
    public const int LevelCount = 16;

    /// <summary>The last level index; the level advance goes from it back to the menu.</summary>
    public const int LastLevel = LevelCount - 1;

    /// <summary>The gameplay scene, loaded by name by the level selection and the level advance, and taken by <c>--scene</c>.</summary>
    public required string Scene { get; init; }

    /// <summary>The saved keys of its level index and unlock counter.</summary>
    public required string LevelKey { get; init; }
    public required string LockKey { get; init; }

    /// <summary>Its map and level table, content files read through <see cref="Files"/>.</summary>
    public required string MapFile { get; init; }
    public required string LevelFile { get; init; }

    /// <summary>The name the player sees: "City · Level 3", the mode's card and level screen.</summary>
    public required string Title { get; init; }

    /// <summary>What kind of world its map builds.</summary>
    public required WorldKind World { get; init; }

    /// <summary>The clip its levels play under the driving.</summary>
    public required string Music { get; init; }

    /// <summary>How its streets are lived in: cars, people, lanes and lights.</summary>
    public required TrafficProfile Traffic { get; init; }

    /// <summary>Its card on the menu's mode choice.</summary>
    public required ModeCard Card { get; init; }

    /// <summary>A hidden scene for looking at its streets from a fixed camera (none when null).</summary>
    public StreetView? StreetView { get; init; }

    /// <summary>Where its files come from: the game's own content, unless the mode brings its own.</summary>
    public Func<string, JsonDocument> Files { get; init; } = ContentFiles.ReadJson;

    /// <summary>Its level table, with the map the table names.</summary>
    public LevelTable Levels() => LevelLoader.Load(LevelFile, Files);

    /// <summary>Its map alone.</summary>
    public MapDefinition Map() => MapLoader.Load(MapFile, Files);

    public static readonly GameMode City = new()
    {
        Scene = "Gameplay1",
        LevelKey = Keys.Level,
        LockKey = Keys.Lock,
        MapFile = "maps/city.json",
        LevelFile = "levels/city-levels.json",
        Title = "City",
        World = WorldKind.Streets,
        Music = "city-music",
        Traffic = TrafficProfile.City,
        Card = new ModeCard("Downtown streets, tight corners", Theme.Blue, ModeArt.City),
        StreetView = new StreetView(StreetViewScene.City, LevelTable.RoadPlace.OnGrid((4, 3), (4, 4), 0.5f)),
    };

    // The second mode's keys are the first mode's stems with the number 1 appended.
    public static readonly GameMode Highway = new()
    {
        Scene = "Gameplay2",
        LevelKey = Keys.Level1,
        LockKey = Keys.Lock1,
        MapFile = "maps/highway.json",
        LevelFile = "levels/highway-levels.json",
        Title = "Highway",
        World = WorldKind.Loop,
        Music = "highway-music",
        Traffic = TrafficProfile.Highway,
        Card = new ModeCard("Open road from town to town", Theme.Green, ModeArt.Highway),
        StreetView = new StreetView(StreetViewScene.Highway, LevelTable.RoadPlace.OnLoop(700)),
    };

    /// <summary>
    /// The coins the level advance pays for reaching level index <paramref name="level"/>: 50, and
    /// 100 from level index 12 on. The completion card shows the same figure before Next is pressed.
    /// </summary>
    public static int RewardFor(int level) => level > 11 ? 100 : 50;
}

/// <summary>
/// The modes a game is given at start, in the order the menu shows them: the shipped two unless
/// the caller (a test) passes its own. Each needs a scene, keys and a title of its own.
/// </summary>
public sealed class GameModes : IReadOnlyList<GameMode>
{
    private readonly GameMode[] _modes;

    /// <summary>The modes the game ships with: the start-up default.</summary>
    public static readonly GameModes Shipped = new(GameMode.City, GameMode.Highway);

    public GameModes(params GameMode[] modes)
    {
        if (modes.Length == 0) throw new ArgumentException("a game needs at least one mode", nameof(modes));
        Unique(modes.SelectMany(m => new[] { m.LevelKey, m.LockKey }), "progress key");
        Unique(modes.Select(m => m.Title), "title");
        Unique(modes.Select(m => m.StreetView?.Scene).OfType<string>().Concat(modes.Select(m => m.Scene)), "scene");
        _modes = modes.ToArray();
    }

    /// <summary>The modes of <paramref name="engine"/>: those it was given at start, else the shipped ones.</summary>
    public static GameModes Of(GameEngine engine) => engine.TryGetService<GameModes>(out var modes) && modes is not null ? modes : Shipped;

    /// <summary>The mode played in <paramref name="scene"/>; null for every other scene.</summary>
    public GameMode? OfScene(string scene)
    {
        foreach (var mode in _modes)
            if (mode.Scene == scene) return mode;
        return null;
    }

    /// <summary>The gameplay scenes, in order.</summary>
    public IEnumerable<string> Scenes => _modes.Select(m => m.Scene);

    public int Count => _modes.Length;

    public GameMode this[int index] => _modes[index];

    public IEnumerator<GameMode> GetEnumerator() => ((IEnumerable<GameMode>)_modes).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _modes.GetEnumerator();

    private static void Unique(IEnumerable<string> names, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
            if (!seen.Add(n)) throw new ArgumentException($"two modes share the {what} \"{n}\"");
    }
}
