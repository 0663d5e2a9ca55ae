/*
 * Follows moving parts from the scene to the arrays meant for the GPU, and the shapes they are
 * built from. RenderList supplies the moving renderers, PosedParts.Sync gives each one a slot and
 * vertices, and each frame then runs BeginFrame, followed by Refresh and Add for each part. The
 * PartsWritten and Built counters show whether work was repeated or reused. The other two tests
 * use GeometryCache alone: how long it keeps a shape, and whether warming it up gives the same
 * shapes as asking one at a time.
 */
using System.Numerics;
using BusMission.Engine.Rendering;
using BusMission.Rendering;
using BusMission.Testing;
using Color = BusMission.Engine.Color;

namespace BusMission.Desktop.Tests;

/// <summary>Moving parts are written once in their own axes and drawn by their poses; part shapes are kept across scenes.</summary>
public class PosedPartsTests
{
    /// <summary>
    /// Clamped to 0 to 7 so that a pattern value outside that range still lands in one of the 8
    /// variants PosedParts is constructed with.
    /// </summary>
    private static int VariantOf(SurfacePattern p) => Math.Clamp((int)p, 0, 7);

    [Fact]
    public unsafe void A_moving_part_is_written_once_and_then_only_its_pose_is_sent()
    {
        MeshRenderer body = null!, wheel = null!, glass = null!;
        var e = Harness.WithScene(s =>
        {
            var car = s.CreateObject("Car");
            body = Shapes.Add(s, car, "Body", MeshShape.Box, new Vector3(0, 0.6f, 0), new Vector3(1.8f, 0.8f, 4), Color.White, isStatic: false);
            wheel = Shapes.Add(s, car, "Wheel", MeshShape.Cylinder, new Vector3(0.9f, 0.3f, 1.2f), new Vector3(0.6f, 0.25f, 0.6f), Color.Black, isStatic: false);
            glass = Shapes.Add(s, car, "Glass", MeshShape.Box, new Vector3(0, 1.1f, 0), new Vector3(1.6f, 0.4f, 2), Color.White, isStatic: false, pattern: SurfacePattern.Glass);
        });
        var list = new RenderList();
        list.Refresh(e);
        var cache = new GeometryCache();
        using var posed = new PosedParts(cache, 8, VariantOf);
        posed.Sync(list.Moving);
        Assert.Equal(3, posed.PartsWritten);
        Assert.Equal(list.Moving, posed.Order.Select(p => p.Renderer));

        // Driving along: the parts keep their vertices; each frame only writes poses and indices.
        var car = body.Object.Transform.Parent!;
        for (var f = 0; f < 30; f++)
        {
            car.Position += new Vector3(0.1f, 0, 0.3f);
            car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.05f);
            // Starts the frame's indices afresh; the count checked after the loop covers the last
            // frame alone, not the sum of thirty.
            posed.BeginFrame();
            foreach (var p in posed.Order)
            {
                posed.Refresh(p);
                // The wheel alternates between full and coarse. The last frame is f = 29, which is
                // odd, so it ends coarse, and the index checks below depend on that.
                posed.Add(p, p.Renderer.Transform.LocalToWorldMatrix, coarse: p.Renderer == wheel && f % 2 == 1);
            }
        }
        Assert.Equal(3, posed.PartsWritten);

        // Each part's pose is its world matrix, the rows the vertex stage reads.
        foreach (var p in posed.Order)
        {
            var w = p.Renderer.Transform.LocalToWorldMatrix;
            // Each slot owns 12 floats, so slot 2 starts at float 24.
            var d = posed.PoseData.AsSpan(p.Slot * 12, 12).ToArray();
            // Matrix4x4 keeps its translation in M41, M42 and M43. Reading down the columns gives
            // three rows of four with the translation last in each; the fourth column is constant
            // for such a matrix and is not sent.
            Assert.Equal(new[] { w.M11, w.M21, w.M31, w.M41, w.M12, w.M22, w.M32, w.M42, w.M13, w.M23, w.M33, w.M43 }, d);
        }
        // The last frame drew the wheel coarse: its indices are its coarse vertices, after the body's.
        var plain = posed.PacksOf(0).Single();
        var wheelPart = posed.Order.Single(p => p.Renderer == wheel);
        var bodyPart = posed.Order.Single(p => p.Renderer == body);
        Assert.True(wheelPart.CoarseCount is > 0 and < 144, $"coarse wheel of {wheelPart.CoarseCount} vertices");
        Assert.Equal(bodyPart.Count + wheelPart.CoarseCount, plain.IndexCount);
        // Indices run straight through the coarse range with no sharing: a start of 100 and a
        // count of 3 would give 100, 101, 102. Skipping bodyPart.Count works because Add was
        // called for the body first.
        Assert.Equal(Enumerable.Range(wheelPart.CoarseStart, wheelPart.CoarseCount).Select(i => (ushort)i), plain.Indices.Skip(bodyPart.Count).Take(wheelPart.CoarseCount));
        Assert.Single(posed.PacksOf(VariantOf(SurfacePattern.Glass)));

