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
        var car = s.Traffic.PlaceCar(lane, lane.StopAt - 3, kind: CarKind.Car)!;
        var at = car.S;
        s.PlaceBus(lane, at - car.Half - 9 - s.Bus.Spec.Length / 2);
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
}
