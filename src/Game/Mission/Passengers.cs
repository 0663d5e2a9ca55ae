using BusMission.Engine;

namespace BusMission.Game.Mission;

/// <summary>Hides every passenger character of the scene when the scene starts.</summary>
public sealed class Passengers : Component
{
    /// <summary>The passenger characters found at start, in the order the scene search returned them.</summary>
    public List<SceneObject> passengers = new();

    /// <summary>The instance lookup.</summary>
    public static Passengers? _Instance(GameEngine engine) => InstanceLookup.Find<Passengers>(engine);

    protected override void OnStart()
    {
        passengers = Engine.Scenes.FindAllWithTag("Characters");
        foreach (var p in passengers) p.SetActive(false);
    }
}
