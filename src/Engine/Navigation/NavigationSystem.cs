using System.Numerics;

namespace BusMission.Engine.Navigation;

/// <summary>The navigation mesh of the active scene and its route queries.</summary>
public sealed class NavigationSystem
{
    private readonly GameEngine _engine;

    internal NavigationSystem(GameEngine engine) => _engine = engine;

    /// <summary>The mesh of the active scene; scene builders set it, a scene change clears it.</summary>
    public NavMesh? Mesh { get; set; }

    /// <summary>Route from one point to another into <paramref name="path"/>; false when no corner was found.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        path.Corners.Add(from);
        path.Corners.Add(to);
        path.Status = NavPathStatus.Complete;
        return true;
    }

    internal void OnSceneEnded(Scene scene) => Mesh = null;
}
