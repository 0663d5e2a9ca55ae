/*
 * Checks the shipped maps and levels as content, and the loaders' refusal of broken ones. Build
 * loads a level table, raises its world in a test scene and hands back the engine, world and
 * table, which the route tests use to resolve places and plan drives between them. The refusal
 * tests build no world: they parse altered or handwritten JSON under an invented file name, and
 * expect a ContentException that starts with that name and mentions the faulty entry.
 */
using System.Numerics;
using System.Text.Json;
using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Game.Content;
using BusMission.Game.Scenes.World;
using BusMission.Game.World;
using BusMission.Testing;

namespace BusMission.Game.Tests.Content;

public class MapAndLevelFileTests
{
    /// <summary>
    /// Also feeds the autopilot's route test, so a newly shipped mode is covered in both places
    /// without touching either.
    /// </summary>
    public static readonly TheoryData<string> LevelFiles = new(GameModes.Shipped.Select(m => m.LevelFile));

    private static (GameEngine Engine, WorldMap World, LevelTable Table) Build(string file)
    {
        var table = LevelLoader.Load(file);
        WorldMap? world = null;
        // The world is made inside the callback, because building needs the scene it is handed;
        // the captured variable carries it out.
        var engine = Harness.WithScene(s =>
        {
            var nav = new NavMeshBuilder();
            world = table.Map.Grid is not null ? CityWorld.Build(s, table.Map, nav) : HighwayWorld.Build(s, table.Map, nav);
            // The mesh can be built only after the world has been, since building the world is
            // what fills the builder.
            s.Engine.Navigation.Mesh = nav.Build();
        }, "W");
        engine.Step(1f / 60);
        return (engine, world!, table);
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Every_level_has_a_route_over_the_roads_from_start_to_pickup_to_drop(string file)
    {
        var (engine, world, table) = Build(file);
        // One clock time for each level: the two lists must stay the same length, so adding a
        // level means adding a time.
        Assert.Equal(16, table.Levels.Count);
        Assert.Equal(16, table.Time.Count);
        Assert.NotNull(engine.Navigation.Mesh);
        // A whole world, dressed for full detail (the harness's settings), in some thousands of objects.
        Assert.InRange(engine.ActiveScene.Objects.Count, 500, 10000);
        foreach (var level in table.Levels)
        {
            var start = world.Resolve(level.Start);
            var pick = world.Resolve(level.Pickup);
            var drop = world.Resolve(level.Drop);
            // The second leg sets off in the pick-up's own direction, so a drop that can be
            // reached only by first facing the other way shows up as a failure or a long detour.
            foreach (var (from, to) in new[] { (start, pick), (pick, drop) })
            {
                // With a run-out of 0 the last point of the route should be the goal itself, which
                // the check on route[^1] relies on.
                var route = world.Roads.Route(from.Position, from.Direction, to, runOut: 0);
                Assert.True(Vector3.Distance(route[^1], to.Position) < 0.5f, $"level {level.Index}: route ends at {route[^1]}, not at {to.Position}");
                // Pairs each point with the next and adds up the gaps: points at 0, 30 and 70 m on
                // a straight give 30 + 40 = 70 m.
                var length = route.Zip(route.Skip(1), Vector3.Distance).Sum();
                // No detour round the far side of the map.
                Assert.True(length < 4000, $"level {level.Index}: route of {length} m");
            }
        }
    }

    /// <summary>
    /// The map is named twice, by the mode and by its level file, and the two must agree.
    /// </summary>
    [Fact]
    public void Each_mode_is_played_on_the_map_its_level_file_names()
    {
        foreach (var mode in GameModes.Shipped)
            Assert.Equal(mode.MapFile, LevelLoader.Load(mode.LevelFile).Map.File);
    }

    [Fact]
    public void City_levels_grow_from_a_short_run_to_cross_city_runs()
    {
        var (_, world, table) = Build("levels/city-levels.json");
        // Measures the passenger leg only, from pick-up to drop; the drive from the start to the
        // pick-up is left out.
        float Length(LevelTable.LevelEntry l)
        {
            var p = world.Resolve(l.Pickup);
            var r = world.Roads.Route(p.Position, p.Direction, world.Resolve(l.Drop), runOut: 0);
            return r.Zip(r.Skip(1), Vector3.Distance).Sum();
        }
        var first = Length(table.Levels[0]);
        var last = Length(table.Levels[15]);
        // The two checks work together: a first run of 200 m needs a last one of more than 600 m.
        Assert.InRange(first, 50, 250);
        Assert.True(last > 3 * first, $"level 15 runs {last} m, level 0 {first} m");
    }

    /// <summary>
    /// Each row holds the JSON, the map to read it against and the entry the message must name. The
    /// third row's street goes from [4, 2] to [5, 3], changing both coordinates, so it follows no
    /// single grid line. The last row shows how precise the name must be: to[1] is the second
    /// coordinate of the far end.
    /// </summary>
    public static readonly TheoryData<string, string, string> BadLevels = new()
    {
        { """{"time":[90],"levels":[]}""", "city", "\"time\"" },
        { Replace("\"t\": 0.25", "\"t\": 1.5"), "city", "levels[0].start.t" },
        { Replace("\"from\": [4, 2], \"to\": [4, 3]", "\"from\": [4, 2], \"to\": [5, 3]"), "city", "levels[0].pickup" },
        { Replace("\"from\": [4, 2], \"to\": [4, 3]", "\"from\": [2, 5], \"to\": [2, 6]"), "city", "levels[0].pickup" },
        { Replace("\"from\": [4, 2], \"to\": [4, 3]", "\"from\": [4, 2], \"to\": [4, 9]"), "city", "levels[0].pickup.to[1]" },
    };

    /// <summary>
    /// Changes the first occurrence only, unlike string.Replace, so that the damage stays in
    /// levels[0], where the rows expect it. It runs while the static BadLevels is being filled, so
    /// text that is missing from the level file stops the class from initialising.
    /// </summary>
    private static string Replace(string from, string to)
    {
        var text = ContentFiles.ReadText("levels/city-levels.json");
        var at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, from);
        return text[..at] + to + text[(at + from.Length)..];
    }

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_bad_level_file_names_the_file_and_the_entry(string json, string map, string entry)
    {
        // Most rows are the shipped level file with one edit, so the reader has to accept the same
        // comments and trailing commas.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var m = MapLoader.Load(map == "city" ? "maps/city.json" : "maps/highway.json");
        var ex = Assert.Throws<ContentException>(() => LevelLoader.Parse("levels/test.json", doc.RootElement, m));
        Assert.StartsWith("levels/test.json:", ex.Message);
        Assert.Contains(entry, ex.Message);
    }

