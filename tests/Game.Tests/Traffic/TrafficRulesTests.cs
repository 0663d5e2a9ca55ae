using System.Numerics;
using BusMission.Game.Traffic;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Traffic;

/// <summary>The rules that keep the streets moving: zebras, lights, the way round the bus, new cars.</summary>
[Collection("Scenes")]
public class TrafficRulesTests
{
    /// <summary>The zebra across the street from junction (4, 4) towards (4, 5), and its signal.</summary>
    private static Crossing Zebra(Streets s) => s.CityLane((4, 4), (4, 5)).CrossingAtStart!.Value.Crossing;

    private static Vector3 Landing(Crossing c, float side) => c.Centre + c.Across * (side * (c.Width / 2 + PavementWalkers.LandingDistance));

    [Fact]
    public void A_walker_reaching_a_crowded_kerb_leaves_the_zebra()
    {
        var s = Streets.Start().Empty();
        s.PlaceBus(s.CityLane((1, 1), (1, 2)), 40);
        var walkers = s.NoStrollers();
        var c = Zebra(s);
        var signal = c.Signal!;
        // The walk on: the other street's green has just begun.
        signal.Restart(c.CarGroup ^ 1);
        var near = Landing(c, -1);
        var far = Landing(c, 1);
        var crosser = walkers.PlaceWalker(near - c.Across * 1.5f, far + c.Across * 4f)!;
        Assert.True(s.Engine.RunUntil(() => crosser.OnCrossing == c.Id, 60 * 10), "the walker never stepped out");
        // The walk over; a crowd stands about at the far kerb, right where the crossing lands.
        signal.Restart(c.CarGroup);
        var crowd = new List<Walker>();
        for (var k = 0; k < 6; k++)
        {
            var spot = far + c.Across * (k % 2 * 0.65f) + c.Along * ((k / 2 - 1) * 0.65f);
            var w = walkers.PlaceWalker(spot, spot)!;
            w.Agent.IsStopped = true;
            crowd.Add(w);
        }

        // Off the carriageway it no longer counts on the zebra, however its way on is held up.
        Assert.True(s.Engine.RunUntil(() => crosser.OnCrossing < 0 && c.Walkers == 0, 60 * 25), $"{crosser} still counts on the zebra ({c.Walkers} on it)");
        Assert.False(c.Contains(crosser.Position, 0.5f, 0.3f), $"{crosser} is still on the carriageway");
        Assert.False(s.Traffic.AnythingOn(c) && c.Walkers > 0);
    }

    [Fact]
    public void A_bus_waiting_at_the_stop_line_leaves_the_zebra_ahead_open()
    {
        var s = Streets.Start().Empty();
        var lane = s.CityLane((4, 3), (4, 4));
        var c = lane.CrossingAtEnd!.Value.Crossing;
        // Its front at the stop line, just short of the zebra.
        s.PlaceBus(lane, lane.StopAt - s.Bus.Spec.Length / 2);
        s.Seconds(1);
        Assert.False(s.Traffic.AnythingOn(c), "the zebra counts as in use");

        // People do cross there while the bus waits.
        var walkers = s.NoStrollers();
        c.Signal!.Restart(c.CarGroup ^ 1);
        var w = walkers.PlaceWalker(Landing(c, -1) - c.Across * 1f, Landing(c, 1) + c.Across * 5f)!;
        Assert.True(s.Engine.RunUntil(() => w.OnCrossing == c.Id, 60 * 10), "nobody set off over the zebra");
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(15f, false)]
    public void A_car_that_can_still_stop_in_comfort_stops_for_an_amber_and_one_that_cannot_goes_on(float fromLine, bool stops)
    {
        var s = Streets.Start().Empty();
        s.PlaceBus(s.CityLane((1, 1), (1, 2)), 40);
        var lane = s.CityLane((4, 5), (4, 6));
        var signal = lane.Signal!;
        signal.Restart(lane.SignalGroup);
        Assert.True(s.Engine.RunUntil(() => signal.LightFor(lane.SignalGroup) == SignalLight.Amber, 60 * 20));
        var car = s.Traffic.PlaceCar(lane, lane.StopAt - fromLine - 2.3f, speed: 12, kind: CarKind.Car)!;
        var lineAt = s.Engine.Time.Time;
        double? overLine = null;
        for (var f = 0; f < 60 * 8; f++)
        {
            s.Engine.Step(1f / 60);
            if (overLine is null && (car.Connector is not null || car.Lane != lane || car.S + car.Half > lane.StopAt + 0.05f)) overLine = s.Engine.Time.Time - lineAt;
        }
        if (stops)
        {
            Assert.Null(overLine);
            Assert.True(car.Speed < 0.1f, $"still going at {car.Speed} m/s");
        }
        else
        {
            // Over the line before the amber ran out.
            Assert.NotNull(overLine);
            Assert.True(overLine < signal.Amber, $"over the line {overLine:0.0} s after the amber began");
        }
    }

