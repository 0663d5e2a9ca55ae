using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Traffic;

namespace BusMission.Testing;

/// <summary>
/// The whole game as the program starts it (scenes, sounds, settings, records), headless, on a
/// memory store or the test's own, with the harness's log: a logged exception fails the test.
/// </summary>
internal static class TestGame
{
    /// <summary>The options of a test's run: headless, no traffic unless asked for.</summary>
    public static GameOptions Options(string scene = "Loading", int? level = null, TrafficDensity? traffic = TrafficDensity.Off, bool autoplay = false) =>
        new() { StartScene = scene, Level = level, Traffic = traffic, Autoplay = autoplay, Headless = true };

    /// <summary>The game made, not yet in its first scene (a test sets things up before <see cref="GameBootstrap.Start"/>); with <paramref name="modes"/> it is given those modes instead of the shipped ones.</summary>
    public static GameEngine Create(GameOptions options, IKeyValueStore? store = null, bool debugLines = false, GameModes? modes = null)
    {
        var log = new DebugLog { Enabled = debugLines, Capture = true };
        var watch = Harness.Watch(log);
        // Never a browser or a window from a test.
#pragma warning disable RS0030 // the harness is where the game is made
        var engine = GameBootstrap.Create(options with { Headless = true }, store ?? new MemoryStore(), log, modes);
#pragma warning restore RS0030
        engine.SetService(watch);
        return engine;
    }

    /// <summary>
    /// The game in its start scene (and level), <paramref name="before"/> run between making it and
    /// starting it, then <paramref name="frames"/> frames run.
    /// </summary>
    public static GameEngine Start(GameOptions options, IKeyValueStore? store = null, Action<GameEngine>? before = null, int frames = 0, bool debugLines = false, GameModes? modes = null)
    {
        var engine = Create(options, store, debugLines, modes);
        before?.Invoke(engine);
        GameBootstrap.Start(engine, options);
        engine.Run(frames);
        return engine;
    }

    /// <summary>The game in <paramref name="scene"/> (at <paramref name="level"/> for a mission scene), <paramref name="frames"/> frames in.</summary>
    public static GameEngine Start(string scene, int? level = null, TrafficDensity? traffic = TrafficDensity.Off, bool autoplay = false, IKeyValueStore? store = null, int frames = 5) =>
        Start(Options(scene, level, traffic, autoplay), store, frames: frames);
}
