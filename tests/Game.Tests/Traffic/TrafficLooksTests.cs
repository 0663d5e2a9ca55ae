/*
 * Steps the real traffic scene and reads the state of wheels, lamps and bodies instead of
 * rendering anything. Each test starts its own Streets; those that follow a single car empty the
 * roads first and place it themselves. What happens during a manoeuvre is gathered frame by frame
 * and judged once it is over.
 */
using System.Numerics;
using BusMission.Game.Traffic;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Traffic;

/// <summary>How the traffic looks as it drives: wheels, indicators, headlamps, a knocked car at rest.</summary>
[Collection("Scenes")]
public class TrafficLooksTests
{
    /// <summary>How far a wheel's axle is turned about the upright (its roll about the axle left out).</summary>
    private static float Yaw(Quaternion q)
    {
        // Rolling turns the wheel about X and leaves this axis alone, so only steering moves it. A
        // yaw of 0.1 rad gives an axle of about (0.995, 0, -0.0998), and Atan2(0.0998, 0.995)
        // returns 0.1; left is positive.
        var axle = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(-axle.Z, axle.X);
    }

    [Fact]
    public void A_turning_car_rolls_and_steers_its_front_wheels_and_blinks_the_way_it_turns()
    {
        var s = Streets.Start().Empty();
        // The bus (and the eye) standing on the street the car turns into... across the junction.
        s.PlaceBus(s.CityLane((3, 6), (4, 6)), 30);
        var lane = s.CityLane((4, 5), (4, 6));
        // Starts the green for this lane's own group, so the car does not wait at the light.
        lane.Signal!.Restart(lane.SignalGroup);
        var car = s.Traffic.PlaceCar(lane, lane.StopAt - 30f, speed: 8, kind: CarKind.Car)!;
        var left = lane.Out.First(o => o.Turn == TurnKind.Left);
        // Fixes the exit, which the car would otherwise be free to choose.
        car.Next = left;
        var wheel = car.Wheels[0];
        var rear = car.Wheels[^1];
        var rolled = false;
        var steered = 0f;
        var blinks = new HashSet<bool>();
        var spinBefore = wheel.LocalRotation;
        // Runs until the car is on the new lane and off the connector, or for 600 frames at most.
        for (var f = 0; f < 60 * 10 && (car.Lane != left.To || car.Connector is not null); f++)
        {
            s.Engine.Step(1f / 60);
            rolled |= wheel.LocalRotation != spinBefore;
            if (car.Connector == left)
            {
                steered = MathF.Max(steered, Yaw(wheel.LocalRotation));
                Assert.True(MathF.Abs(Yaw(rear.LocalRotation)) < 0.01f, "a rear wheel steers");
                blinks.Add(car.LeftIndicators[0].Color == car.Kind.IndicatorOn);
                Assert.Equal(car.Kind.IndicatorOff, car.RightIndicators[0].Color);
            }
        }
        Assert.True(rolled, "the wheels never turned");
        Assert.True(steered > 0.1f, $"the front wheels turned only {steered:0.00} rad into the left turn");
        // Both true and false were seen, so the left lamp went on and off rather than staying lit.
        Assert.Equal(2, blinks.Count);
        Assert.Equal(left.To, car.Lane);
    }

    [Fact]
    public void Headlamps_follow_the_scene_light_level()
    {
        var s = Streets.Start(density: TrafficDensity.Normal);
        var cars = s.Traffic.Active;
        Assert.NotEmpty(cars);
        s.Seconds(0.2);
        Assert.All(cars, c => Assert.Equal(c.Kind.HeadLampDay, c.HeadLamps!.Color));
        s.Engine.Scenes.Active.Daylight = 0.2f;
        s.Seconds(0.2);
        Assert.All(s.Traffic.Active, c => Assert.Equal(c.Kind.HeadLampLit, c.HeadLamps!.Color));
    }

    [Fact]
    public void A_knocked_car_comes_to_rest_on_its_wheels()
    {
        var s = Streets.Start().Empty();
        var lane = s.CityLane((4, 1), (4, 2));
        var car = s.Traffic.PlaceCar(lane, 45, speed: 0, kind: CarKind.Car)!;
        // PlaceBus takes the middle of the bus, so both half lengths come off to leave 8 m between
        // its front and the car's rear.
        s.PlaceBus(lane, 45 - car.Half - s.Bus.Spec.Length / 2 - 8f);
        s.Bus.SetInput(new DriveInput(1, 0, 0));
        Assert.True(s.Engine.RunUntil(() => car.State == CarState.Knocked, 60 * 10), "the bus never knocked the car");
        s.Bus.SetInput(new DriveInput(0, 1, 0));
        // The state is tested again so that a car already driving on does not count as one at
        // rest.
        Assert.True(s.Engine.RunUntil(() => car.State == CarState.Knocked && car.Body.Velocity.Length() < 0.05f, 60 * 20), "the car never came to rest");
        s.Seconds(1);
        Assert.InRange(car.Root.Transform.Position.Y, -0.05f, 0.05f);
    }
}