        // A lamp lit: only its colours are written again; a part resized: its vertices are.
        body.Color = new Color(200, 30, 30, 255);
        posed.Refresh(bodyPart);
        Assert.Equal(3, posed.PartsWritten);
        var colors = plain.Mesh.Data.Colors;
        // Colours take four bytes per vertex. The first check reads the red of the body's first
        // vertex, the second the green of its last one, so a recolour that stopped partway would
        // be caught.
        Assert.Equal(200, colors[bodyPart.Start * 4]);
        Assert.Equal(30, colors[(bodyPart.Start + bodyPart.Count - 1) * 4 + 1]);
        wheel.Size = new Vector3(0.7f, 0.25f, 0.7f);
        posed.Refresh(wheelPart);
        // Only the resized wheel raises the count, from 3 to 4; the recolour before it left the
        // count at 3.
        Assert.Equal(4, posed.PartsWritten);

        // A part gone from the list lets its slot go; the others keep theirs.
        var slots = posed.Order.ToDictionary(p => p.Renderer, p => p.Slot);
        // Disabling the glass takes it out of list.Moving at the next Refresh, and Sync then sees
        // it missing. The slots were noted beforehand so that the remaining two can be compared.
        glass.Enabled = false;
        list.Refresh(e);
        posed.Sync(list.Moving);
        Assert.Equal(2, posed.Order.Count);
        Assert.All(posed.Order, p => Assert.Equal(slots[p.Renderer], p.Slot));
        // Removing a part rewrites none of the others.
        Assert.Equal(4, posed.PartsWritten);
    }

    [Fact]
    public void Shapes_are_kept_across_scenes_and_let_go_after_two_without_them()
    {
        var cache = new GeometryCache();
        var a = cache.Get(MeshShape.Box, new Vector3(1, 2, 3), Vector3.Zero);
        var b = cache.Get(MeshShape.Sphere, Vector3.One, Vector3.Zero);
        Assert.Same(a, cache.Get(MeshShape.Box, new Vector3(1, 2, 3), Vector3.Zero));
        // A box has no separate coarse form, so the same instance comes back and Built stays at 2.
        Assert.Same(a, cache.Get(MeshShape.Box, new Vector3(1, 2, 3), Vector3.Zero, coarse: true));
        Assert.Equal(2, cache.Built);

        cache.NextScene();
        // This Get marks the box as used in the second scene, which is what keeps it alive through
        // the two calls that follow.
        Assert.Same(a, cache.Get(MeshShape.Box, new Vector3(1, 2, 3), Vector3.Zero));
        cache.NextScene();
        cache.NextScene();
        // The sphere went unused for two scenes, the box for one.
        Assert.Equal(1, cache.Count);
        Assert.Same(a, cache.Get(MeshShape.Box, new Vector3(1, 2, 3), Vector3.Zero));
        Assert.NotSame(b, cache.Get(MeshShape.Sphere, Vector3.One, Vector3.Zero));
        // Two first builds plus the sphere made again; the box was served from the cache
        // throughout.
        Assert.Equal(3, cache.Built);
    }

    [Fact]
    public void Shapes_made_side_by_side_are_the_shapes_made_one_by_one()
    {
        var parts = new List<MeshRenderer>();
        Harness.WithScene(s =>
        {
            var shapes = new[] { MeshShape.Box, MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Cone, MeshShape.Plane };
            // Shapes repeat every six parts while the sizes keep growing, so no two parts share a
            // shape and size, and the cache has to make them all.
            for (var i = 0; i < 60; i++)
                parts.Add(Shapes.Add(s, null, $"P{i}", shapes[i % shapes.Length], Vector3.Zero, new Vector3(1 + i * 0.1f, 2, 1 + i * 0.05f), Color.White, isStatic: i % 2 == 0));
        });
        var warmed = new GeometryCache();
        warmed.Warm(parts);
        warmed.BuildWarmed();
        // Read before any Get, so that a shape the warm-up missed shows up as a higher count after
        // the loop.
        var built = warmed.Built;
        var single = new GeometryCache();
        foreach (var r in parts)
            foreach (var coarse in new[] { false, true })
            {
                var w = warmed.Get(r.Shape, r.Size, r.Center, coarse);
                var s = single.Get(r.Shape, r.Size, r.Center, coarse);
                // Compares contents, since the two caches hold separate instances.
                Assert.Equal(s.Positions, w.Positions);
                Assert.Equal(s.Normals, w.Normals);
                Assert.Equal(s.Kind, w.Kind);
            }
        // Everything the parts ask for was made in the warm-up, each shape once.
        Assert.Equal(built, warmed.Built);
        Assert.Equal(single.Built, warmed.Built);
    }
}
