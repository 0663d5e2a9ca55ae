using BusMission.Game.World;

namespace BusMission.Game.Traffic;

/// <summary>
/// How a mode's streets are lived in: how many cars and people each density keeps out, the lanes
/// its roads carry, the ring round the bus they come and go in, whether its junctions have lights,
/// and the mix of vehicles in the pool. A mode names one (<see cref="GameMode.Traffic"/>).
/// </summary>
public sealed record TrafficProfile
{
    /// <summary>Cars kept on the roads at light, normal and busy.</summary>
    public required (int Light, int Normal, int Busy) Cars { get; init; }

    /// <summary>People on the pavements at light, normal and busy, with people switched on.</summary>
    public required (int Light, int Normal, int Busy) Walkers { get; init; }

    /// <summary>The lanes a built world's roads carry (kerb lane first) and where the junction connectors take over.</summary>
    public required Func<WorldMap, LaneNetwork> Lanes { get; init; }

    /// <summary>The pool's vehicles in turn: car number i is of kind <c>Mix[i % Mix.Count]</c>.</summary>
    public required IReadOnlyList<CarKind> Mix { get; init; }

    /// <summary>Lights at every junction of three or four streets.</summary>
    public bool Lights { get; init; }

    /// <summary>New cars only where they will come by: oncoming ones ahead, overtaking ones behind.</summary>
    public bool ComesBy { get; init; }

    /// <summary>Tries per physics step at putting another car on the road.</summary>
    public int TopUp { get; init; } = 4;

    /// <summary>Cars appear between these distances from the bus and vanish past the third (sooner behind it).</summary>
    public float SpawnNear { get; init; } = 70f;
    public float SpawnFar { get; init; } = 175f;
    public float VanishBeyond { get; init; } = 205f;
    public float BehindVanish { get; init; } = 205f;

    /// <summary>People appear within this distance of the bus and vanish past the next (sooner behind it).</summary>
    public float WalkerSpawnFar { get; init; } = 115f;
    public float WalkerVanishBeyond { get; init; } = 135f;
    public float WalkerBehindVanish { get; init; } = 135f;

    public int CarsAt(TrafficDensity d) => d switch
    {
        TrafficDensity.Light => Cars.Light,
        TrafficDensity.Normal => Cars.Normal,
        TrafficDensity.Busy => Cars.Busy,
        _ => 0,
    };

    public int WalkersAt(TrafficDensity d) => d switch
    {
        TrafficDensity.Light => Walkers.Light,
        TrafficDensity.Normal => Walkers.Normal,
        TrafficDensity.Busy => Walkers.Busy,
        _ => 0,
    };

    /// <summary>A street grid: one lane each way, lights at the junctions, mostly cars with taxis, vans, buses, a lorry and a delivery van.</summary>
    public static readonly TrafficProfile City = new()
    {
        Cars = (14, 28, 80),
        Walkers = (20, 36, 66),
        Lanes = w => LaneNetwork.Build(w.Roads, new[] { w.Roads.LaneOffset }, _ => w.StreetWidth / 2),
        Mix = new[]
        {
            CarKind.Car, CarKind.Car, CarKind.Taxi, CarKind.Lorry, CarKind.Car, CarKind.Van,
            CarKind.DeliveryVan, CarKind.Car, CarKind.Taxi, CarKind.Bus, CarKind.Car, CarKind.Van,
        },
        Lights = true,
    };

    /// <summary>
    /// An open road: two lanes each way (a faster inner one), cars that come by out of the haze of
    /// a long view, people only in the town the bus is in.
    /// </summary>
    public static readonly TrafficProfile Highway = new()
    {
        Cars = (18, 34, 60),
        Walkers = (12, 22, 40),
        Lanes = w => LaneNetwork.Build(w.Roads, new[] { w.Roads.LaneOffset, w.StreetWidth / 4 - 2f }, _ => 3f),
        Mix = new[]
        {
            CarKind.Car, CarKind.Lorry, CarKind.Car, CarKind.Van, CarKind.DeliveryVan, CarKind.Car,
            CarKind.Bus, CarKind.Lorry, CarKind.Car, CarKind.Van, CarKind.Car, CarKind.Van,
        },
        ComesBy = true,
        TopUp = 12,
        SpawnNear = 140f,
        SpawnFar = 900f,
        VanishBeyond = 960f,
        BehindVanish = 320f,
        WalkerSpawnFar = 800f,
        WalkerVanishBeyond = 850f,
        WalkerBehindVanish = 220f,
    };
}
