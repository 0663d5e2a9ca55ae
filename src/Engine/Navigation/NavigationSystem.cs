using System.Numerics;

namespace BusMission.Engine.Navigation;

/// <summary>The navigation mesh of the active scene and its route queries.</summary>
public sealed class NavigationSystem
{
    internal NavigationSystem() { }

    /// <summary>The mesh of the active scene; scene builders set it, a scene change clears it.</summary>
    public NavMesh? Mesh { get; set; }

    /// <summary>
    /// Route from one point to another into <paramref name="path"/>: its corner points from the
    /// start (on the mesh) to the goal, or to the reachable point nearest the goal (status
    /// Partial). Points off the mesh are taken to the nearest point on it. False, with no corners,
    /// when there is no mesh.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var mesh = Mesh;
        if (mesh is null)
        {
            path.Clear();
            return false;
        }
        return mesh.FindPath(from, to, path) && path.Corners.Count > 0;
    }

    /// <summary>The nearest point on the mesh; false when there is no mesh.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 onMesh)
    {
        onMesh = point;
        return Mesh is { } mesh && mesh.SamplePosition(point, out onMesh);
    }

    /// <summary>Agents enabled on active objects (they keep out of each other's way).</summary>
    internal List<NavAgent> Agents { get; } = new();

    internal void OnSceneEnded()
    {
        Mesh = null;
        Agents.RemoveAll(a => !a.IsAlive);
    }
}
