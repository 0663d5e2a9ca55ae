/*
 * Stages small street scenes to check single traffic rules: a waiting bus calling its green, a car
 * changing lanes round the bus, brake lamps and signal heads. Each test starts a scene through
 * Streets, clears it with Empty, and then places what it needs by distance along a lane. The
 * engine is advanced step by step and the state is read in between, since several rules concern
 * what happens on the way and not just the end.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Game.Traffic;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Traffic;

public class BusPriorityTests
{
    [Fact]
    public void A_bus_waiting_at_a_red_light_cuts_the_cross_streets_green_short()
    {
        var s = Streets.Start().Empty();
        // Nobody sets off over the cross street: a walker on the way holds its green until over.
        s.NoStrollers();
        var lane = s.CityLane((4, 5), (4, 6));
        // The bus is placed by its centre, so taking off half its length leaves its front 1 m
        // short of the stop line.
        s.PlaceBus(lane, lane.StopAt - 1 - s.Bus.Spec.Length / 2);
        var signal = Streets.RedFor(lane);
        var from = s.Engine.Time.SceneTime;
        Assert.True(s.Engine.RunUntil(() => signal.LightFor(lane.SignalGroup) == SignalLight.Green, 60 * 20), "the bus's light never turned green");
        // The cross street keeps only its shortest green, then its amber and a moment of red all round.
        var called = JunctionSignal.MinGreen + signal.Amber + signal.AllRed;
        Assert.InRange(s.Engine.Time.SceneTime - from, called - 0.2, called + 1.0);
    }
}

public class LaneChangeTests
{
    [Fact]
    public void A_car_held_up_by_the_bus_on_the_open_road_moves_out_passes_it_and_moves_back()
    {
        var s = Streets.Start("Gameplay2", level: 0).Empty();
        var network = s.Traffic.Network;
        var kerb = network.Lanes.Where(l => l.Index == 0).MaxBy(l => l.End - l.Start)!;
        var busAt = kerb.Start + 250;
        s.PlaceBus(kerb, busAt);
        var car = s.Traffic.PlaceCar(kerb, kerb.Start + 120, speed: 15, kind: CarKind.Car)!;
        var knocks = 0;
        s.Traffic.Knocked += (_, _) => knocks++;

        // Starts with the kerb lane and grows only when the index changes on this same edge, so
        // out and back reads 0, 1, 0 however many steps each part takes.
        var lanes = new List<int> { 0 };
        var besideGap = float.PositiveInfinity;
        for (var f = 0; f < 60 * 30 && !(lanes.Count >= 3 && car.Lane!.Index == 0); f++)
        {
            s.Engine.Step(1f / 60);
            if (car.Lane is { } lane && lane.Edge == kerb.Edge && lane.Index != lanes[^1]) lanes.Add(lane.Index);
            // Alongside the bus: how far apart their sides are.
            var rel = car.Position - s.Bus.Transform.Position;
            // Level with the bus means the centres are closer along the road than the two half
            // lengths together. The gap is then the sideways distance less both half widths:
            // centres 3.5 m apart with widths of 2.5 and 1.8 m leave 1.35 m.
            if (MathF.Abs(Vector3.Dot(rel, kerb.Direction)) < s.Bus.Spec.Length / 2 + car.Half)
                besideGap = MathF.Min(besideGap, MathF.Abs(Vector3.Dot(rel, kerb.Right)) - s.Bus.Spec.Width / 2 - car.Width / 2);
        }
        Assert.Equal(new[] { 0, 1, 0 }, lanes);
        Assert.True(besideGap > 0.5f, $"the car passed {besideGap:0.00} m from the bus's side");
        Assert.True(Vector3.Dot(car.Position - s.Bus.Transform.Position, kerb.Direction) > 20f, $"the car is not past the bus: {car}");
        Assert.Equal(CarState.Driving, car.State);
        Assert.Equal(0, knocks);
    }
}

public class TrafficLampTests
{
    [Fact]
    public void A_cars_brake_lamps_light_while_it_slows_and_stands_and_go_dark_when_it_drives_on()
    {
        var s = Streets.Start().Empty();
        var lane = s.CityLane((4, 1), (4, 2));
        s.PlaceBus(lane, 60);
        var car = s.Traffic.PlaceCar(lane, lane.Start + 8, kind: CarKind.Car)!;
        // Must hold first: All is true for an empty list, so a car without lamps would count as
        // both lit and dark.
        Assert.NotEmpty(car.BrakeLamps);
        bool Lit() => car.BrakeLamps.All(l => l.Color == BusModel.BrakeOn);
        bool Dark() => car.BrakeLamps.All(l => l.Color == car.Kind.BrakeOff);

        s.Seconds(1);
        Assert.True(car.Speed > 0.5f && Dark(), $"pulling away with its lamps {car.BrakeLamps[0].Color}: {car}");
        var litSlowing = false;
        // The condition also does the sampling: it runs as the car slows and remembers whether the
        // lamps were ever lit above 1 m/s, which a look after the stop could not tell.
        s.Engine.RunUntil(() =>
        {
            litSlowing |= car.Speed > 1f && Lit();
            return car.Speed < 0.1f;
        }, 60 * 10);
        Assert.True(litSlowing, "the lamps did not light while it slowed for the bus");
        s.Seconds(1);
        Assert.True(Lit(), $"standing behind the bus with its lamps {car.BrakeLamps[0].Color}");

        s.Bus.SetInput(new DriveInput(0.8f, 0, 0));
        Assert.True(s.Engine.RunUntil(() => car.Speed > 3f && Dark(), 60 * 8), $"the lamps stayed lit as it drove on: {car}");
    }

    /// <summary>
    /// Sorts a lamp colour by its channels, green first: (40, 220, 60) is green, (255, 180, 0)
    /// amber because G is over 120, and (255, 40, 30) red.
    /// </summary>
    private static SignalLight Shown(Color c) => c.G > c.R ? SignalLight.Green : c.G > 120 ? SignalLight.Amber : SignalLight.Red;

    [Fact]
    public void Every_signal_head_shows_its_approachs_light_red_on_top_amber_in_the_middle_green_at_the_bottom()
    {
        var s = Streets.Start().Empty();
        var heads = s.Heads;
        Assert.NotEmpty(heads);
        var heights = new Dictionary<(SignalHead, SignalLight), float>();
        // A whole cycle of every junction (two greens, ambers and reds all round), looked at four times a second.
        for (var t = 0; t < 4 * 45; t++)
        {
            s.Seconds(0.25);
            foreach (var head in heads)
            {
                // The colour is checked against the signal before the height is stored, so each
                // height is filed under a light the lamp really showed.
                var light = head.Signal.LightFor(head.Group);
                Assert.True(Shown(head.Lamp.Color) == light, $"at {s.Engine.Time.SceneTime:0.00} s a head shows {head.Lamp.Color} for {light}");
                heights[(head, light)] = head.Lamp.Transform.LocalPosition.Y;
            }
        }
        foreach (var head in heads)
        {
            Assert.True(heights.ContainsKey((head, SignalLight.Green)) && heights.ContainsKey((head, SignalLight.Amber)), "a head never showed green and amber");
            Assert.True(heights[(head, SignalLight.Red)] > heights[(head, SignalLight.Amber)] && heights[(head, SignalLight.Amber)] > heights[(head, SignalLight.Green)],
                "the lit lamp is not red on top, amber in the middle, green at the bottom");
        }
    }
}
