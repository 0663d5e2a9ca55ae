using BusMission.Game.World;
using BusMission.Vehicles;

namespace BusMission.Game.Records;

/// <summary>
/// Turns at junctions (where three or more stretches meet) and whether the driver showed them. A
/// turn is the bus leaving one stretch for another that meets it at a junction at an angle: known
/// once the bus is well on the new stretch, whatever line it took through the junction. The
/// indicator of the side turned to must have been on somewhere in the last <see cref="SignalWithin"/>
/// metres before the bus came into the junction (a little way in still counts). A bend of the road
/// with no other way, a lane change and going straight over are no turns.
/// </summary>
public sealed class TurnWatch
{
    /// <summary>How far before the junction the indicator must be on, metres.</summary>
    public const float SignalWithin = 30f;

    /// <summary>Into the junction, the indicator still counts this far, metres.</summary>
    public const float LateBy = 3f;

    /// <summary>Stretches meeting at more than this are a turn, degrees.</summary>
    public const float TurnDegrees = 45f;

    private readonly RoadGraph _roads;
    private readonly float _junction;
    private float _odometer;
    private float _leftOnAt = float.NegativeInfinity, _rightOnAt = float.NegativeInfinity;
    private int _stretch = -1;
    private float _leftStretchAt;
    private bool _leftShown, _rightShown, _decided, _atEnd;

    /// <param name="roads">The map's roads; its junctions are the nodes three or more stretches leave.</param>
    /// <param name="junction">From a junction's centre to where it begins, metres: a bus this near either end of a stretch is in a junction.</param>
    public TurnWatch(RoadGraph roads, float junction)
    {
        _roads = roads;
        _junction = junction;
    }

    public int Turns { get; private set; }
    public int Unsignalled { get; private set; }

    /// <summary>
    /// One physics step: the stretch the bus is on and how far along it, how far it went, what its
    /// indicators show.
    /// </summary>
    public void Step(int edge, float along, float moved, Indicator signal)
    {
        _odometer += moved;
        if (signal == Indicator.Left) _leftOnAt = _odometer;
        if (signal == Indicator.Right) _rightOnAt = _odometer;
        if (edge < 0)
        {
            Break();
            return;
        }
        var clear = along > _junction && along < _roads.LengthOf(edge) - _junction;
        if (edge == _stretch)
        {
            // Still on it: into the junction at its end from here on.
            if (clear) { _leftStretchAt = _odometer; _decided = false; _atEnd = false; }
            else if (along >= _junction)
            {
                _atEnd = true;
                if (!_decided && _odometer >= _leftStretchAt + LateBy) Decide();
            }
            return;
        }
        if (!clear) return;
        var from = _stretch;
        var throughEnd = _atEnd;
        _stretch = edge;
        _atEnd = false;
        // A new stretch that was not reached through the old one's far junction (turned round in the street, set down elsewhere).
        if (from < 0 || !throughEnd) { _leftStretchAt = _odometer; _decided = false; return; }
        if (!_decided) Decide();
        var (_, node) = _roads.EndsOf(from);
        var (start, _) = _roads.EndsOf(edge);
        _leftStretchAt = _odometer;
        _decided = false;
        if (node != start || _roads.Leaving(node).Count < 3) return;
        var a = _roads.DirectionOf(from);
        var b = _roads.DirectionOf(edge);
        var cross = a.X * b.Z - a.Z * b.X;
        var angle = MathF.Acos(Math.Clamp(a.X * b.X + a.Z * b.Z, -1f, 1f)) * 180f / MathF.PI;
        if (angle < TurnDegrees) return;
        Turns++;
        // Seen from above with X east and Z south, a positive cross turns right.
        if (cross > 0 ? _rightShown : _leftShown) return;
        Unsignalled++;
    }

    /// <summary>The bus was set down somewhere else: where it was is no stretch it left.</summary>
    public void Break()
    {
        _stretch = -1;
        _atEnd = false;
    }

    private void Decide()
    {
        _decided = true;
        _leftShown = _leftOnAt >= _leftStretchAt - SignalWithin;
        _rightShown = _rightOnAt >= _leftStretchAt - SignalWithin;
    }
}
