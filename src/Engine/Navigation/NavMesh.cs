using System.Numerics;

namespace BusMission.Engine.Navigation;

/// <summary>A navigation mesh: convex polygons and the edges they share.</summary>
public sealed class NavMesh
{
    internal NavMesh(IReadOnlyList<Vector3[]> polygons)
    {
        Polygons = polygons.Select(p => p.ToArray()).ToArray();
    }

    public IReadOnlyList<Vector3[]> Polygons { get; }
}
