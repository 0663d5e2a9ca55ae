using BusMission.Engine;

namespace BusMission.Game.Tests.Frontend;

/// <summary>An engine with one scene made by a test, and empty gameplay scenes to load into.</summary>
public static class Fixture
{
    public static GameEngine Engine(Action<Scene> build, Action<GameEngine>? before = null)
    {
        var e = new GameEngine();
        e.Log.Enabled = true;
        e.Log.Capture = true;
        e.App.LaunchBrowser = false;
        foreach (var name in GameModes.Shipped.Select(m => m.Scene).Prepend("Gameplay")) e.Scenes.Register(name, _ => { });
        e.Scenes.Register("Fixture", build);
        before?.Invoke(e);
        e.Scenes.LoadNow("Fixture");
        return e;
    }

    /// <summary>Objects named "<paramref name="stem"/>0" … under the scene root, all active.</summary>
    public static List<SceneObject> Objects(Scene scene, string stem, int count) =>
        Enumerable.Range(0, count).Select(i => scene.CreateObject(stem + i)).ToList();
}
