/*
 * Builds the city and highway worlds, dressed or bare and plain or in full detail, and compares
 * them by their colliders, drawn parts, walking routes and street names. Dressed makes a world
 * without a running mission for the tests of layout, while the test of equal play starts two
 * complete games and steps them side by side. Under collects the objects of one branch of the
 * scene, and Footprint flattens a box collider to four corners on the ground. The small geometry
 * methods at the end work on those corners, in the order Footprint gives them, to measure
 * clearance from lanes and signs.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Game.Content;
using BusMission.Game.Scenes.World;
using BusMission.Game.Settings;
using BusMission.Game.Traffic;
using BusMission.Game.World;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Scenes;

/// <summary>The street dressing and the world's detail setting: what stands where, and that it never changes the game.</summary>
public class WorldDetailTests
{
    /// <summary>
    /// Scene names are passed instead of the modes themselves; ModeOf turns a name back into its
    /// mode.
    /// </summary>
    public static TheoryData<string> Modes => new() { GameMode.City.Scene, GameMode.Highway.Scene };

    private static GameMode ModeOf(string scene) => scene == GameMode.City.Scene ? GameMode.City : GameMode.Highway;

    /// <summary>A mode's world dressed as the mission scene dresses it, its mesh built.</summary>
    private static (GameEngine Engine, WorldMap World, LevelTable Table, List<LevelSite> Sites) Dressed(string scene, bool rich = true, bool dress = true)
    {
        var mode = ModeOf(scene);
        var table = mode.Levels();
        WorldMap? world = null;
        List<LevelSite>? sites = null;
        var e = Harness.WithScene(s =>
        {
            // One builder is handed to the world, the level sites and the dressing in turn, and
            // its mesh is built only after them. Built any earlier, the mesh would lack what was
            // added later, and the path comparisons would mean nothing.
            var nav = new NavMeshBuilder();
            world = mode.World.Build(s, table.Map, nav);
            sites = LevelSites.Build(s, world, table, s.CreateObject("Mission"), s.CreateObject("Levels"), s.CreateObject("Drops"), nav);
            if (dress) StreetDressing.Build(s, world, StreetDressing.PlacesOf(world, table), nav);
            s.Engine.Navigation.Mesh = nav.Build();
        }, before: en => DetailLevel.Set(en, rich));
        e.Step(1f / 60);
        return (e, world!, table, sites!);
    }

    /// <summary>
    /// Depth first, starting with the object itself, so a component on the root is found too.
    /// </summary>
    private static IEnumerable<SceneObject> Under(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Under(c.Object)) yield return d;
    }

    /// <summary>
    /// Climbs from the object to the root, so a group on the object itself or on any ancestor
    /// counts.
    /// </summary>
    private static bool InDetailGroup(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<DetailGroup>() is not null) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_game_plays_the_same_whether_the_world_is_drawn_plain_or_in_full_detail(string scene)
    {
        // Scene, level, traffic and autopilot are the same for both games; only the graphics
        // preset differs.
        GameEngine Game(bool detail) => TestGame.Start(TestGame.Options(scene, level: 2, traffic: TrafficDensity.Normal, autoplay: true),
            before: e => SettingsService.Of(e).Update(s => GraphicsQuality.ApplyPreset(s, detail ? GraphicsQuality.High : GraphicsQuality.Low)));
        var plain = Game(false);
        var rich = Game(true);
        // Makes sure the presets really gave two different levels of detail, or the comparison
        // below would prove nothing.
        Assert.False(DetailLevel.RichIn(plain));
        Assert.True(DetailLevel.RichIn(rich));

        // The same solid world, nothing of it in what only one level of detail draws.
        static List<string> Solids(GameEngine e) => e.Scenes.Active.Objects
            .SelectMany(o => o.GetComponents<BoxCollider>().Where(c => c.IsActiveAndEnabled).Select(c => (o, c)))
            .Select(p => $"{p.o.Name} {p.o.Transform.Position} {p.o.Transform.Rotation} {p.c.Size} {p.c.Center} {p.c.IsTrigger}").ToList();
        var solids = Solids(plain);
        // The lists are compared in order, so the colliders must match one by one in the order the
        // scene holds them, as well as in place and size.
        Assert.Equal(solids, Solids(rich));
        Assert.DoesNotContain(rich.Scenes.Active.Objects, o => o.GetComponent<Collider>() is not null && InDetailGroup(o));

        // And the autopilot's run, step by step: the bus, the traffic, the people.
        var busPlain = plain.Scenes.FindFirst<BusController>()!.Transform;
        var busRich = rich.Scenes.FindFirst<BusController>()!.Transform;
        var carsPlain = plain.Scenes.FindFirst<TrafficSystem>()!;
        var carsRich = rich.Scenes.FindFirst<TrafficSystem>()!;
        var peoplePlain = plain.Scenes.FindFirst<PavementWalkers>()!;
        var peopleRich = rich.Scenes.FindFirst<PavementWalkers>()!;
        // 2,400 steps, 40 s of play, with both games stepped before each comparison so they are
        // always at the same frame.
        for (var f = 0; f < 60 * 40; f++)
        {
            plain.Step(1f / 60);
            rich.Step(1f / 60);
            // Exact equality, with no tolerance: a tiny difference would grow over later steps,
            // and the frame in the message tells where it began.
            Assert.True(busPlain.Position == busRich.Position && busPlain.Rotation == busRich.Rotation,
                $"at frame {f} the bus is at {busPlain.Position} drawn plain, {busRich.Position} in full detail");
            // Compares the whole sequences, so a car more, a car less or another order fails as
            // surely as a different position.
            Assert.Equal(carsPlain.Active.Select(c => c.Position), carsRich.Active.Select(c => c.Position));
            Assert.Equal(peoplePlain.Active.Select(w => w.Position), peopleRich.Active.Select(w => w.Position));
        }
        // Two buses that never moved would match as well, so the run must have taken the bus more
        // than 50 m from its start.
        Assert.True(Vector3.Distance(busPlain.Position, plain.Scenes.FindByName("StartPoint2")!.Transform.Position) > 50, "the bus drove off");
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Dressing_keeps_off_the_lanes_and_the_level_places_and_is_drawn_wherever_it_is_solid(string scene)
    {
        foreach (var rich in new[] { true, false })
        {
            var (e, world, table, _) = Dressed(scene, rich);
            var places = StreetDressing.PlacesOf(world, table);
            var dressing = e.Scenes.FindByName("StreetDressing")!;
            var solids = Under(dressing).SelectMany(o => o.GetComponents<BoxCollider>()).ToList();
            Assert.NotEmpty(solids);
            // Only what hangs under active objects counts as drawn, while the solids above are
            // taken without that filter. A collider whose only picture is switched off at this
            // level of detail is therefore caught.
            var drawn = Under(dressing).Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<MeshRenderer>()).Select(m => m.Transform.Position).ToList();
            // What the world itself is dressed with (its trees, the bridges' walls) keeps off the lanes too, under a bus's height.
            var worldDressing = e.Scenes.FindByName("Dressing")!;
            // The subtraction gives the height of the collider's underside. A box 2 m tall centred
            // at 6 m starts at 5 m and is passed over, as a bus fits beneath; one 4 m tall there
            // starts at 4 m and is checked.
            var country = Under(worldDressing).SelectMany(o => o.GetComponents<BoxCollider>())
                .Where(c => c.Transform.LocalToWorldMatrix.Translation.Y + c.Center.Y - c.Size.Y / 2 < 4.6f).ToList();
            Assert.NotEmpty(country);

            // The lanes the bus and the traffic drive, as lines down the middle of each.
            var roads = world.Roads;
            // One line for each edge of the road graph, from its beginning to its full length,
            // shifted sideways by the lane offset.
            var lanes = Enumerable.Range(0, roads.EdgeCount).Select(k => (roads.PointOn(k, 0, roads.LaneOffset), roads.PointOn(k, roads.LengthOf(k), roads.LaneOffset))).ToList();
            // Half the widest bus and 0.4 m to spare, so a widest bus of 2.5 m would ask for 1.65
            // m from the middle of the lane.
            var clearance = BusCatalog.All.Max(b => b.Width) / 2 + 0.4f;
            // The speed signs' poles, each with room round it for its face.
            var poles = e.Scenes.FindAll<BoxCollider>().Where(c => c.Object.Name == SpeedSign.PoleName).Select(c => c.Transform.LocalToWorldMatrix.Translation).ToList();
            Assert.NotEmpty(poles);
            foreach (var c in solids)
            {
                // The same point given twice makes a segment of no length, so Distance measures
                // from the pole to the sides. It gives more than 0 for a pole in the middle of a
                // footprint too, which is why Within is asked as well.
                foreach (var p in poles)
                    Assert.True(!Within(Footprint(c), p) && Distance(Footprint(c), p, p) >= 0.6f, $"{c.Object.Name} at {c.Transform.LocalToWorldMatrix.Translation} stands in the speed sign at {p}");
                var at = c.Transform.LocalToWorldMatrix.Translation;
                // Measured from the collider's origin, on the level, with 4 m of allowance under
                // the distance the dressing is meant to keep.
                Assert.True(places.All(p => Flat(p - at).Length() > StreetDressing.KeepClear - 4f), $"{c.Object.Name} at {at} stands at a level's place");
                var footprint = Footprint(c);
                foreach (var (a, b) in lanes)
                    Assert.True(Distance(footprint, a, b) >= clearance, $"{c.Object.Name} at {at} stands {Distance(footprint, a, b):0.00} m from the middle of a lane");
                // Solid at every level of detail, so drawn at every one: no hidden obstacle.
                Assert.True(drawn.Any(p => Flat(p - at).Length() < 1.5f), $"{c.Object.Name} at {at} is solid but nothing is drawn there (rich {rich})");
            }
            // The world's own trees and walls are held to the lane clearance alone, not to the
            // checks on signs, level places and drawing.
            foreach (var c in country)
            {
                var footprint = Footprint(c);
                foreach (var (a, b) in lanes)
                    Assert.True(Distance(footprint, a, b) >= clearance, $"{c.Object.Name} at {c.Transform.LocalToWorldMatrix.Translation} stands {Distance(footprint, a, b):0.00} m from the middle of a lane");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_dressing_lengthens_no_passengers_way_to_the_door_nor_away_from_the_drop_off(string scene)
    {
        var (dressed, _, _, sites) = Dressed(scene);
        // The same world without the dressing, as the measure of how long each way was before.
        var (bare, _, _, _) = Dressed(scene, dress: false);
        var path = new NavPath();
        foreach (var site in sites)
        {
            // The door sits in a different place on each bus, so the way to it is checked for
            // every model.
            foreach (var spec in BusCatalog.All)
            {
                // The door's offset is turned by the stop mark's rotation and added to its
                // position, which gives the door's place for a bus standing on the mark.
                var door = site.StopMark.Transform.Position + Vector3.Transform(BusLooks.DoorTarget(spec), site.StopMark.Transform.Rotation);
                foreach (var from in site.WaitingSpots) Same(from, door, $"level {site.Index} to the door of the {spec.Name}");
            }
            for (var k = 0; k < site.AlightSpots.Length; k++) Same(site.AlightSpots[k], site.AlightDestinations[k], $"level {site.Index} away from the drop-off");
        }

        void Same(Vector3 from, Vector3 to, string what)
        {
            // Both calls fill the same path object, so Way hands back a length and a flag, and the
            // second search may overwrite the first.
            var (through, whole) = Way(dressed, from, to);
            Assert.True(whole, $"no way {what} through the dressed streets");
            var (before, _) = Way(bare, from, to);
            // Allows 0.3 m for small shifts in the corners: a way of 12.0 m without dressing may
            // be up to 12.3 m with it.
            Assert.True(through <= before + 0.3f, $"the way {what} is {through:0.0} m through the dressed streets, {before:0.0} m without");
        }

        (float Length, bool Whole) Way(GameEngine e, Vector3 from, Vector3 to)
        {
            // A path that is found but not complete does not count as a way, since it would end
            // short of its goal.
            var found = e.Navigation.CalculatePath(from, to, path) && path.Status == NavPathStatus.Complete;
            var length = 0f;
            // Adds up the legs between corners: (0,0,0), (3,0,0), (3,0,4) give 3 + 4 = 7 m. With
            // fewer than two corners the length stays 0.
            for (var i = 1; i < path.Corners.Count; i++) length += Vector3.Distance(path.Corners[i - 1], path.Corners[i]);
            return (length, found);
        }
    }

    [Fact]
    public void A_stop_is_named_after_its_street_or_its_town_and_its_shelter_shows_the_name_while_its_level_is_played()
    {
        var (_, city, cityTable, citySites) = Dressed(GameMode.City.Scene);
        // Level 0 stops on the street through junctions [4, *], and drops on the one through [*, 4].
        Assert.Equal("High Street", city.NameOf(citySites[0].Pickup));
        Assert.Equal("Green Lane", city.NameOf(citySites[0].Drop));
        Assert.All(citySites, s => Assert.NotNull(city.NameOf(s.Pickup)));
        Assert.Equal(16, cityTable.Levels.Count);
        foreach (var site in citySites)
        {
            // Searched under the level's own object, which ties the boards to that level and lets
            // them come and go with it.
            var boards = Under(site.LevelObject).Where(o => o.Name == "StopName").ToList();
            Assert.Equal(2, boards.Count);
            Assert.All(boards, b => Assert.True(Under(b).Count(o => o.Name == "Letter") >= 10, "the board has its name on it"));
        }

        var (_, highway, _, roadSites) = Dressed(GameMode.Highway.Scene);
        Assert.Equal("Millbrook", highway.NameOf(roadSites[0].Pickup));
        Assert.Equal("Oakridge", highway.NameOf(roadSites[0].Drop));
        // The start lies on the highway outside any named place, and such a point must give null,
        // not the nearest name.
        Assert.Null(highway.NameOf(roadSites[0].Start));
    }

    [Fact]
    public void In_full_detail_the_city_has_shops_and_roofs_of_their_own_all_within_their_blocks_and_none_drawn_plain()
    {
        string[] names = ["Awning", "ShopSign", "ShopWindow", "RoofTop", "RoofUnit"];
        // Left undressed, so the shops and roofs looked at come from the world's own building and
        // not from StreetDressing.
        var (rich, _, _, _) = Dressed(GameMode.City.Scene, dress: false);
        var blocks = rich.Scenes.FindAll<BoxCollider>().Where(c => c.Object.Name == "BlockCollider").Select(Footprint).ToList();
        var parts = Under(rich.Scenes.FindByName("Dressing")!).SelectMany(o => o.GetComponents<MeshRenderer>()).Where(m => names.Contains(m.Object.Name)).ToList();
        // Checked name by name, so that plenty of one kind cannot hide the lack of another.
        foreach (var name in names) Assert.True(parts.Count(m => m.Object.Name == name) >= 20, $"few parts named {name}");
        Assert.True(parts.Select(m => m.Color).Distinct().Count() >= 8, "the roofs and shops come in several colours");
        foreach (var m in parts)
        {
            // Every corner of the part on the ground within one block's collider: no bus reaches it.
            var t = m.Transform.LocalToWorldMatrix;
            var h = m.Size / 2;
            // The corners are taken in the part's own frame and then put through its matrix, so a
            // turned part is judged by where its corners really lie.
            var corners = new[] { new Vector3(-h.X, 0, -h.Z), new Vector3(h.X, 0, -h.Z), new Vector3(h.X, 0, h.Z), new Vector3(-h.X, 0, h.Z) }
                .Select(p => Vector3.Transform(p, t)).Select(p => new Vector2(p.X, p.Z)).ToArray();
            // One and the same block must hold all four corners; a part that straddles two
            // neighbouring blocks fails.
            Assert.True(blocks.Any(b => corners.All(c => Inside(b, c))), $"{m.Object.Name} at {m.Transform.Position} reaches out of its block");
        }

        var (plain, _, _, _) = Dressed(GameMode.City.Scene, rich: false, dress: false);
        // Inactive renderers are searched as well, so in the plain world these parts must be
        // absent, not merely hidden.
        Assert.DoesNotContain(plain.Scenes.FindAll<MeshRenderer>(includeInactive: true), m => names.Contains(m.Object.Name));
    }

    /// <summary>Whether a point lies within an axis-aligned footprint (with a centimetre to spare for rounding).</summary>
    private static bool Inside(Vector2[] box, Vector2 p) =>
        p.X >= box.Min(c => c.X) - 0.01f && p.X <= box.Max(c => c.X) + 0.01f && p.Y >= box.Min(c => c.Y) - 0.01f && p.Y <= box.Max(c => c.Y) + 0.01f;

    /// <summary>
    /// Drops the height, so that lengths taken afterwards are distances on the level.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    /// <summary>A box collider's corners on the ground.</summary>
    private static Vector2[] Footprint(BoxCollider c)
    {
        var m = c.Transform.LocalToWorldMatrix;
        var h = c.Size / 2;
        // The corners go round the box, each next to the one before, as Within and Distance need.
        // A box of size (2, 1, 4) with no centre offset or rotation, at (10, 0, 5), gives (9, 3),
        // (11, 3), (11, 7), (9, 7).
        return new[] { new Vector3(-h.X, 0, -h.Z), new Vector3(h.X, 0, -h.Z), new Vector3(h.X, 0, h.Z), new Vector3(-h.X, 0, h.Z) }
            .Select(p => Vector3.Transform(p + c.Center, m)).Select(p => new Vector2(p.X, p.Z)).ToArray();
    }

    /// <summary>Whether a point lies within a convex footprint, its corners in order.</summary>
    private static bool Within(Vector2[] box, Vector3 p3)
    {
        var p = new Vector2(p3.X, p3.Z);
        // For each side, the sign of the cross product tells which side of it the point lies on.
        // In the square (0,0), (2,0), (2,2), (0,2), the point (1,1) gives 1 four times; (3,1)
        // gives 1 for the first side and -1 for the second, so it is outside.
        var signs = box.Select((a, i) => { var e = box[(i + 1) % box.Length] - a; var r = p - a; return MathF.Sign(e.X * r.Y - e.Y * r.X); }).ToList();
        // Either sign will do, so the corners may run clockwise or anticlockwise. A 0 means the
        // point is in line with a side, and the edge itself counts as within.
        return signs.All(v => v >= 0) || signs.All(v => v <= 0);
    }

    /// <summary>The least distance from a segment on the ground to a convex footprint (0 when it crosses it).</summary>
    private static float Distance(Vector2[] box, Vector3 a3, Vector3 b3)
    {
        Vector2 a = new(a3.X, a3.Z), b = new(b3.X, b3.Z);
        var best = float.MaxValue;
        for (var i = 0; i < box.Length; i++)
        {
            // The remainder brings the last corner back to the first, which closes the outline.
            var (p, q) = (box[i], box[(i + 1) % box.Length]);
            if (Crosses(a, b, p, q)) return 0;
            // Two segments that do not cross are closest at an end of one of them, so the four
            // distances from an end to the other segment are enough.
            best = MathF.Min(best, MathF.Min(MathF.Min(PointSegment(p, a, b), PointSegment(q, a, b)), MathF.Min(PointSegment(a, p, q), PointSegment(b, p, q))));
        }
        return best;
    }

    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // How far along the segment the nearest point lies, held between its ends. From (0,0) to
        // (4,0), the point (6,3) gives 24/16 = 1.5, cut to 1, and so a distance of about 3.6 to
        // (4,0). The small floor avoids dividing by zero when both ends are the same.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        // The first pair tells on which side of the line through a and b the points c and d lie;
        // the second pair does the same for a and b against the line through c and d.
        var d1 = Cross(b - a, c - a);
        var d2 = Cross(b - a, d - a);
        var d3 = Cross(d - c, a - c);
        var d4 = Cross(d - c, b - c);
        // Opposite signs in both pairs mean a true crossing. Segments that only touch give a
        // product of 0 and do not count, but Distance still comes to 0 for them through its end
        // points.
        return d1 * d2 < 0 && d3 * d4 < 0;
    }
}
