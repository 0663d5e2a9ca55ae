using System.Numerics;
using BusMission.Engine.Physics;
using BusMission.Game.Traffic;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Traffic;

/// <summary>The bus against the cars: a knock shoves a car as the two masses say, and nothing stays stuck to the bus.</summary>
public class KnockTests
{
    /// <summary>
    /// A car stands in the bus's lane (turned by <paramref name="angle"/> degrees from the lane, 90:
    /// broadside); the bus coasts into it at <paramref name="kmh"/>. The bus goes on at about the
    /// speed the two masses leave it (less lost at an angle, where the car turns away), the car is
    /// shoved on, and once the bus has backed off nothing of the traffic touches it.
    /// </summary>
    [Theory]
    [InlineData(15, 0)]
    [InlineData(35, 0)]
    [InlineData(60, 0)]
    [InlineData(15, 45)]
    [InlineData(35, 45)]
    [InlineData(60, 45)]
    [InlineData(15, 90)]
    [InlineData(35, 90)]
    [InlineData(60, 90)]
    public void A_bus_knocking_a_standing_car_shoves_it_by_their_masses_and_backs_off_free(int kmh, int angle)
    {
        var s = Streets.Start("Gameplay1", level: 0).Empty();
        s.Traffic.BusPriority = false;
        var lane = s.CityLane((6, 1), (6, 2));
        // Square on, a car waiting at the red light; askew, one standing where a knock left it.
        Streets.RedFor(lane);
        // The bus set down first: a car left just before a bus set down is taken off the road.
        s.PlaceBus(lane, lane.StopAt - 3 - CarKind.Car.Length / 2 - 5 - s.Bus.Spec.Length / 2);
        var car = s.Traffic.PlaceCar(lane, lane.StopAt - 3, kind: CarKind.Car)!;
        Streets.RedFor(lane);
        if (angle != 0)
        {
            // A car standing askew where it came to rest (a dynamic body, as a knocked car is).
            TrafficKnocks.Loosen(car);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
            car.Body.Place(car.Root.Transform.Position, turn * car.Root.Transform.Rotation);
            s.Engine.Run(2);
        }
        var v = kmh / 3.6f;
        s.Body.Velocity = lane.Direction * v;
        var knocked = -1.0;
        var contacts = new List<BodyContact>();
        bool Touching()
        {
            s.Body.GetContacts(contacts);
            return contacts.Any(c => c.Other?.AttachedBody == car.Body);
        }
        var before = 0f;
        s.Traffic.Knocked += (c, _) =>
        {
            if (c != car || knocked >= 0) return;
            knocked = s.Engine.Time.SceneTime;
            before = s.Bus.SpeedKmh;
        };
        var shoved = 0f;
        Assert.True(s.Engine.RunUntil(() =>
        {
            s.Bus.SetInput(DriveInput.None);
            if (knocked >= 0) shoved = MathF.Max(shoved, new Vector2(car.Body.Velocity.X, car.Body.Velocity.Z).Length());
            return knocked >= 0 && s.Engine.Time.SceneTime > knocked + 0.25;
        }, 60 * 5), $"the bus never knocked the car: {car}");

        var mBus = s.Bus.Spec.Mass;
        var expected = mBus * before / (mBus + car.Kind.Mass);
        var after = s.Bus.SpeedKmh;
        Assert.True(after >= expected * 0.75f && after <= before + 0.5f, $"at {before:0.0} km/h, {angle}°: {after:0.0} km/h after the knock, the masses give {expected:0.0}");
        // Shoved off at least half the bus's speed (all of it and more, square on; less at an angle, where it spins away).
        Assert.True(shoved * 3.6f >= 0.5f * before, $"the car was shoved off at only {shoved * 3.6f:0.0} km/h");

        // The bus brakes, backs off for two seconds, and stands: nothing of the traffic is left on it.
        Assert.True(s.Engine.RunUntil(() => { s.Bus.SetInput(new DriveInput(0, 1, 0)); return s.Bus.SpeedKmh < 0.5f; }, 60 * 8));
        for (var i = 0; i < 60 * 2; i++)
        {
            s.Bus.SetInput(new DriveInput(0.6f, 0, 0, Reverse: true));
            s.Engine.Step(1 / 60f);
        }
        s.Bus.SetInput(new DriveInput(0, 1, 0));
        s.Engine.Run(30);
        Assert.False(Touching(), $"the car still touches the bus: {car}, bus at {s.Bus.Transform.Position}");
        Assert.DoesNotContain(s.Traffic.Active, c => s.Traffic.BusWatch.Overlaps(c, 0.05f));
    }