    [Theory]
    [InlineData("round")]
    [InlineData("elsewhere")]
    public void A_car_held_behind_a_parked_bus_goes_round_it_or_turns_elsewhere_within_a_minute(string way)
    {
        var s = Streets.Start().Empty();
        var knocks = 0;
        s.Traffic.Knocked += (_, _) => knocks++;
        if (way == "round")
        {
            // The bus stands in the middle of a stretch: the car behind it goes round on the other side of the road.
            var lane = s.CityLane((4, 1), (4, 2));
            s.PlaceBus(lane, lane.Length / 2);
            s.Bus.SetInput(new DriveInput(0, 1, 0, Handbrake: true));
            var car = s.Traffic.PlaceCar(lane, lane.Start + 10, speed: 8, kind: CarKind.Car)!;
            var busFront = Vector3.Dot(s.Bus.Transform.Position - lane.Origin, lane.Direction) + s.Bus.Spec.Length / 2;
            Assert.True(s.Engine.RunUntil(() => car.Lane != lane || car.S - car.Half > busFront + 1f, 60 * 60), $"still behind the bus: {car}");
        }
        else
        {
            // The bus stands at the start of the way out the car meant to take: it takes another.
            var lane = s.CityLane((4, 2), (4, 3));
            var next = s.CityLane((4, 3), (4, 4));
            s.PlaceBus(next, next.ClearOfJunction + s.Bus.Spec.Length / 2 + 0.5f);
            s.Bus.SetInput(new DriveInput(0, 1, 0, Handbrake: true));
            var car = s.Traffic.PlaceCar(lane, lane.StopAt - 30f, speed: 6, kind: CarKind.Car)!;
            foreach (var o in lane.Out)
                if (o.To == next) car.Next = o;
            Assert.True(s.Engine.RunUntil(() => car.Lane != lane && car.Lane != next, 60 * 60), $"still waiting for the way the bus stands in: {car}");
        }
        Assert.Equal(0, knocks);
        Assert.Empty(s.Log.Exceptions);
    }

    [Fact]
    public void A_new_car_does_not_brake_hard_in_its_first_seconds()
    {
        var s = Streets.Start("Gameplay1", TrafficDensity.Busy, level: 5, autoplay: true);
        var watched = new Dictionary<TrafficCar, List<float>>();
        s.Traffic.Spawned += car => watched[car] = new List<float>();
        var hardest = (Brake: 0f, What: "");
        for (var f = 0; f < 60 * 90; f++)
        {
            s.Engine.Step(1f / 60);
            foreach (var (car, speeds) in watched)
            {
                if (speeds.Count >= 5 * 60 || car.State != CarState.Driving) continue;
                speeds.Add(car.Speed);
                // Braking over a tenth of a second.
                if (speeds.Count > 6 && (speeds[^7] - speeds[^1]) / 0.1f is var brake && brake > hardest.Brake) hardest = (brake, car.ToString());
            }
        }
        Assert.True(watched.Count > 20, $"only {watched.Count} cars came");
        Assert.True(hardest.Brake <= 6f, $"{hardest.What} braked at {hardest.Brake:0.0} m/s² in its first seconds");
    }

    [Theory]
    [InlineData(21f, 5f, 6.3f)]
    [InlineData(8f, 3f, 4.2f)]
    public void A_lane_change_takes_longer_the_faster_the_car_goes_and_the_car_behind_need_not_brake_hard(float speed, float shortest, float longest)
    {
        var s = Streets.Start("Gameplay2", level: 0).Empty();
        var net = s.Traffic.Network;
        // The longest stretch of the loop, its kerb lane and the fast lane beside it; the bus far off.
        var lane = net.Lanes.Where(l => l.Index == 0).OrderByDescending(l => l.End - l.Start).First();
        var fast = net.LaneOf(lane.Edge, 1);
        s.PlaceBus(net.LaneOf(net.Roads.Reverse(lane.Edge), 0), 40);
        var slow = s.Traffic.PlaceCar(lane, lane.Start + 150f, speed: 4f, kind: CarKind.Van)!;
        slow.DesiredSpeed = 4f;
        var car = s.Traffic.PlaceCar(lane, lane.Start + 95f, speed: speed, kind: CarKind.Car)!;
        car.DesiredSpeed = speed;
        var behind = s.Traffic.PlaceCar(fast, lane.Start + 5f, speed: speed + 3f, kind: CarKind.Car)!;
        behind.DesiredSpeed = speed + 3f;
        float? began = null, ended = null;
        var hardest = 0f;
        var was = behind.Speed;
        for (var f = 0; f < 60 * 20 && ended is null; f++)
        {
            s.Engine.Step(1f / 60);
            if (began is null && car.Shift != 0) began = f / 60f;
            if (began is not null && car.Shift == 0) ended = f / 60f;
            hardest = MathF.Max(hardest, (was - behind.Speed) * 60f);
            was = behind.Speed;
        }
        Assert.Equal(fast, car.Lane);
        Assert.NotNull(ended);
        Assert.InRange(ended!.Value - began!.Value, shortest, longest);
        Assert.True(hardest < 3f, $"the car behind in the fast lane braked at {hardest:0.0} m/s²");
    }

