using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Game.Scenes.World;
using BusMission.Game.Traffic;

namespace BusMission.Game.Tests.Traffic;

[Collection("Scenes")]
public class CarKindTests
{
    [Fact]
    public void Every_kind_has_its_own_name_and_a_place_in_a_mode_s_pool()
    {
        Assert.Equal(CarKind.All.Count, CarKind.All.Select(k => k.Name).Distinct().Count());
        var mixed = GameModes.Shipped.SelectMany(m => m.Traffic.Mix).ToList();
        // A kind no profile mixes in would never be built; one mixed in but not listed would be missed by the catalogue.
        Assert.All(CarKind.All, k => Assert.True(mixed.Contains(k), $"{k} has no place in any pool"));
        Assert.All(mixed, k => Assert.Contains(k, CarKind.All));
    }

    [Fact]
    public void A_kind_is_built_and_driven_from_its_record_alone()
    {
        var lorry = CarKind.Van with
        {
            Name = "lorry",
            Length = 8f,
            LengthSpread = 0,
            Width = 2.4f,
            Height = 3.2f,
            Mass = 7000f,
            SpeedFactor = 0.8f,
            HornPitch = 0.7f,
            BrakeOn = new Color(255, 0, 255),
            BrakeOff = new Color(60, 0, 60),
        };
        var s = Streets.Start().Empty();
        var pool = s.Traffic.Pool[0].Root.Transform.Parent!.Object;
        var car = CarLooks.Build(s.Engine.Scenes.Active, pool, "Lorry", lorry, new Random(1));
        s.Traffic.Pool.Add(car);
        Assert.Equal((8f, 2.4f, 7000f), (car.Length, car.Width, car.Body.Mass));
        Assert.Equal(new System.Numerics.Vector3(2.4f, 3.2f - 0.05f, 8f), car.Root.GetComponent<BoxCollider>()!.Size);
        Assert.All(car.BrakeLamps, l => Assert.Equal(lorry.BrakeOff, l.Color));

        var lane = s.CityLane((4, 1), (4, 2));
        // Waiting at the stop line, where nobody goes round it.
        s.PlaceBus(lane, lane.StopAt - s.Bus.Spec.Length / 2);
        Assert.Same(car, s.Traffic.PlaceCar(lane, lane.Start + 8, speed: 8, kind: lorry));
        var limit = s.Traffic.Network.Roads.SpeedLimit * lorry.SpeedFactor;
        Assert.InRange(car.DesiredSpeed, limit * 0.92f, limit * 1.08f);

        // Held up behind the standing bus: it brakes with its own lamps and, after a while, honks at its own pitch.
        s.Seconds(12);
        Assert.Equal(TrafficCar.Limit.Bus, car.LimitedBy);
        Assert.All(car.BrakeLamps, l => Assert.Equal(lorry.BrakeOn, l.Color));
        Assert.True(s.Engine.RunUntil(() => s.Traffic.Presentation!.Voices.Any(v => v.Pitch == lorry.HornPitch && v.IsPlaying), 60 * 12), "it never honked");
        Assert.Empty(s.Log.Exceptions);
    }
}
