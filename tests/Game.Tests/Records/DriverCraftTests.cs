using System.Numerics;
using BusMission.Game.Autopilot;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Game.Records;
using BusMission.Game.Tests.Traffic;
using BusMission.Game.Traffic;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Records;

/// <summary>
/// What the record makes of the way the bus is driven, through the frame loop on the city's first
/// level with its traffic emptied: the passengers' comfort and their line, the turns shown or not,
/// the time over the limit, the harsh stops.
/// </summary>
public class DriverCraftTests
{
    private static (Streets Streets, DrivingRecorder Record) Level()
    {
        var s = Streets.Start("Gameplay1", level: 0).Empty();
        return (s, s.Engine.Scenes.FindFirst<DrivingRecorder>()!);
    }

    /// <summary>The level's boarding, run as the stop runs it: the passengers are aboard once it is done.</summary>
    private static void Board(Streets s, DrivingRecorder record)
    {
        PickManager._Instance(s.Engine)!.banktrig();
        s.Seconds(7.5);
        Assert.True(record.PeopleAboard, "the passengers did not board");
        Assert.False(s.Bus.IsFrozen);
    }

    /// <summary>The long street down the city's line 7 (junctions 7,0 to 7,8, all main street, clear of the level's stops), its first stretch.</summary>
    private static Lane LongStreet(Streets s) => s.CityLane((7, 0), (7, 1));

    [Fact]
    public void Braking_at_4_m_s2_with_people_aboard_lowers_the_comfort_and_one_passenger_says_so()
    {
        var (s, record) = Level();
        Board(s, record);
        s.PlaceBus(LongStreet(s), 20);
        Assert.True(s.Cruise(50, () => s.Bus.SpeedKmh >= 49.5f, 40), "the bus never got to 50 km/h");
        // Pulling away gently costs the ride nothing.
        Assert.Equal(100f, record.Comfort.Value);
        Assert.Equal(0, record.Comfort.Lines);

        var hardest = 0f;
        void BrakeDown(float toKmh)
        {
            // 4.9 m/s² at full brake; the engine and the road take a little more.
            s.Bus.SetInput(new DriveInput(0, 0.76f, 0));
            Assert.True(s.Engine.RunUntil(() =>
            {
                hardest = MathF.Min(hardest, record.Comfort.Along);
                return s.Bus.SpeedKmh <= toKmh;
            }, 60 * 10), "the bus did not slow down");
        }
        BrakeDown(5);
        Assert.InRange(hardest, -4.4f, -3.6f);
        Assert.True(record.Comfort.Value < 85f, $"comfort {record.Comfort.Value} after a stop at {-hardest:0.0} m/s²");
        Assert.Equal(1, record.Comfort.Lines);
        Assert.Equal("Easy on the brakes!", record.Comfort.LastLine);
        Assert.Equal("“Easy on the brakes!”", s.Engine.Scenes.FindFirst<PassengerLine>()!.Showing);

        // Again within ten seconds: the comfort drops further, and nobody says it twice.
        var after = record.Comfort.Value;
        var said = s.Engine.Time.Time;
        Assert.True(s.Cruise(30, () => s.Bus.SpeedKmh >= 20f, 8));
        BrakeDown(8);
        Assert.True(s.Engine.Time.Time - said < 9, "the second stop came too late to tell");
        Assert.True(record.Comfort.Value < after - 3f, $"comfort {record.Comfort.Value} after a second hard stop, {after} after the first");
        Assert.Equal(1, record.Comfort.Lines);
    }

    [Theory]
    [InlineData(Indicator.Off, 1)]
    [InlineData(Indicator.Left, 0)]
    [InlineData(Indicator.Right, 1)]
    [InlineData(Indicator.Hazard, 1)]
    public void A_turn_at_a_junction_counts_unless_its_indicator_was_on_before_it(Indicator signal, int unsignalled)
    {
        var (s, record) = Level();
        // Down line 2, then left along line 2 at the junction (2, 2).
        s.PlaceBus(s.CityLane((2, 1), (2, 2)), 15);
        var roads = record.World!.Roads;
        var goal = roads.Pose(2 * 9 + 2, 3 * 9 + 2, 0.6f);
        var follower = new RouteFollower { MinTurnRadius = s.Bus.Spec.TurningCircle / 2 };
        var t = s.Bus.Transform;
        follower.SetRoute(roads.Route(t.Position, t.Forward, goal), goal.Position);
        Assert.True(s.Engine.RunUntil(() =>
        {
            var speed = MathF.Abs(s.Bus.ForwardSpeed);
            var (steer, target, toGoal) = follower.Update(t.Position, t.Forward, speed, 2f);
            target = MathF.Min(target, 4f);
            s.Bus.SetInput(new DriveInput(speed < target - 0.3f ? 0.4f : 0, speed > target + 0.5f ? 0.3f : 0, steer, Signal: signal));
            return toGoal < 5f;
        }, 60 * 60), "the bus never got round the corner");
        Assert.Equal(1, record.Turns!.Turns);
        Assert.Equal(unsignalled, record.Turns.Unsignalled);
        Assert.Equal(unsignalled, record.Record.UnsignalledTurns);
    }

    [Fact]
    public void Going_straight_over_junctions_is_no_turn()
    {
        var (s, record) = Level();
        s.PlaceBus(LongStreet(s), 20);
        Assert.True(s.Cruise(30, () => s.BusFront(LongStreet(s)) > 3 * 82f, 60), "the bus did not get three junctions on");
        Assert.Equal(0, record.Turns!.Turns);
    }

