using BusMission.Engine;
using BusMission.Testing;

namespace BusMission.Game.Tests.Frontend;

/// <summary>An engine with one scene made by a test, and empty gameplay scenes to load into.</summary>
public static class Fixture
{
    public static GameEngine Engine(Action<Scene> build, Action<GameEngine>? before = null)
    {
        return Harness.WithScene(build, "Fixture", before: e =>
        {
            foreach (var name in GameModes.Shipped.Select(m => m.Scene).Prepend("Gameplay")) e.Scenes.Register(name, _ => { });
            before?.Invoke(e);
        });
    }

    /// <summary>Objects named "<paramref name="stem"/>0" … under the scene root, all active.</summary>
    public static List<SceneObject> Objects(Scene scene, string stem, int count) =>
        Enumerable.Range(0, count).Select(i => scene.CreateObject(stem + i)).ToList();
}
