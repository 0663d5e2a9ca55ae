using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game.Scenes;

namespace BusMission.Game;

/// <summary>Builds an engine with the game's scenes, store and log, ready for its first scene.</summary>
public static class GameBootstrap
{
    /// <param name="modes">The game's modes: the shipped ones when null.</param>
    public static GameEngine Create(GameOptions options, IKeyValueStore store, DebugLog log, GameModes? modes = null)
    {
        var engine = new GameEngine(store, log);
        engine.SetService(options);
        engine.SetService(modes ?? GameModes.Shipped);
        engine.App.LaunchBrowser = !options.Headless;
        engine.SetService(new AdNetworks.AdNetworkSettings { FailLoads = options.AdsFail, CloseAutomatically = options.Autoplay || options.Headless });
        Audio.GameSounds.Register(engine);
        SceneCatalog.RegisterAll(engine, options);
        var settings = Settings.SettingsService.Install(engine, options.SettingsFile, log.Notice, options.FolderLock);
        settings.TrafficOverride = options.Traffic;
        settings.TimeOfDayOverride = options.TimeOfDay;
        // Runs that must come out the same each time never read the computer's clock.
        settings.FixedTime = options.Headless || options.Playback || options.Screenshot is not null;
        Records.RecordBook.Install(engine, options.RecordsFile, log.Notice, options.FolderLock);
        engine.SceneStarting += scene =>
        {
            scene.Daylight = settings.Daylight(DateTime.Now.TimeOfDay);
            if (settings.TimeOfDay == Settings.TimeOfDay.Clock) Settings.ClockDaylight.AddTo(scene);
            Replays.RunSubject.Of(engine).Clear();
            Overlays.HelpOverlay.AddTo(scene);
            Overlays.MessageOverlay.AddTo(scene);
        };
        var replays = Replays.ReplayLibrary.Install(engine, options.Playback ? null : options.ReplaysFolder, log.Notice, options.FolderLock);
        // A replay's own engine records nothing: it plays what was recorded.
        if (!options.Playback) Replays.ReplayRecorder.Install(engine).Recorded += replays.Keep;
        return engine;
    }

    /// <summary>
    /// At quit: the frame's last writes, then one more try of every saved file whose save failed
    /// (progress, settings, driving records). Returns the one line saying what could still not
    /// be saved, or null when everything is on the disk.
    /// </summary>
    public static string? SaveAtQuit(GameEngine engine)
    {
        // The run under way is the last run: its replay is kept as far as it went.
        Replays.ReplayRecorder.Of(engine)?.Finish();
        engine.Store.Commit();
        var progress = engine.Store as FileStore;
        progress?.RetryPending();
        var settings = Settings.SettingsService.Of(engine);
        settings.RetryPending();
        var records = Records.RecordBook.Of(engine);
        records.RetryPending();
        var unsaved = new[] { progress?.UnsavedReport(), records.UnsavedReport(), settings.UnsavedReport() }.OfType<string>().ToList();
        return unsaved.Count == 0 ? null : string.Join("; ", unsaved);
    }

    /// <summary>Validate the start scene and apply --level, as a level selection would.</summary>
    public static void Start(GameEngine engine, GameOptions options)
    {
        var modes = GameModes.Of(engine);
        if (!engine.Scenes.Has(options.StartScene))
            throw new ArgumentException($"unknown scene '{options.StartScene}' (scenes: {string.Join(", ", SceneCatalog.NamesOf(modes))})");
        if (options.Level is int level)
        {
            if (level is < 0 or > GameMode.LastLevel) throw new ArgumentException($"--level must be 0 to {GameMode.LastLevel}, not {level}");
            var mode = modes.OfScene(options.StartScene)
                ?? throw new ArgumentException($"--level goes with --scene {string.Join(" or ", modes.Scenes)}");
            engine.Store.SetInt(mode.LevelKey, level);
        }
        engine.Scenes.LoadNow(options.StartScene);
    }
}
