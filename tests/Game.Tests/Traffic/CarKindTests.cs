using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Game.Scenes.World;
using BusMission.Game.Traffic;

namespace BusMission.Game.Tests.Traffic;

[Collection("Scenes")]
public class CarKindTests
{
    [Fact]
    public void Each_place_of_the_pool_has_one_kind_and_each_kind_a_place()
    {
        Assert.Equal(CarKind.All.Count, CarKind.All.Select(k => k.Name).Distinct().Count());
        foreach (var highway in new[] { false, true })
            for (var slot = 0; slot < CarKind.PoolCycle; slot++)
            {
                var claims = CarKind.All.Where(k => (highway ? k.HighwaySlots : k.CitySlots).Contains(slot)).Select(k => k.Name).ToList();
                Assert.True(claims.Count <= 1, $"place {slot} {(highway ? "on the highway" : "in the city")} claimed by {string.Join(", ", claims)}");
            }
        Assert.All(CarKind.All.SelectMany(k => k.CitySlots.Concat(k.HighwaySlots)), slot => Assert.InRange(slot, 0, CarKind.PoolCycle - 1));
        // The first kind fills the rest; any other with no place would never be built.
        Assert.All(CarKind.All.Skip(1), k => Assert.True(k.CitySlots.Count + k.HighwaySlots.Count > 0, $"{k} has no place in the pool"));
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
            CitySlots = [],
            HighwaySlots = [],
        };
        var s = Streets.Start().Empty();
        var pool = s.Traffic.Pool[0].Root.Transform.Parent!.Object;
        var car = CarLooks.Build(s.Engine.Scenes.Active, pool, "Lorry", lorry, new Random(1));
        s.Traffic.Pool.Add(car);
        Assert.Equal((8f, 2.4f, 7000f), (car.Length, car.Width, car.Body.Mass));
        Assert.Equal(new System.Numerics.Vector3(2.4f, 3.2f - 0.25f, 8f), car.Root.GetComponent<BoxCollider>()!.Size);
        Assert.All(car.BrakeLamps, l => Assert.Equal(lorry.BrakeOff, l.Color));

        var lane = s.CityLane((4, 1), (4, 2));
        s.PlaceBus(lane, 60);
        Assert.Same(car, s.Traffic.PlaceCar(lane, lane.Start + 8, speed: 8, kind: lorry));
        var limit = s.Traffic.Network.Roads.SpeedLimit * lorry.SpeedFactor;
        Assert.InRange(car.DesiredSpeed, limit * 0.92f, limit * 1.08f);

        // Held up behind the standing bus: it brakes with its own lamps and, after a while, honks at its own pitch.
        s.Seconds(10);
        Assert.Equal(TrafficCar.Limit.Bus, car.LimitedBy);
        Assert.All(car.BrakeLamps, l => Assert.Equal(lorry.BrakeOn, l.Color));
        Assert.Contains(s.Traffic.Presentation!.Voices, v => v.Pitch == lorry.HornPitch && v.IsPlaying);
        Assert.Empty(s.Log.Exceptions);
    }
}
