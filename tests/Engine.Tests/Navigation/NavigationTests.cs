/*
 * Checks that the mesh builder joins overlapping pieces into connected ground and that routes over
 * it are short, complete and stay on it. Meshes are built from rectangles and polygons, most tests
 * go through Route for a path, and Near compares its corners with hand-worked points. RingMap is
 * the small map with known answers, also used by the agent tests; City is the large one, where the
 * legs are sampled point by point. Area supports the checks on total cover.
 */
using System.Numerics;
using BusMission.Engine.Navigation;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class NavigationTests
{
    /// <summary>
    /// A ring road 6 m wide around a 20 m block (four strips overlapping at the corners), a side
    /// street that meets the east strip in a T, and an island car park nobody can reach.
    /// </summary>
    internal static NavMesh RingMap()
    {
        var b = new NavMeshBuilder();
        b.AddBounds(-16, -16, 16, -10); // north
        b.AddBounds(-16, 10, 16, 16); // south
        b.AddBounds(-16, -16, -10, 16); // west
        b.AddBounds(10, -16, 16, 16); // east
        b.AddBounds(16, -3, 30, 3); // side street, abutting the east strip
        // The side street ends at x = 30 and this piece begins at 60, so nothing joins them and it
        // forms an island of its own.
        b.AddBounds(60, -5, 70, 5); // island
        return b.Build();
    }

    /// <summary>
    /// Runs one query on a fresh engine. The returned flag of CalculatePath is dropped, so callers
    /// judge the outcome by the path's Status and Corners.
    /// </summary>
    private static NavPath Route(NavMesh mesh, Vector3 from, Vector3 to)
    {
        var e = Harness.Engine();
        e.Navigation.Mesh = mesh;
        var path = new NavPath();
        e.Navigation.CalculatePath(from, to, path);
        return path;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Overlapping_strips_become_one_connected_mesh_without_double_cover()
    {
        var mesh = RingMap();
        Assert.Equal(2, mesh.IslandCount);
        // Area is signed by winding, so the absolute value is taken before adding. The sum is 624
        // + 84 + 100 = 808; counting the four strips in full would give 768 for the ring instead
        // of 624, since each corner square of 36 would be covered twice.
        var area = mesh.Polygons.Sum(p => MathF.Abs(Area(p)));
        // Ring 32² − 20², side street 14 × 6, island 10 × 10.
        Assert.Equal(32 * 32 - 20 * 20 + 14 * 6 + 100, area, 1);
    }

    [Fact]
    public void A_straight_route_along_a_strip_is_one_segment_even_across_pieces()
    {
        var path = Route(RingMap(), new Vector3(-13, 0, -13), new Vector3(13, 0, -13));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The strip is cut where others overlap it, but the seams must not leave corners: just
        // start and goal remain.
        Assert.Equal(2, path.Corners.Count);
        Near(new Vector3(-13, 0, -13), path.Corners[0]);
        Near(new Vector3(13, 0, -13), path.Corners[1]);
    }

    [Fact]
    public void A_route_around_the_block_turns_at_its_corners()
    {
        // From the west strip to the east strip: round the north or south corners of the block.
        var path = Route(RingMap(), new Vector3(-13, 0, 0), new Vector3(13, 0, 0));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(4, path.Corners.Count);
        // North and south are equally long, so either is accepted; the sign of the first turn's Z
        // then fixes which side the second must be on.
        var side = MathF.Sign(path.Corners[1].Z);
        Near(new Vector3(-10, 0, 10 * side), path.Corners[1]);
        Near(new Vector3(10, 0, 10 * side), path.Corners[2]);
        Near(new Vector3(13, 0, 0), path.Corners[3]);
    }

    [Fact]
    public void A_turn_into_a_side_street_cuts_the_inner_corner()
    {
        var path = Route(RingMap(), new Vector3(13, 0, -14), new Vector3(28, 0, -1));
        Assert.Equal(3, path.Corners.Count);
        // (16, 0, -3) is where the edge of the side street meets the east strip, the tightest
        // point of the turn.
        Near(new Vector3(16, 0, -3), path.Corners[1]);
    }

    [Fact]
    public void An_unreachable_goal_gives_the_route_to_the_nearest_reachable_point()
    {
        var path = Route(RingMap(), new Vector3(-13, 0, -13), new Vector3(65, 0, 0));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The goal is on the island, so the route ends in the middle of the side street's far end,
        // the reachable point closest to it.
        Near(new Vector3(30, 0, 0), path.Corners[^1]);
        Assert.True(path.Corners.Count >= 2);
    }

    [Fact]
    public void Points_off_the_mesh_are_taken_to_the_nearest_polygon()
    {
        // Start inside the block (a building), goal high above the road.
        var path = Route(RingMap(), new Vector3(0, 0, -8), new Vector3(0, 5, -13));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The start lies 2 m inside the block, whose nearest edge is at z = -10; the goal simply
        // drops from 5 m to the ground.
        Near(new Vector3(0, 0, -10), path.Corners[0]);
        Near(new Vector3(0, 0, -13), path.Corners[^1]);
    }

    [Fact]
    public void The_same_start_and_goal_give_a_route_of_one_corner()
    {
        var path = Route(RingMap(), new Vector3(12, 0, 12), new Vector3(12, 0, 12));
        Assert.Single(path.Corners);
    }

    [Fact]
    public void No_mesh_gives_no_corners()
    {
        var e = Harness.Engine();
        var path = new NavPath();
        // A corner is put in beforehand to show that a failed query also clears what the path
        // held.
        path.Corners.Add(Vector3.One);
        Assert.False(e.Navigation.CalculatePath(Vector3.Zero, Vector3.UnitX, path));
        Assert.Empty(path.Corners);
        Assert.Equal(NavPathStatus.Invalid, path.Status);
    }

    [Fact]
    public void Crossing_streets_are_joined_at_the_junction_and_the_route_takes_the_inner_corner()
    {
        var mesh = new NavMeshBuilder()
            .AddBounds(-50, -6, 50, 6)
            .AddBounds(-6, -50, 6, 50)
            .Build();
        Assert.Equal(1, mesh.IslandCount);
        var path = Route(mesh, new Vector3(-45, 0, 0), new Vector3(0, 0, 45));
        Assert.Equal(3, path.Corners.Count);
        // The route goes from the west arm to the arm towards +Z, so it turns at the junction
        // corner between those two.
        Near(new Vector3(-6, 0, 6), path.Corners[1]);
    }

    [Fact]
    public void An_L_shaped_plaza_is_cut_into_convex_pieces_and_a_route_turns_at_its_inner_corner()
    {
        // Clockwise on purpose: either winding is taken.
        var mesh = new NavMeshBuilder().AddPolygon(new[]
        {
            new Vector3(0, 0, 0), new Vector3(0, 0, 20), new Vector3(10, 0, 20), new Vector3(10, 0, 10), new Vector3(20, 0, 10), new Vector3(20, 0, 0),
        }).Build();
        Assert.Equal(1, mesh.IslandCount);
        // The L is a 20 × 20 square without a 10 × 10 corner, 400 - 100 = 300.
        Assert.Equal(300, mesh.Polygons.Sum(p => MathF.Abs(Area(p))), 1);
        var path = Route(mesh, new Vector3(18, 0, 5), new Vector3(5, 0, 18));
        Assert.Equal(3, path.Corners.Count);
        Near(new Vector3(10, 0, 10), path.Corners[1]);
    }

    [Fact]
    public void Corners_take_their_height_from_the_mesh_and_a_bridge_stays_apart_from_the_road_below()
    {
        var b = new NavMeshBuilder();
        b.AddBounds(0, 0, 10, 4, y: 0);
        // A ramp up to 3 m, then a deck at 3 m that passes over the road below without joining it.
        b.AddPolygon(new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 4), new Vector3(20, 3, 4), new Vector3(20, 3, 0) });
        b.AddBounds(20, -20, 24, 20, y: 3);
        // This road passes under the deck between x = 20 and 24. The two overlap in plan but lie 3
        // m apart in height, so they must count as two islands.
        b.AddBounds(10, -12, 40, -8, y: 0);
        var mesh = b.Build();
        Assert.Equal(2, mesh.IslandCount);
        // The goal is straight above the lower road, so its height has to decide that the deck is
        // meant.
        var path = Route(mesh, new Vector3(2, 0, 2), new Vector3(22, 3, -10));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(3f, path.Corners[^1].Y, 2);
        Assert.All(path.Corners, c => Assert.InRange(c.Y, -0.01f, 3.01f));
        var below = Route(mesh, new Vector3(12, 0, -10), new Vector3(38, 0, -10));
        // The deck overhead must neither cut the lower road nor bend the route on it.
        Assert.Equal(2, below.Corners.Count);
        Assert.Equal(0f, below.Corners[^1].Y, 2);
    }

    [Fact]
    public void A_path_object_is_reused_between_queries()
    {
        var mesh = RingMap();
        var e = Harness.Engine();
        e.Navigation.Mesh = mesh;
        var path = new NavPath();
        e.Navigation.CalculatePath(new Vector3(-13, 0, 0), new Vector3(13, 0, 0), path);
        var first = path.Corners.Count;
        Assert.True(e.Navigation.CalculatePath(new Vector3(-13, 0, -13), new Vector3(13, 0, -13), path));
        Assert.Equal(4, first);
        // Two corners, not six: a query replaces the corners of the last one instead of adding to
        // them.
        Assert.Equal(2, path.Corners.Count);
    }

    /// <summary>8 × 8 blocks of 70 m, 12 m streets and 3 m pavement rings, all as overlapping rectangles.</summary>
    internal static NavMesh City()
    {
        // The pitch is 70 + 12 = 82 m and the extent 8 × 82 = 656 m, measured between the centre
        // lines of the outer streets.
        const float block = 70, street = 12, pavement = 3, pitch = block + street, extent = 8 * pitch;
        var b = new NavMeshBuilder();
        // Eight blocks need nine streets each way, hence k <= 8; half a street is added at both
        // ends so that the outer junctions are complete.
        for (var k = 0; k <= 8; k++)
        {
            b.AddBounds(-street / 2, k * pitch - street / 2, extent + street / 2, k * pitch + street / 2);
            b.AddBounds(k * pitch - street / 2, -street / 2, k * pitch + street / 2, extent + street / 2);
        }
        for (var i = 0; i < 8; i++)
            for (var j = 0; j < 8; j++)
            {
                // Block (i, j) starts half a street beyond the centre line: i = 1 gives x0 = 82 +
                // 6 = 88 and x1 = 158.
                float x0 = i * pitch + street / 2, z0 = j * pitch + street / 2, x1 = x0 + block, z1 = z0 + block;
                b.AddBounds(x0, z0, x1, z0 + pavement).AddBounds(x0, z1 - pavement, x1, z1);
                b.AddBounds(x0, z0, x0 + pavement, z1).AddBounds(x1 - pavement, z0, x1, z1);
            }
        return b.Build();
    }

    [Fact]
    public void A_route_across_the_city_is_complete_stays_near_the_shortest_and_never_cuts_a_block()
    {
        var path = Route(City(), new Vector3(-4, 0, -4), new Vector3(660, 0, 660));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        var length = 0f;
        for (var i = 1; i < path.Corners.Count; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            length += Vector3.Distance(a, b);
            // Sample the leg: no point may lie inside a block's buildings (inside its pavement ring).
            for (var t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(a, b, t);
                // Folds the point into one block's own coordinates, where 0 to 70 is the block and
                // the rest is street. With a 3 m pavement the buildings fill 3 to 67, narrowed by
                // 1 cm for rounding. The tests for more than 6 below keep out negative remainders.
                float lx = (p.X - 6) % 82, lz = (p.Z - 6) % 82;
                Assert.False(p.X > 6 && p.Z > 6 && lx > 3.01f && lx < 66.99f && lz > 3.01f && lz < 66.99f, $"cuts a block at {p}");
            }
        }
        // A staircase across the junctions: 8 blocks each way, cut diagonally at every junction.
        Assert.InRange(length, 1140f, 1180f);
    }

    [Fact]
    public void A_curve_of_turned_rectangles_that_overlap_outside_and_gape_inside_is_one_road()
    {
        var b = new NavMeshBuilder();
        const int n = 24;
        // 6.8 m long pieces 3.75° apart on a 100 m radius: they overlap at the inner kerb and
        // leave a wedge open at the outer one.
        for (var i = 0; i <= n; i++)
        {
            var a = i * MathF.PI / 2 / n;
            // The angle is in radians for the position and turned into degrees for the builder.
            // Centres are about 6.54 m apart at radius 100, but 6.94 m at the outer kerb of 106,
            // more than the 6.8 m length, which opens the wedges.
            b.AddRectangle(new Vector3(100 * MathF.Sin(a), 0, 100 * MathF.Cos(a)), new Vector2(6.8f, 12), a * 180 / MathF.PI);
        }
        var mesh = b.Build();
        Assert.Equal(1, mesh.IslandCount);
        var path = Route(mesh, new Vector3(0, 0, 100), new Vector3(100, 0, 0));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Near(new Vector3(100, 0, 0), path.Corners[^1]);
        // Round the inner kerb, never off the road.
        Assert.All(path.Corners, c => Assert.InRange(new Vector2(c.X, c.Z).Length(), 93.9f, 106.1f));
        // A route that hugs the inner kerb has to turn several times; three corners or fewer would
        // mean that it cut across.
        Assert.True(path.Corners.Count > 3);
    }

    [Fact]
    public void Routes_between_random_points_of_the_city_are_complete_and_every_leg_stays_on_the_mesh()
    {
        var mesh = City();
        var e = Harness.Engine();
        e.Navigation.Mesh = mesh;
        // The fixed seed makes a failing pair of points come up again on the next run.
        var rng = new Random(11);
        var path = new NavPath();
        Vector3 Anywhere()
        {
            var p = mesh.Polygons[rng.Next(mesh.Polygons.Count)];
            var (a, b, c) = ((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
            // A weighted mean of the first three corners with weights that are not negative lies
            // in their triangle, and so inside a convex polygon.
            return (p[0] * a + p[1] * b + p[2] * c) / (a + b + c);
        }
        for (var n = 0; n < 300; n++)
        {
            var from = Anywhere();
            var to = Anywhere();
            Assert.True(e.Navigation.CalculatePath(from, to, path));
            Assert.Equal(NavPathStatus.Complete, path.Status);
            Near(from, path.Corners[0]);
            Near(to, path.Corners[^1]);
            for (var i = 1; i < path.Corners.Count; i++)
                for (var t = 0f; t <= 1f; t += 0.05f)
                {
                    var p = Vector3.Lerp(path.Corners[i - 1], path.Corners[i], t);
                    mesh.SamplePosition(p, out var on);
                    // The distance leaves height out: what counts is whether the sampled point has
                    // mesh beneath it, to within 1 cm.
                    Assert.True(new Vector2(p.X - on.X, p.Z - on.Z).Length() < 0.01f, $"{from} to {to} leaves the mesh at {p}");
                }
        }
    }

    /// <summary>
    /// Shoelace formula on the X and Z coordinates, with the index wrapping from the last corner to
    /// the first. The sign depends on the winding: the unit square (0,0), (1,0), (1,1), (0,1) gives
    /// 1, and the reverse order gives -1.
    /// </summary>
    private static float Area(Vector3[] p)
    {
        var s = 0f;
        for (var i = 0; i < p.Length; i++) s += p[i].X * p[(i + 1) % p.Length].Z - p[(i + 1) % p.Length].X * p[i].Z;
        return s / 2;
    }
}
