/*
 * Tests steering and route planning without the game's own bus physics. World builds a map from a
 * level table, then Drive lets a RouteFollower steer a small Model along a planned route, 0.02 s
 * at a time, and reports the time taken and the furthest distance off the street. Each level is
 * driven as two separate legs, start to pick-up and pick-up to drop, and the second begins with a
 * new model standing still at the pick-up. Position alone decides arrival on the first leg; the
 * second must also come to a stop.
 */
using System.Numerics;
using BusMission.Game.Autopilot;
using BusMission.Game.Content;
using BusMission.Game.Scenes.World;
using BusMission.Game.Tests.Content;
using BusMission.Game.World;
using BusMission.Testing;

namespace BusMission.Game.Tests.Autopilot;

/// <summary>The route follower on a simple bicycle-model bus: it reaches every stop and keeps to the streets.</summary>
public class AutopilotRouteTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public AutopilotRouteTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    private sealed class Model
    {
        public Vector3 Pos;
        /// <summary>
        /// Yaw 0 faces -Z, and a falling yaw swings the heading towards +X.
        /// </summary>
        public float Yaw; // radians, forward = (-sin, -cos)
        public float V;
        public Vector3 Forward => new(-MathF.Sin(Yaw), 0, -MathF.Cos(Yaw));

        public void Step(float steer, float throttle, float brake, float dt)
        {
            // Drag grows with the square of the speed, so full throttle levels off where 0.01 * V
            // * V = 1.6, at about 12.6 m/s. The clamp below keeps braking from turning into
            // reversing.
            V += (throttle * 1.6f - brake * 4f - 0.01f * V * V) * dt;
            V = MathF.Max(0, V);
            // Full steer is a wheel angle of 35 degrees; with the 6.5 m wheelbase used below, that
            // gives a turning radius of 6.5 / tan 35°, about 9.3 m.
            var delta = steer * 35f * MathF.PI / 180f;
            // Positive steer turns right: the heading turns towards -X ... right of forward.
            Yaw -= V * MathF.Tan(delta) / 6.5f * dt;
            Pos += Forward * V * dt;
        }
    }

    private static WorldMap World(LevelTable table)
    {
        WorldMap? w = null;
        Harness.WithScene(s =>
        {
            var nav = new BusMission.Engine.Navigation.NavMeshBuilder();
            w = table.Map.Grid is not null ? CityWorld.Build(s, table.Map, nav) : HighwayWorld.Build(s, table.Map, nav);
        }, "W");
        return w!;
    }

    /// <summary>
    /// Gives infinite time when the goal is not reached within 600 simulated seconds, which the
    /// caller's IsFinite check turns into a failure naming the level.
    /// </summary>
    private static (float Time, float WorstOffRoad) Drive(WorldMap world, RoadPose from, RoadPose goal, bool stop, Func<Vector3, float> offRoad)
    {
        var f = new RouteFollower { SpeedLimit = world.Roads.SpeedLimit };
        // The inverse of Model.Forward: a direction of (1, 0, 0) gives a yaw of -π/2, whose
        // forward is (1, 0, 0) again.
        var m = new Model { Pos = from.Position, Yaw = MathF.Atan2(-from.Direction.X, -from.Direction.Z) };
        f.SetRoute(world.Roads.Route(m.Pos, m.Forward, goal), goal.Position);
        var worst = 0f;
        for (var t = 0f; t < 600; t += 0.02f)
        {
            var (steer, target, toGoal) = f.Update(m.Pos, m.Forward, m.V, stop ? 0 : 3);
            if (stop && toGoal < 1.5f) target = 0;
            var err = target - m.V;
            // Throttle and brake are proportional to the speed error: 2 m/s too slow gives 0.7
            // throttle, 2 m/s too fast gives 0.6 brake. Between 0.6 too fast and 0.3 too slow the
            // bus coasts, except that a target near zero gets full brake, so that it really comes
            // to rest.
            m.Step(steer, err > 0.3f ? Math.Clamp(err * 0.35f, 0, 1) : 0, err < -0.6f ? Math.Clamp(-err * 0.3f, 0, 1) : (target < 0.1f && m.V < 1.5f ? 1 : 0), 0.02f);
            worst = MathF.Max(worst, offRoad(m.Pos));
            var d = Vector2.Distance(new(m.Pos.X, m.Pos.Z), new(goal.Position.X, goal.Position.Z));
            if (!stop && d < 5) return (t, worst);
            if (stop && d < 3 && m.V < 0.3f) return (t, worst);
        }
        return (float.PositiveInfinity, worst);
    }

    [Theory]
    [MemberData(nameof(MapAndLevelFileTests.LevelFiles), MemberType = typeof(MapAndLevelFileTests))]
    public void Every_level_is_driven_start_to_pickup_to_drop_on_the_road(string file)
    {
        var table = LevelLoader.Load(file);
        var world = World(table);
        // Only grid maps get a real measure; on the others the distance is always 0, so there the
        // test proves arrival but not road-keeping.
        Func<Vector3, float> offRoad;
        if (table.Map.Grid is { } g)
        {
            var half = (g.Lines - 1) / 2f;
            offRoad = p =>
            {
                // Distance from one coordinate to the nearest street centre line. Lines are
                // centred on the origin, so 9 of them give half = 4 and line k lies at (k - 4) *
                // Pitch; the clamp measures points outside the grid from its outermost line.
                float Off(float c) { var k = MathF.Round(c / g.Pitch + half); k = Math.Clamp(k, 0, g.Lines - 1); return MathF.Abs(c - (k - half) * g.Pitch); }
                // Being near a line on either axis is enough to be on a street, hence the smaller
                // distance. With a 12 m street, 7 m from the nearest centre line counts as 1 m
                // off.
                return MathF.Max(0, MathF.Min(Off(p.X), Off(p.Z)) - g.StreetWidth / 2);
            };
        }
        else offRoad = _ => 0;
        foreach (var level in table.Levels)
        {
            var start = world.Resolve(level.Start);
            var pick = world.Resolve(level.Pickup, LevelSites.StopShift);
            var drop = world.Resolve(level.Drop, LevelSites.StopShift);
            var (t1, off1) = Drive(world, start, pick, false, offRoad);
            var (t2, off2) = Drive(world, pick, drop, true, offRoad);
            _out.WriteLine($"level {level.Index}: {t1:0.0} s to the pick-up, {t2:0.0} s to the drop, {MathF.Max(off1, off2):0.00} m off");
            Assert.True(float.IsFinite(t1) && float.IsFinite(t2), $"level {level.Index}: {t1} s to the pick-up, {t2} s to the drop");
            // The bus body reaches 1.25 m beyond its centre line; a wheel over the kerb on a corner is tolerated.
            Assert.True(MathF.Max(off1, off2) < 1.0f, $"level {level.Index}: {MathF.Max(off1, off2):0.0} m off the street");
        }
    }
}