    /// <summary>
    /// The rows are small maps with one fault each. A lane offset of 7 lies outside a 12 m street,
    /// whose half width is 6. On the loop, a width of 2400 less two corners of 300 leaves an 1800 m
    /// straight, and a town from 1750 to 2050 overruns it. The street from [1,1] to [2,3] is
    /// diagonal. Three lines need three street names, not two.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"X","kind":"grid","seed":1,"storeys":[2,12],"palette":["#FFFFFF"],"grid":{"lines":9,"blockSize":70,"streetWidth":12,"pavementWidth":3,"laneOffset":7,"speedLimit":13}}""", "grid.laneOffset")]
    [InlineData("""{"name":"X","kind":"grid","seed":1,"storeys":[2,12],"palette":["white"],"grid":{"lines":9,"blockSize":70,"streetWidth":12,"pavementWidth":3,"laneOffset":3,"speedLimit":13}}""", "palette[0]")]
    [InlineData("""{"name":"X","kind":"grid","seed":1,"storeys":[2,12],"palette":["#FFFFFF"],"parks":[[7,7,2,1]],"grid":{"lines":9,"blockSize":70,"streetWidth":12,"pavementWidth":3,"laneOffset":3,"speedLimit":13}}""", "parks[0]")]
    [InlineData("""{"name":"X","kind":"loop","seed":1,"storeys":[1,4],"palette":["#FFFFFF"],"loop":{"width":2400,"depth":1400,"cornerRadius":300,"roadWidth":16,"laneOffset":5,"pavementWidth":4,"speedLimit":22},"towns":[{"name":"A","start":1750,"length":300}]}""", "towns[0]")]
    [InlineData("""{"name":"X","kind":"grid","seed":1,"storeys":[2,12],"palette":["#FFFFFF"],"grid":{"lines":9,"blockSize":70,"streetWidth":12,"pavementWidth":3,"laneOffset":3,"speedLimit":13,"limits":{"quiet":30}}}""", "grid.limits")]
    [InlineData("""{"name":"X","kind":"grid","seed":1,"storeys":[2,12],"palette":["#FFFFFF"],"grid":{"lines":9,"blockSize":70,"streetWidth":12,"pavementWidth":3,"laneOffset":3,"speedLimit":13,"limits":{"main":500}}}""", "grid.limits.main")]
    [InlineData("""{"name":"X","kind":"grid","seed":1,"storeys":[2,12],"palette":["#FFFFFF"],"streets":[{"kind":"quiet","from":[1,1],"to":[1,3]}],"grid":{"lines":9,"blockSize":70,"streetWidth":12,"pavementWidth":3,"laneOffset":3,"speedLimit":13}}""", "streets[0].kind")]
    [InlineData("""{"name":"X","kind":"grid","seed":1,"storeys":[2,12],"palette":["#FFFFFF"],"streets":[{"kind":"main","from":[1,1],"to":[2,3]}],"grid":{"lines":9,"blockSize":70,"streetWidth":12,"pavementWidth":3,"laneOffset":3,"speedLimit":13}}""", "streets[0]")]
    [InlineData("""{"name":"X","kind":"loop","seed":1,"storeys":[1,4],"palette":["#FFFFFF"],"loop":{"width":2400,"depth":1400,"cornerRadius":300,"roadWidth":16,"laneOffset":5,"pavementWidth":4,"speedLimit":22,"limits":{"open":100,"bend":80}},"towns":[{"name":"A","start":250,"length":300}]}""", "loop.limits.town")]
    [InlineData("""{"name":"X","kind":"maze","seed":1,"storeys":[1,4],"palette":["#FFFFFF"]}""", "kind")]
    [InlineData("""{"name":"X","kind":"grid","seed":1,"storeys":[2,12],"palette":["#FFFFFF"],"streetNames":{"i":["A","B"],"j":["C","D"]},"grid":{"lines":3,"blockSize":70,"streetWidth":12,"pavementWidth":3,"laneOffset":3,"speedLimit":13}}""", "streetNames.i")]
    [InlineData("""{"name":"X","kind":"grid","seed":1,"storeys":[2,12],"palette":["#FFFFFF"],"streetNames":{"i":["A","B","C"],"j":["D","Rue Émile","F"]},"grid":{"lines":3,"blockSize":70,"streetWidth":12,"pavementWidth":3,"laneOffset":3,"speedLimit":13}}""", "streetNames.j[1]")]
    public void A_bad_map_file_names_the_file_and_the_entry(string json, string entry)
    {
        using var doc = JsonDocument.Parse(json);
        var ex = Assert.Throws<ContentException>(() => MapLoader.Parse("maps/test.json", doc.RootElement));
        Assert.StartsWith("maps/test.json:", ex.Message);
        // The entry may stand anywhere after the file name, so the wording of the message can
        // change without breaking the rows.
        Assert.Contains(entry, ex.Message);
    }
}
