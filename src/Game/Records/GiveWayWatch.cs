using System.Numerics;
using BusMission.Game.Traffic;

namespace BusMission.Game.Records;

/// <summary>
/// The people on a zebra the bus drove onto: each person on the crossing while the moving bus is
/// over it counts once for that crossing (driving on over the same crossing counts nobody twice).
/// </summary>
public sealed class GiveWayWatch
{
    /// <summary>Slower than this (m/s) the bus is standing, not driving onto anyone.</summary>
    public const float Moving = 1f;

    private readonly HashSet<Walker> _counted = new();
    private int _over = -1;

    public int NotGivenWay { get; private set; }

    /// <summary>
    /// One physics step: the bus's footprint (middle, forward, half its length and width) and speed,
    /// and the streets' crossings and people.
    /// </summary>
    public void Step(Vector3 position, Vector3 forward, float halfLength, float halfWidth, float speed, IReadOnlyList<Crossing> crossings, IReadOnlyList<Walker> people)
    {
        var over = Over(position, Footprints.Flat(forward), halfLength, halfWidth, crossings);
        if (over != _over)
        {
            _counted.Clear();
            _over = over;
        }
        if (over < 0 || speed < Moving) return;
        for (var i = 0; i < people.Count; i++)
        {
            var w = people[i];
            if (w.OnCrossing == over && _counted.Add(w)) NotGivenWay++;
        }
    }

    /// <summary>The crossing (its place in the list, as a walker's <see cref="Walker.OnCrossing"/> names it) the footprint is over, or -1.</summary>
    private static int Over(Vector3 p, Vector3 f, float halfLength, float halfWidth, IReadOnlyList<Crossing> crossings)
    {
        var reach = halfLength + halfWidth;
        for (var i = 0; i < crossings.Count; i++)
        {
            var c = crossings[i];
            var dx = c.Centre.X - p.X;
            var dz = c.Centre.Z - p.Z;
            var r = reach + c.Width / 2 + c.Depth / 2;
            if (dx * dx + dz * dz > r * r) continue;
            if (Footprints.Overlap(p, f, halfLength, halfWidth, c.Centre, c.Along, c.Depth / 2, c.Width / 2)) return i;
        }
        return -1;
    }
}