    [Theory]
    [InlineData(62f, 10f)]
    [InlineData(53f, 0f)]
    public void Ten_seconds_over_the_limit_by_more_than_5_kmh_count_ten_seconds_of_speeding(float kmh, float counted)
    {
        var (s, record) = Level();
        s.PlaceBus(LongStreet(s), 20);
        bool Hold(Func<bool> done) => s.Engine.RunUntil(() =>
        {
            var v = s.Bus.SpeedKmh;
            s.Bus.SetInput(v > kmh + 1f ? new DriveInput(0, 0.1f, 0) : new DriveInput(Math.Clamp(0.5f + (kmh - v) * 0.3f, 0f, 1f), 0, 0));
            return done();
        }, 60 * 40);
        // Set going at the speed (a heavy bus takes most of a street to get there), then held at it.
        s.Body.Velocity = s.Bus.Transform.Forward * (kmh / 3.6f);
        Assert.True(Hold(() => s.Bus.SpeedKmh >= kmh - 0.5f && s.Bus.Gear >= 3), $"the bus did not keep {kmh} km/h: {s.Bus.SpeedKmh:0.0} km/h");
        Assert.Equal(50, record.Limits!.LimitKmh);
        var before = record.Record.SpeedingSeconds;
        var from = s.Engine.Time.Time;
        Assert.True(Hold(() => s.Engine.Time.Time - from >= 10));
        Assert.InRange(s.Bus.SpeedKmh, kmh - 1.5f, kmh + 1.5f);
        Assert.Equal(50, record.Limits.LimitKmh);
        Assert.InRange(record.Record.SpeedingSeconds - before, counted - 0.5f, counted + 0.5f);
    }

    [Fact]
    public void Into_a_quiet_street_the_limit_changes_at_its_sign_and_the_screen_shows_it()
    {
        var (s, record) = Level();
        // Down line 1 from a main street into the quiet one by the park.
        var main = s.CityLane((1, 4), (1, 5));
        var quiet = s.CityLane((1, 5), (1, 6));
        s.PlaceBus(main, main.Length - 25);
        var sign = s.Engine.Scenes.FindFirst<LimitSign>()!;
        s.Engine.Run(2);
        Assert.Equal((50, "50"), (record.Limits!.LimitKmh, sign.Figure!.Text));
        Assert.True(s.Cruise(20, () => Vector3.Dot(s.Bus.Transform.Position - quiet.Origin, quiet.Direction) > 3f, 20));
        // Past the junction, short of the sign: the street's limit is not in force yet.
        Assert.Equal(50, record.Limits.LimitKmh);
        Assert.True(s.Cruise(20, () => Vector3.Dot(s.Bus.Transform.Position - quiet.Origin, quiet.Direction) > record.World!.LimitSignAlong + 1f, 20));
        s.Engine.Run(2);
        Assert.Equal((30, "30"), (record.Limits.LimitKmh, sign.Figure.Text));
    }

    [Fact]
    public void Driving_over_a_zebra_counts_each_person_on_it_once_and_an_empty_one_nobody()
    {
        // The busy city's people, and no cars to meet on the way.
        var s = Streets.Start("Gameplay1", TrafficDensity.Busy, level: 0).Empty();
        var record = s.Engine.Scenes.FindFirst<DrivingRecorder>()!;
        var crossings = s.Traffic.Network.Crossings;
        var roads = s.Traffic.Network.Roads;

        // Over a crossing towards its junction, from 20 m before it, at 15 km/h until the bus is past it.
        void DriveOver(Crossing c)
        {
            var lane = s.Traffic.Network.LaneOf(roads.Reverse(c.Edge));
            var at = Vector3.Dot(c.Centre - lane.Origin, lane.Direction);
            s.PlaceBus(lane, at - 20 - s.Bus.Spec.Length / 2);
            Assert.True(s.Cruise(15, () => s.BusRear(lane) > at + c.Depth, 15), "the bus did not get over the crossing");
        }

        DriveOver(crossings.First(c => c.Walkers == 0));
        Assert.Equal(0, record.NotGivenWay);

        Assert.True(s.Engine.RunUntil(() => crossings.Any(c => c.Walkers >= 1), 60 * 90), "nobody crossed in a minute and a half");
        var busy = crossings.First(c => c.Walkers >= 1);
        var people = s.Traffic.Walkers!.Active.Where(w => w.OnCrossing >= 0 && crossings[w.OnCrossing] == busy).ToList();
        DriveOver(busy);
        Assert.InRange(record.NotGivenWay, 1, people.Count + 2);
        Assert.Equal(record.NotGivenWay, record.Record.NotGivenWay);
    }

    [Fact]
    public void Coming_into_a_stop_at_30_kmh_is_a_harsh_stop_and_at_10_kmh_it_is_not()
    {
        var (s, record) = Level();
        var director = PickManager._Instance(s.Engine)!;
        // From the start mark up the street into the stop, at 30 km/h; the arrival takes the bus over.
        Assert.True(s.Cruise(30, () => s.Bus.IsFrozen, 40), "the bus never reached the stop");
        s.Engine.Run(2);
        Assert.InRange(record.PickupSpeed, 27f, 33f);
        Assert.Equal(1, record.HarshStops);
        // The arrival itself is what it always was: the bus frozen on the stop's mark.
        Assert.Equal(director.position[0].Transform.Position, s.Bus.Transform.Position);

        s.Seconds(7.5);
        var drop = s.CityLane((4, 4), (5, 4));
        s.PlaceBus(drop, 6);
        var clock = director.Timee!.GetComponent<Timers>()!;
        Assert.True(s.Cruise(10, () => clock.Stopped, 20), "the bus never reached the drop-off");
        s.Engine.Run(2);
        Assert.InRange(record.DropSpeed, 8f, 12f);
        Assert.Equal(1, record.HarshStops);
        Assert.Equal(1, record.Record.HarshStops);
    }
}
