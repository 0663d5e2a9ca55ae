using System.Numerics;
using BusMission.Game.Records;
using BusMission.Game.Tests.Traffic;
using BusMission.Game.Traffic;

namespace BusMission.Game.Tests.Records;

/// <summary>What the driving record counts while a level runs: hits above 10 km/h, one per knock, and the red lights run.</summary>
public class DrivingRecordTests
{
    private static (Streets Streets, DrivingRecorder Record) Level()
    {
        // Level 0 of the city: the bus and its stops are on the middle street, the lanes used here well away from them.
        var s = Streets.Start("Gameplay1", level: 0).Empty();
        // The lights stay as a test sets them.
        s.Traffic.BusPriority = false;
        return (s, s.Engine.Scenes.FindFirst<DrivingRecorder>()!);
    }

    /// <summary>A car waits at the red light of <paramref name="lane"/>; the bus comes up behind it at <paramref name="kmh"/> and runs into it.</summary>
    private static void RunIntoWaitingCar(Streets s, Lane lane, float kmh)
    {
        Streets.RedFor(lane);
        var car = s.Traffic.PlaceCar(lane, lane.StopAt - 12, kind: CarKind.Car)!;
        s.PlaceBus(lane, lane.StopAt - 12 - car.Half - 15 - s.Bus.Spec.Length / 2);
        Assert.True(s.Engine.RunUntil(() => car.Speed < 0.05f && car.S > lane.StopAt - 4 - car.Half, 60 * 10), $"the car has not drawn up at the light: {car}");
        // Red again from now: the light holds the car while the bus comes up.
        Streets.RedFor(lane);
        var knocks = 0;
        void Count(TrafficCar c, float closing) => knocks++;
        s.Traffic.Knocked += Count;
        Assert.True(s.Cruise(kmh, () => knocks > 0, 30), $"the bus never reached the car at {kmh} km/h: bus front {s.BusFront(lane)} v {s.Bus.SpeedKmh} car {car} frozen {s.Bus.IsFrozen}");
        s.Traffic.Knocked -= Count;
        // Past the window in which further jolts of the same knock are merged.
        s.Seconds(2);
    }

    [Fact]
    public void A_knock_with_a_car_or_a_wall_above_10_kmh_is_one_hit_whatever_it_jolts_and_a_gentle_one_none()
    {
        var (s, record) = Level();
        var knocks = 0;
        var jolts = 0;
        s.Traffic.Knocked += (_, _) => knocks++;
        s.Bus.Collided += _ => jolts++;

        RunIntoWaitingCar(s, s.CityLane((2, 1), (2, 2)), kmh: 6);
        Assert.Equal(1, knocks);
        Assert.Equal(0, record.Hits);

        // The knock and the jolt the bus feels from it come within the same second: one hit.
        jolts = 0;
        RunIntoWaitingCar(s, s.CityLane((6, 1), (6, 2)), kmh: 25);
        Assert.True(jolts >= 1, "the bus felt no jolt");
        Assert.Equal(1, record.Hits);

        RunIntoWaitingCar(s, s.CityLane((1, 4), (2, 4)), kmh: 25);
        Assert.Equal(2, record.Hits);
        Assert.Equal(3, knocks);

        // Across the street from the far lane, over the kerb into the buildings; set down where
        // its ends, over both kerbs, stand clear of everything (cars park along them) and nothing
        // (a bench, a bin) stands before the buildings' wall.
        var street = s.CityLane((6, 1), (6, 2));
        var along = Enumerable.Range(15, 45).Select(a => (float)a).OrderBy(a => MathF.Abs(a - 40)).First(a => Enumerable.Range(-3, 7)
            .All(k => !s.Engine.Physics.CheckSphere(street.PointAt(a) - street.Right * (6 - k * 2f) + new Vector3(0, 1.3f, 0), 0.9f, s.Body))
            && Enumerable.Range(-1, 3).All(k => s.Engine.Physics.Raycast(street.PointAt(a + k * 1.5f) + new Vector3(0, 0.8f, 0), street.Right, 25f, out var wall, s.Body)
                && wall.Collider?.Object.Name == "BlockCollider"));
        s.Body.Place(street.PointAt(along) - street.Right * 6 + new Vector3(0, 0.05f, 0), World.RoadPose.Facing(street.Right));
        s.Engine.Run(30);
        jolts = 0;
        Assert.True(s.Cruise(20, () => jolts > 0, 20), "the bus met no wall");
        Assert.True(s.Bus.LastImpact > 2f, $"a jolt of only {s.Bus.LastImpact} m/s");
        s.Seconds(2);
        Assert.True(record.Hits == 3, $"hits {record.Hits}, bus at {s.Bus.Transform.Position} {s.Bus.SpeedKmh} km/h, last jolt {s.Bus.LastImpact}");
        Assert.Equal(new DriveRecord(record.Seconds, 3, 0), record.Record);
    }

    [Fact]
    public void Running_a_red_light_is_counted_and_going_through_on_green_is_not()
    {
        var (s, record) = Level();

        var red = s.CityLane((2, 1), (2, 2));
        Streets.RedFor(red);
        s.PlaceBus(red, red.StopAt - 30);
        Assert.True(s.Cruise(30, () => s.BusFront(red) > red.End + 15, 15), "the bus never crossed the junction");
        Assert.Equal(1, record.RedLights);

        var green = s.CityLane((6, 1), (6, 2));
        green.Signal!.Restart(green.SignalGroup);
        s.PlaceBus(green, green.StopAt - 30);
        Assert.True(s.Cruise(30, () => s.BusFront(green) > green.End + 15, 15), "the bus never crossed the junction");
        Assert.Equal(1, record.RedLights);
        Assert.Equal(0, record.Hits);
    }
}
