/*
 * Ties scene names to the builder delegates that fill those scenes, using the engine's scene
 * registry.
 */
using BusMission.Engine;

namespace BusMission.Game.Scenes;

/// <summary>Every scene of the game, by the name that loads it.</summary>
public static class SceneCatalog
{
    public static readonly string[] Names = { "Loading", "Menu", "Gameplay", "Gameplay1", "Gameplay2" };

    public static void RegisterAll(GameEngine engine, GameOptions options)
    {
        engine.Scenes.Register("Loading", LoadingScene.Build);
        engine.Scenes.Register("Menu", MenuScene.Build);
        engine.Scenes.Register("Gameplay", GameplayScene.Build);
        engine.Scenes.Register("Gameplay1", GameplaySceneMission.Builder(GameplaySceneMission.City, options));
        engine.Scenes.Register("Gameplay2", GameplaySceneMission.Builder(GameplaySceneMission.Highway, options));
        // The lambda reads the stored bus index when the scene is built, not at registration, so a
        // bus chosen in between counts.
        engine.Scenes.Register("DriveTest", s => Vehicles.DriveTest.DriveTestScene.Build(s, Content.BusCatalog.All, engine.Store.GetInt(Progress.Keys.Bus)));
    }
}
