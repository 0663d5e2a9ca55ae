/*
 * Compares the speed limits held by the maps with the signs standing in the built worlds. Build
 * loads a map and raises its world; the first test then walks the road edges, picks those where a
 * limit starts and looks for exactly one matching sign beside each. The second test needs no
 * world, and asks the loaded grid and loop directly for the limit at chosen places.
 */
using System.Numerics;
using BusMission.Engine.Navigation;
using BusMission.Game.Content;
using BusMission.Game.Scenes.World;
using BusMission.Game.World;
using BusMission.Testing;

namespace BusMission.Game.Tests.Content;

/// <summary>The limits the maps post: by street kind in the city, by the road's stretch on the highway, each on its sign.</summary>
public class SpeedLimitTests
{
    private static (WorldMap World, BusMission.Engine.GameEngine Engine) Build(string mapFile)
    {
        var map = MapLoader.Load(mapFile);
        WorldMap? world = null;
        var engine = Harness.WithScene(s =>
        {
            var nav = new NavMeshBuilder();
            world = map.Grid is not null ? CityWorld.Build(s, map, nav) : HighwayWorld.Build(s, map, nav);
        }, "W");
        return (world!, engine);
    }

    [Theory]
    [InlineData("maps/city.json", new[] { 30, 50 })]
    [InlineData("maps/highway.json", new[] { 50, 80, 100 })]
    public void Every_stretch_a_driver_turns_into_or_where_the_limit_changes_has_its_sign_on_the_right(string mapFile, int[] limits)
    {
        var (world, engine) = Build(mapFile);
        var roads = world.Roads;
        // The anchored pattern takes only names that end in the number, so other objects with a
        // longer name are not counted as signs.
        var signs = engine.ActiveScene.Objects.Where(o => System.Text.RegularExpressions.Regex.IsMatch(o.Name, @"^SpeedSign\d+$")).ToList();
        var posted = Enumerable.Range(0, roads.EdgeCount).Where(roads.StartsLimit).ToList();
        // The limits found are sorted, so the expected ones must be listed in ascending order.
        Assert.Equal(limits, Enumerable.Range(0, roads.EdgeCount).Select(roads.LimitOf).Distinct().Order());
        // Equal counts catch signs that belong to no stretch, which the search below would not
        // notice.
        Assert.Equal(posted.Count, signs.Count);
        foreach (var e in posted)
        {
            var start = roads.PointOn(e, 0, 0);
            var d = roads.DirectionOf(e);
            // The driver's right on the ground plane: heading (0, 0, -1) gives (1, 0, 0).
            var right = new Vector3(-d.Z, 0, d.X);
            // The sign of this stretch: where its limit begins, on the right, its face towards the drivers coming.
            var sign = Assert.Single(signs, o =>
            {
                // The offset from the start of the stretch is split into a part along the road and
                // a part to the right. A 12 m street accepts signs between 6 and 11 m to the right
                // of its centre line, and the facing may be about 8 degrees out.
                var rel = o.Transform.Position - start;
                var along = Vector3.Dot(rel, d);
                return MathF.Abs(along - roads.LimitSignAlong) < 1f && Vector3.Dot(rel, right) > world.StreetWidth / 2 && Vector3.Dot(rel, right) < world.StreetWidth / 2 + 5
                    && Vector3.Dot(o.Transform.Forward, d) < -0.99f;
            });
            Assert.Equal(SpeedSign.NameFor(roads.LimitOf(e)), sign.Name);
        }
    }

    [Fact]
    public void The_citys_quiet_streets_are_posted_30_and_the_rest_50_and_the_highways_towns_50()
    {
        var city = MapLoader.Load("maps/city.json").Grid!;
        // Limits belong to stretches, not whole streets: (1, 5) to (1, 6) is posted 30, while the
        // stretch before it on the same line is 50. The next check gives its ends in descending
        // order, so the direction asked must not matter.
        Assert.Equal(30, city.LimitOf((1, 5), (1, 6)));
        Assert.Equal(30, city.LimitOf((3, 7), (2, 7)));
        Assert.Equal(50, city.LimitOf((1, 4), (1, 5)));
        Assert.Equal(50, city.LimitOf((4, 2), (4, 3)));
        var loop = MapLoader.Load("maps/highway.json").Loop!;
        var town = loop.Towns[0];
        // Three places round the loop: the middle of the first town, 50 m beyond its end on open
        // road, and 100 m past the end of the first straight, in the bend.
        Assert.Equal(50, loop.LimitAt(town.Start + town.Length / 2));
        Assert.Equal(100, loop.LimitAt(town.End + 50));
        Assert.Equal(80, loop.LimitAt(loop.Straights()[0].End + 100));
    }
}
