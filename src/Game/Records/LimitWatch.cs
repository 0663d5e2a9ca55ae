using BusMission.Game.World;

namespace BusMission.Game.Records;

/// <summary>
/// The posted limit where the bus drives and the time it spends over it by more than
/// <see cref="Tolerance"/>. A stretch's limit holds from its sign on (<see cref="WorldMap.LimitSignAlong"/>
/// into it): turning into a slower street, the bus has until the sign to slow down.
/// </summary>
public sealed class LimitWatch
{
    /// <summary>Over the limit by more than this (km/h) is speeding.</summary>
    public const float Tolerance = 5f;

    private readonly RoadGraph _roads;
    private readonly float _signAlong;
    private int _edge = -1;

    public LimitWatch(RoadGraph roads, float signAlong)
    {
        _roads = roads;
        _signAlong = signAlong;
    }

    /// <summary>The limit the bus drives under, km/h (0 before it was first placed on a road).</summary>
    public int LimitKmh { get; private set; }

    /// <summary>The directed stretch the bus is on (-1 before the first step).</summary>
    public int Edge => _edge;

    public float SpeedingSeconds { get; private set; }

    /// <summary>The stretch the bus is on and how far along; with <paramref name="counting"/>, a step over the limit counts.</summary>
    public void Step(int edge, float along, float speedKmh, float dt, bool counting)
    {
        if (edge >= 0 && edge != _edge && (along >= _signAlong || _edge < 0 || !_roads.StartsLimit(edge)))
        {
            _edge = edge;
            LimitKmh = _roads.LimitOf(edge);
        }
        if (counting && LimitKmh > 0 && speedKmh > LimitKmh + Tolerance) SpeedingSeconds += dt;
    }
}
