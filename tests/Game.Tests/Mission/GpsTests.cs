/*
 * Checks the route line that GpsHandler draws from the player's bus to the active object tagged
 * "Target". City builds a small crossroads with known coordinates, so the expected corners can be
 * worked out by hand, and the tests then move the bus, the goals or the mesh and read the line
 * again. The handler needs a player vehicle, a navigation mesh and an active goal; while one of
 * them is missing, the line keeps its last points. A last test runs the same road filter over the
 * levels of both full maps.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Engine.Rendering;
using BusMission.Game.Mission;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Mission;

public class GpsTests
{
    /// <summary>
    /// Handles to the scene's objects. They are filled inside the scene callback in City and are
    /// null until it has run.
    /// </summary>
    private sealed class Map
    {
        public SceneObject Bus = null!;
        public SceneObject Goal = null!;
        public SceneObject Other = null!;
        public LineRenderer Line = null!;
        public GpsHandler Gps = null!;
    }

    /// <summary>
    /// Two streets crossing at the origin (12 m wide, 200 m long); the bus at the west end, one goal
    /// up the north street and another, inactive, at the east end.
    /// </summary>
    private static (GameEngine, Map) City(bool withBus = true)
    {
        var m = new Map();
        var e = WalkerTests.Engine(s =>
        {
            // The bounds are given as west, north, east and south edges. The two strips overlap in
            // the 12 m square round the origin, which joins them into one network.
            s.Engine.Navigation.Mesh = new NavMeshBuilder().AddBounds(-100, -6, 100, 6, area: NavAreas.Road).AddBounds(-6, -100, 6, 100, area: NavAreas.Road).Build();
            m.Bus = s.CreateObject("Bus");
            m.Bus.Transform.Position = new Vector3(-90, 0, 0);
            // The route starts from the bus's first child, not from the bus itself, so the vehicle
            // must have one. It sits 1 m up, while the line's points lie on the mesh at height 0.
            s.CreateObject("Body", m.Bus).Transform.LocalPosition = new Vector3(0, 1, 0);
            m.Goal = s.CreateObject("Stop");
            m.Goal.Tag = "Target";
            m.Goal.Transform.Position = new Vector3(0, 0, -90);
            m.Other = s.CreateObject("Drop");
            m.Other.Tag = "Target";
            m.Other.Transform.Position = new Vector3(90, 0, 0);
            // Both goals carry the tag, and being active is what tells the current one from the
            // other.
            m.Other.SetActive(false);
            var line = s.CreateObject("Route line");
            m.Line = line.AddComponent<LineRenderer>();
            m.Gps = s.CreateObject("GPS").Add(new GpsHandler { lineRenderer = m.Line });
            if (withBus) VehiclePackage.Of(s.Engine).PlayerVehicle = m.Bus;
        });
        return (e, m);
    }

    /// <summary>
    /// Advances by exactly one fixed time step, within which the tests expect the line to be
    /// redrawn.
    /// </summary>
    private static void PhysicsStep(GameEngine e) => e.Step(e.Time.FixedDeltaTime);

    /// <summary>
    /// Needs a line of at least one point.
    /// </summary>
    private static Vector3 End(LineRenderer l) => l.GetPosition(l.PositionCount - 1);

    [Fact]
    public void The_line_runs_from_the_bus_round_the_corner_to_the_goal_and_follows_a_moved_goal()
    {
        var (e, m) = City();
        e.Run(2);
        Assert.Same(m.Gps, GpsHandler.instance(e));
        Assert.Same(m.Bus.Transform.GetChild(0), GpsHandler.From(e));
        Assert.Same(m.Goal.Transform, GpsHandler.target(e));
        // Start, bend and goal. The bend is the inner corner at (-6, -6), where the north edge of
        // the west street meets the west edge of the north street.
        Assert.Equal(3, m.Line.PositionCount);
        Assert.Equal(new Vector3(-90, 0, 0), m.Line.GetPosition(0));
        Assert.Equal(new Vector3(-6, 0, -6), m.Line.GetPosition(1));
        Assert.Equal(new Vector3(0, 0, -90), End(m.Line));

        m.Goal.Transform.Position = new Vector3(2, 0, -60);
        PhysicsStep(e);
        Assert.Equal(new Vector3(2, 0, -60), End(m.Line));
    }

    [Fact]
    public void The_line_leads_to_the_new_goal_and_stays_put_while_none_is_active()
    {
        var (e, m) = City();
        e.Run(2);
        m.Goal.SetActive(false);
        m.Other.SetActive(true);
        PhysicsStep(e);
        // The east goal lies straight ahead, so no bend is left between the two ends.
        Assert.Equal(2, m.Line.PositionCount);
        Assert.Equal(new Vector3(90, 0, 0), End(m.Line));

        m.Other.SetActive(false);
        // A copy taken before the bus moves, so a line redrawn from the new position would differ
        // from it.
        var drawn = m.Line.Points.ToArray();
        m.Bus.Transform.Position = new Vector3(-50, 0, 0);
        e.Run(5);
        Assert.Equal(drawn, m.Line.Points.ToArray());
        Assert.Equal(drawn, m.Gps.Points);
        Assert.Null(GpsHandler.target(e));
    }

    [Fact]
    public void A_route_of_one_corner_gives_a_line_of_one_point()
    {
        var (e, m) = City();
        // Start and goal coincide, so the path has a single corner, set down on the mesh at height
        // 0.
        m.Goal.Transform.Position = new Vector3(-90, 1, 0); // where the bus's first part is
        e.Run(2);
        Assert.Equal(1, m.Line.PositionCount);
        Assert.Equal(new Vector3(-90, 0, 0), m.Line.GetPosition(0));
    }

    [Fact]
    public void Without_a_player_vehicle_or_a_mesh_the_line_keeps_what_the_scene_gave_it()
    {
        var (e, m) = City(withBus: false);
        // Gives the line a recognisable shape, (0, 0, 0) and (1, 1, 1), that no route here would
        // produce.
        m.Line.PositionCount = 2;
        m.Line.SetPosition(1, Vector3.One);
        e.Run(5);
        Assert.Equal(new[] { Vector3.Zero, Vector3.One }, m.Line.Points.ToArray());
        Assert.Null(GpsHandler.From(e));

        // The vehicle is now present and the mesh is gone, so each missing requirement is tried by
        // itself.
        VehiclePackage.Of(e).PlayerVehicle = m.Bus;
        e.Navigation.Mesh = null;
        e.Run(5);
        Assert.Equal(new[] { Vector3.Zero, Vector3.One }, m.Line.Points.ToArray());
    }

    [Fact]
    public void An_unreachable_goal_is_drawn_as_far_as_the_route_goes()
    {
        var (e, m) = City();
        // Two stretches of road with a gap from x = 100 to x = 200. The goal at 210 is on the far
        // one, so the line ends at the near edge of the gap.
        var b = new NavMeshBuilder().AddBounds(-100, -6, 100, 6, area: NavAreas.Road).AddBounds(200, -6, 220, 6, area: NavAreas.Road);
        e.Navigation.Mesh = b.Build();
        m.Goal.Transform.Position = new Vector3(210, 0, 0);
        e.Run(2);
        Assert.Equal(new Vector3(100, 0, 0), End(m.Line));
    }

    /// <summary>
    /// An L of road (west to east, then north) round a square of pavement: the way over the
    /// pavement is shorter, the line still keeps to the road; a bus up on the pavement is led
    /// back onto it by the shortest way.
    /// </summary>
    [Fact]
    public void The_line_keeps_to_the_road_round_a_pavement_corner_and_leads_a_bus_on_the_pavement_back_to_it()
    {
        var (e, m) = City();
        // The last square gets no road area and stands for pavement. Straight across it the way is
        // about 127 m, round the corner at (-6, -6) about 168 m, so only the preference for roads
        // explains the longer line.
        e.Navigation.Mesh = new NavMeshBuilder()
            .AddBounds(-100, -6, 6, 6, area: NavAreas.Road)
            .AddBounds(-6, -100, 6, -6, area: NavAreas.Road)
            .AddBounds(-100, -100, -6, -6)
            .Build();
        m.Bus.Transform.Position = new Vector3(-90, 0, 0);
        m.Goal.Transform.Position = new Vector3(0, 0, -90);
        e.Run(2);
        Assert.Equal(new Vector3(-6, 0, -6), m.Line.GetPosition(1));
        AssertOnRoad(e, m.Line);

        // On the pavement: first onto the road beside it, then along it.
        m.Bus.Transform.Position = new Vector3(-60, 0, -40);
        e.Run(2);
        var first = m.Line.GetPosition(1);
        // From (-60, -40) the edge at z = -6 is 34 m away and the one at x = -6 is 54 m away.
        // Either edge is accepted, but not a point further across the road.
        Assert.True(MathF.Abs(first.Z + 6) < 0.01f || MathF.Abs(first.X + 6) < 0.01f, $"straight off the pavement to the road's edge, not across it to {first}");
        // Starts at the second stretch, because the first one has to cross the pavement.
        for (var i = 2; i < m.Line.PositionCount; i++)
            Assert.Equal(NavAreas.Road, e.Navigation.Mesh.AreaAt(Vector3.Lerp(m.Line.GetPosition(i - 1), m.Line.GetPosition(i), 0.5f)));
    }

    /// <summary>The route of every level of both maps, start to stop and stop to drop point, keeps to the streets.</summary>
    [Theory]
    [InlineData("Gameplay1")]
    [InlineData("Gameplay2")]
    public void Every_levels_route_keeps_to_the_roads_of_its_map(string scene)
    {
        var e = TestGame.Start(scene, frames: 3);
        var director = e.Scenes.FindFirst<PickManager>()!;
        // One path and one unattached line are reused for the 32 legs of a map; each leg
        // overwrites both.
        var path = new NavPath();
        var line = new LineRenderer();
        for (var n = 0; n < 16; n++)
            foreach (var (from, to) in new[] { (director.StartPoint[n], director.position[n]), (director.position[n], director.Droppoints[n]) })
            {
                Assert.True(e.Navigation.CalculatePath(from.Transform.Position, to.Transform.Position, path, GpsHandler.Roads));
                // Checked separately because a route cut short could also lie wholly on roads.
                Assert.Equal(NavPathStatus.Complete, path.Status);
                line.PositionCount = path.Corners.Count;
                for (var i = 0; i < path.Corners.Count; i++) line.SetPosition(i, path.Corners[i]);
                AssertOnRoad(e, line);
            }
    }

    /// <summary>Every point of the line and the middle of every stretch of it lie on a road.</summary>
    internal static void AssertOnRoad(GameEngine e, LineRenderer line)
    {
        // Samples each stretch at a quarter, half and three quarters of its length. The ends are
        // left out because corners lie on area borders: (-6, -6) touches both road and pavement. A
        // line of fewer than two points has no stretch to check.
        for (var i = 1; i < line.PositionCount; i++)
            foreach (var t in new[] { 0.25f, 0.5f, 0.75f })
            {
                var p = Vector3.Lerp(line.GetPosition(i - 1), line.GetPosition(i), t);
                Assert.True(e.Navigation.Mesh!.AreaAt(p) == NavAreas.Road, $"the line crosses {p}, not a road");
            }
    }
}
