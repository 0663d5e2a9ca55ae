/*
 * Checks the triangles PartGeometry builds for each shape, then what VertexBuffer.Append leaves
 * out when it writes a box into the world. The first test walks the positions three at a time,
 * testing winding, normals and overall size; the second counts the vertices that remain after the
 * floor rule.
 */
using System.Numerics;
using BusMission.Engine.Rendering;
using BusMission.Rendering;

namespace BusMission.Desktop.Tests;

public class PartGeometryTests
{
    [Theory]
    [InlineData(MeshShape.Box, false)]
    [InlineData(MeshShape.Cylinder, false)]
    [InlineData(MeshShape.Sphere, false)]
    [InlineData(MeshShape.Capsule, false)]
    [InlineData(MeshShape.Cone, false)]
    [InlineData(MeshShape.Plane, false)]
    [InlineData(MeshShape.Cylinder, true)]
    [InlineData(MeshShape.Sphere, true)]
    [InlineData(MeshShape.Capsule, true)]
    [InlineData(MeshShape.Cone, true)]
    public void Triangles_face_outwards_and_fill_the_requested_size(MeshShape shape, bool coarse)
    {
        var size = new Vector3(2f, 3f, 4f);
        // Off the origin in X, so that geometry which ignored its centre would fail the midpoint
        // check at the end.
        var center = new Vector3(1, 0, 0);
        var g = PartGeometry.Build(shape, size, center, coarse);
        Assert.True(g.Count > 0 && g.Count % 3 == 0);
        if (coarse) Assert.True(g.Count < PartGeometry.Build(shape, size, center).Count, "coarse geometry is not smaller");
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < g.Count; i += 3)
        {
            Vector3 a = g.Positions[i], b = g.Positions[i + 1], c = g.Positions[i + 2];
            // The cross product's length is twice the triangle's area, so a near-zero length means
            // collapsed corners; its direction follows the winding.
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
        // Flat facets cut inside a round outline, so some shortfall is allowed: for a width of 2,
        // at least 1.9, or 1.7 when coarse, and at most 2.002.
        var fill = coarse ? 0.85f : 0.95f;
        Assert.InRange(extent.X, size.X * fill, size.X * 1.001f);
        Assert.InRange(extent.Z, size.Z * fill, size.Z * 1.001f);
        Assert.Equal(center.X, (min.X + max.X) / 2, 2);
    }

    /// <summary>
    /// A box is 12 triangles, 36 vertices; dropping one face takes away 6 and leaves 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 30)]     // standing on the ground: its floor is never seen
    [InlineData(5f, 0f, 36)]     // raised (a canopy, a bridge deck): the underside shows
    [InlineData(0f, 180f, 36)]   // upside down: the face looking down is its top, kept
    [InlineData(0f, 30f, 36)]    // tilted: the floor no longer looks straight down
    public void Static_floor_faces_are_dropped_only_when_on_the_ground_and_facing_down(float lift, float rollDegrees, int expected)
    {
        var g = PartGeometry.Build(MeshShape.Box, new Vector3(2, 2, 2), Vector3.Zero);
        // The box reaches 1 below its centre, so 1 + lift puts an upright floor at height lift.
        // Rotation comes first in the product, which turns the box about its own centre before it
        // is raised.
        var world = Matrix4x4.CreateRotationZ(rollDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0, 1 + lift, 0);
        var b = new VertexBuffer();
        b.Append(g, world, new BusMission.Engine.Color(200, 200, 200, 255), default, 0, false, hiddenFloor: 0.05f);
        Assert.Equal(expected, b.Count);
    }
}
