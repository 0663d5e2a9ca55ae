using System.Numerics;

namespace BusMission.Engine.Navigation;

/// <summary>
/// Collects the walkable and drivable areas of a map (convex polygons on the ground, in world
/// coordinates, y the ground height) and builds the navigation mesh from them. Areas that touch
/// or overlap along an edge are joined.
/// </summary>
public sealed class NavMeshBuilder
{
    private readonly List<Vector3[]> _polygons = new();

    public IReadOnlyList<Vector3[]> Polygons => _polygons;

    /// <summary>A rectangle centred on <paramref name="center"/>, <paramref name="size"/> along x and z, turned by yaw degrees about Y.</summary>
    public NavMeshBuilder AddRectangle(Vector3 center, Vector2 size, float yawDegrees = 0)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var hx = size.X / 2;
        var hz = size.Y / 2;
        _polygons.Add(new[]
        {
            center + Vector3.Transform(new Vector3(-hx, 0, -hz), q),
            center + Vector3.Transform(new Vector3(-hx, 0, hz), q),
            center + Vector3.Transform(new Vector3(hx, 0, hz), q),
            center + Vector3.Transform(new Vector3(hx, 0, -hz), q),
        });
        return this;
    }

    /// <summary>A convex polygon, corners in order around it.</summary>
    public NavMeshBuilder AddPolygon(IReadOnlyList<Vector3> corners)
    {
        if (corners.Count < 3) throw new ArgumentException("a polygon needs three corners or more", nameof(corners));
        _polygons.Add(corners.ToArray());
        return this;
    }

    public NavMesh Build() => new(_polygons);
}
