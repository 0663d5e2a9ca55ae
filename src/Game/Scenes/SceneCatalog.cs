using BusMission.Engine;

namespace BusMission.Game.Scenes;

/// <summary>
/// Every scene of the game by the name that loads it: the game's flow (loading, menu, free drive
/// and a gameplay scene per mode) and the hidden ones for looking at the drawing (the drive test,
/// the bus meeting things in the city, a street view per mode that has one).
/// </summary>
public static class SceneCatalog
{
    /// <summary>The scenes of the game's own flow, for <paramref name="modes"/>.</summary>
    public static IReadOnlyList<string> NamesOf(GameModes modes) => ["Loading", "Menu", "Gameplay", .. modes.Scenes];

    /// <summary>The scenes outside the game's flow, for <paramref name="modes"/>.</summary>
    public static IReadOnlyList<string> HiddenOf(GameModes modes) => ["DriveTest", ContactShowScene.Knock, ContactShowScene.Pole, .. modes.Select(m => m.StreetView?.Scene).OfType<string>()];

    /// <summary>The shipped game's flow.</summary>
    public static IReadOnlyList<string> Names { get; } = NamesOf(GameModes.Shipped);

    /// <summary>The shipped game's hidden scenes.</summary>
    public static IReadOnlyList<string> Hidden { get; } = HiddenOf(GameModes.Shipped);

    public static void RegisterAll(GameEngine engine, GameOptions options)
    {
        var modes = GameModes.Of(engine);
        foreach (var taken in new[] { "Loading", "Menu", "Gameplay", "DriveTest", ContactShowScene.Knock, ContactShowScene.Pole })
            if (modes.Scenes.Contains(taken) || modes.Any(m => m.StreetView?.Scene == taken))
                throw new ArgumentException($"a mode may not be played in the scene \"{taken}\"");
        engine.Scenes.Register("Loading", LoadingScene.Build);
        engine.Scenes.Register("Menu", MenuScene.Build);
        engine.Scenes.Register("Gameplay", FreeDriveScene.Build);
        foreach (var mode in modes)
        {
            engine.Scenes.Register(mode.Scene, MissionScene.Builder(mode, options));
            if (mode.StreetView is { } view) engine.Scenes.Register(view.Scene, s => StreetViewScene.Build(s, mode));
        }
        if (modes.Contains(GameMode.City))
        {
            engine.Scenes.Register(ContactShowScene.Knock, s => ContactShowScene.Build(s, pole: false));
            engine.Scenes.Register(ContactShowScene.Pole, s => ContactShowScene.Build(s, pole: true));
        }
        engine.Scenes.Register("DriveTest", s => Vehicles.DriveTest.DriveTestScene.Build(s, Content.BusCatalog.All, engine.Store.GetInt(Progress.Keys.Bus), Ui.Theme.DrivingControls));
    }
}
