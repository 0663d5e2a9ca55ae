using BusMission.Engine;

namespace BusMission.Game.Scenes;

/// <summary>Every scene of the game, by the name that loads it.</summary>
public static class SceneCatalog
{
    public static readonly string[] Names = new[] { "Loading", "Menu", "Gameplay" }.Concat(GameMode.All.Select(m => m.Scene)).ToArray();

    public static void RegisterAll(GameEngine engine, GameOptions options)
    {
        engine.Scenes.Register("Loading", LoadingScene.Build);
        engine.Scenes.Register("Menu", MenuScene.Build);
        engine.Scenes.Register("Gameplay", FreeDriveScene.Build);
        foreach (var mode in GameMode.All) engine.Scenes.Register(mode.Scene, MissionScene.Builder(mode, options));
        engine.Scenes.Register("DriveTest", s => Vehicles.DriveTest.DriveTestScene.Build(s, Content.BusCatalog.All, engine.Store.GetInt(Progress.Keys.Bus), Ui.Theme.DrivingControls));
    }
}