    /// <summary>
    /// A van stands in the bus's lane; the bus comes up at 35 km/h, turns in a little with the
    /// throttle down, knocks it and runs on into it: the van is pushed aside each time and the bus
    /// is never held (it was stopped dead against a van that did not move, and kept there).
    /// </summary>
    [Theory]
    [InlineData(-0.4f)]
    [InlineData(0.4f)]
    public void A_bus_steered_into_a_van_pushes_it_aside_and_is_never_held(float steer)
    {
        var s = Streets.Start("Gameplay1", level: 0).Empty();
        s.Traffic.BusPriority = false;
        var lane = s.CityLane((6, 1), (6, 2));
        Streets.RedFor(lane);
        var van = s.Traffic.PlaceCar(lane, 40, kind: CarKind.Van)!;
        var start = van.Root.Transform.Position;
        s.PlaceBus(lane, 15);
        Streets.RedFor(lane);
        s.Body.Velocity = lane.Direction * (35 / 3.6f);
        var knocked = -1.0;
        s.Traffic.Knocked += (c, _) => { if (c == van && knocked < 0) knocked = s.Engine.Time.SceneTime; };
        var slowest = float.MaxValue;
        for (var i = 0; i < 60 * 4; i++)
        {
            // Steady, then turning in with the throttle down a second before it gets there.
            s.Bus.SetInput(i < 72 ? new DriveInput(0.3f, 0, 0) : new DriveInput(1, 0, steer));
            s.Engine.Step(1 / 60f);
            if (knocked >= 0) slowest = MathF.Min(slowest, s.Bus.SpeedKmh);
        }
        Assert.True(knocked >= 0, "the bus never met the van");
        Assert.True(slowest > 18f, $"the bus was held at {slowest:0.0} km/h");
        Assert.True(Vector3.Distance(van.Root.Transform.Position, start) > 3f, $"the van moved only {Vector3.Distance(van.Root.Transform.Position, start):0.0} m");
    }

    /// <summary>A car pressed against the bus's side stays where it is when the bus backs away: it neither comes along nor stays touching.</summary>
    [Fact]
    public void A_car_pressed_against_the_side_of_the_bus_is_left_behind_when_it_backs_away()
    {
        var s = Streets.Start("Gameplay1", level: 0).Empty();
        var lane = s.CityLane((6, 1), (6, 2));
        s.PlaceBus(lane, 30);
        // A knocked car at rest against the front half of the bus's left flank.
        var car = s.Traffic.PlaceCar(lane, 60, kind: CarKind.Car)!;
        TrafficKnocks.Loosen(car);
        var left = -lane.Right;
        var flank = s.Bus.Transform.Position + lane.Direction * 3.5f + left * (s.Bus.Spec.Width / 2 + car.Width / 2 + 0.02f);
        car.Body.Place(flank with { Y = 0 }, World.RoadPose.Facing(lane.Direction));
        s.Engine.Run(10);
        // The bus leans into it a moment (the wheel turned left, creeping), then backs away.
        for (var i = 0; i < 60; i++) { s.Bus.SetInput(new DriveInput(0.4f, 0, -1)); s.Engine.Step(1 / 60f); }
        Assert.True(s.Engine.RunUntil(() => { s.Bus.SetInput(new DriveInput(0, 1, 0)); return s.Bus.SpeedKmh < 0.3f; }, 60 * 4));
        var before = car.Root.Transform.Position;
        // Backing away with the wheel still turned towards it.
        for (var i = 0; i < 60 * 2; i++) { s.Bus.SetInput(new DriveInput(0.7f, 0, -0.6f, Reverse: true)); s.Engine.Step(1 / 60f); }
        s.Bus.SetInput(new DriveInput(0, 1, 0));
        s.Engine.Run(30);
        var dragged = -Vector3.Dot(car.Root.Transform.Position - before, lane.Direction);
        Assert.True(dragged < 0.3f, $"the car came back {dragged:0.00} m with the bus");
        var contacts = new List<BodyContact>();
        s.Body.GetContacts(contacts);
        Assert.DoesNotContain(contacts, c => c.Other?.AttachedBody == car.Body);
    }

    /// <summary>
    /// A car the bus knocked and then stopped beside (the bus standing on where it came to rest)
    /// does not wait there for the bus to go: it gets back onto a lane clear of the bus and drives
    /// on (it stayed pressed against the bus for minutes).
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void A_knocked_car_the_bus_stands_beside_gets_back_on_a_lane_and_drives_away(float angle)
    {
        var s = Streets.Start("Gameplay1", level: 0).Empty();
        var lane = s.CityLane((6, 1), (6, 2));
        s.PlaceBus(lane, 30);
        // Where the knock left it: at rest against the front of the bus's flank, turned a little.
        var car = s.Traffic.PlaceCar(lane, 60, kind: CarKind.Car)!;
        TrafficKnocks.Loosen(car);
        var left = -lane.Right;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        var flank = s.Bus.Transform.Position + lane.Direction * 4f + left * (s.Bus.Spec.Width / 2 + car.Width / 2 + 0.4f);
        car.Body.Place(flank with { Y = 0 }, turn * World.RoadPose.Facing(lane.Direction));
        Assert.True(s.Engine.RunUntil(() =>
        {
            s.Bus.SetInput(new DriveInput(0, 1, 0));
            return car.State == CarState.Driving && car.Speed > 1f;
        }, 60 * 15), $"the car is still {car.State} beside the bus: {car}");
        Assert.False(s.Traffic.BusWatch.Overlaps(car, 0.05f), "it drove off clear of the bus");
    }
}