    [Fact]
    public void A_car_moving_over_behind_a_fast_one_still_keeps_its_distance_to_a_slowing_one_in_the_lane_it_leaves()
    {
        var s = Streets.Start("Gameplay2", level: 0).Empty();
        var net = s.Traffic.Network;
        var lane = net.Lanes.Where(l => l.Index == 0).OrderByDescending(l => l.End - l.Start).First();
        var fast = net.LaneOf(lane.Edge, 1);
        s.PlaceBus(net.LaneOf(net.Roads.Reverse(lane.Edge), 0), 40);
        // A van ahead that slows for a queue just as the car pulls out behind a faster car in the next lane.
        var van = s.Traffic.PlaceCar(lane, lane.Start + 128f, speed: 9f, kind: CarKind.Van)!;
        van.DesiredSpeed = 9f;
        var ahead = s.Traffic.PlaceCar(fast, lane.Start + 108f, speed: 19f, kind: CarKind.Car)!;
        ahead.DesiredSpeed = 19f;
        var car = s.Traffic.PlaceCar(lane, lane.Start + 95f, speed: 15f, kind: CarKind.Car)!;
        car.DesiredSpeed = 22f;
        var hardest = 0f;
        var was = car.Speed;
        var moved = false;
        var touched = false;
        for (var f = 0; f < 60 * 12; f++)
        {
            s.Engine.Step(1f / 60);
            if (car.Shift != 0 && !moved)
            {
                moved = true;
                van.DesiredSpeed = 1f;
                van.Accel = 2f;
            }
            hardest = MathF.Max(hardest, (was - car.Speed) * 60f);
            was = car.Speed;
            // Still part in the van's lane (its side within reach of the van's) and level with it.
            var across = MathF.Abs(Vector3.Dot(car.Position - van.Position, lane.Right));
            touched |= across < (car.Width + van.Width) / 2 && MathF.Abs(car.S - van.S) < car.Half + van.Half;
        }
        Assert.True(moved, "the car never moved over");
        Assert.True(hardest <= 6f, $"the car braked at {hardest:0.0} m/s² for the van it was leaving behind");
        Assert.False(touched, "the car ran into the van");
    }

    [Fact]
    public void Lights_give_time_to_stop_to_clear_and_to_cross()
    {
        var signal = new JunctionSignal(0, Vector3.Zero, 0, 0, speed: 13f, box: 12f);
        Assert.InRange(signal.Amber, 3f, 4f);
        Assert.InRange(signal.AllRed, 1.5f, 2f);
        // The walk over the street of group 1 comes with group 0's green, and flashes once there
        // is no longer time for an easy crossing; a slow walker is refused sooner than a quick one.
        Assert.Equal(WalkLight.Walk, signal.WalkFor(1));
        Assert.Equal(WalkLight.DontWalk, signal.WalkFor(0));
        Step(signal, 3f);
        Assert.True(signal.TryWalk(1, 14f));
        Step(signal, 4f);
        Assert.Equal(WalkLight.Flashing, signal.WalkFor(1));
        Assert.False(signal.TryWalk(1, 5f));
        // A bus calling on group 1 cuts the green short, but not before the walker who set off is over.
        var greenUntil = 0f;
        for (var t = 0f; t < 30f && signal.LightFor(1) != SignalLight.Green; t += 0.1f)
        {
            signal.Step(0.1f, 1);
            if (signal.LightFor(0) == SignalLight.Green) greenUntil = 7f + t;
        }
        Assert.True(greenUntil + signal.Amber + signal.AllRed >= 3f + 14f - 0.3f, $"the cars of group 1 got green {greenUntil + signal.Amber + signal.AllRed:0.0} s in, with a walker over by 17 s");
    }

    private static void Step(JunctionSignal s, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.1f) s.Step(0.1f, -1);
    }
}
