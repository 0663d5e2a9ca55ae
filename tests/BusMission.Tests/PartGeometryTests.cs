using System.Numerics;
using BusMission.Engine.Rendering;
using BusMission.Rendering;

namespace BusMission.Desktop.Tests;

public class PartGeometryTests
{
    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Cone)]
    [InlineData(MeshShape.Plane)]
    public void Triangles_face_outwards_and_fill_the_requested_size(MeshShape shape)
    {
        var size = new Vector3(2f, 3f, 4f);
        var center = new Vector3(1, 0, 0);
        var g = PartGeometry.Build(shape, size, center);
        Assert.True(g.Count > 0 && g.Count % 3 == 0);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < g.Count; i += 3)
        {
            Vector3 a = g.Positions[i], b = g.Positions[i + 1], c = g.Positions[i + 2];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"degenerate triangle {i / 3}");
            // Convex shapes around their centre: the winding (what culling keeps) must point away from it.
            var outward = shape == MeshShape.Plane ? Vector3.UnitY : (a + b + c) / 3 - center;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape} triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(g.Normals[i], face) > 0, $"{shape} triangle {i / 3} normal disagrees with its winding");
            foreach (var p in new[] { a, b, c }) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        }
        var extent = max - min;
        Assert.Equal(size.Y * (shape == MeshShape.Plane ? 0 : 1), extent.Y, 2);
        Assert.InRange(extent.X, size.X * 0.95f, size.X * 1.001f);
        Assert.InRange(extent.Z, size.Z * 0.95f, size.Z * 1.001f);
        Assert.Equal(center.X, (min.X + max.X) / 2, 2);
    }
}
