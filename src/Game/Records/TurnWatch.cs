using System.Numerics;
using BusMission.Game.World;
using BusMission.Vehicles;

namespace BusMission.Game.Records;

/// <summary>
/// Turns at junctions (where three or more stretches meet) and whether the driver showed them: the
/// indicator of the side turned to must have been on somewhere in the last <see cref="SignalWithin"/>
/// metres before the bus came into the junction (a little way in still counts). A bend of the road,
/// a lane change and going straight over are no turns.
/// </summary>
public sealed class TurnWatch
{
    /// <summary>How far before the junction the indicator must be on, metres.</summary>
    public const float SignalWithin = 30f;

    /// <summary>Into the junction, the indicator still counts this far, metres.</summary>
    public const float LateBy = 3f;

    /// <summary>A change of heading through a junction of more than this is a turn, degrees.</summary>
    public const float TurnDegrees = 50f;

    private readonly List<Vector3> _junctions = new();
    private readonly float _radius;
    private float _odometer;
    private float _leftOnAt = float.NegativeInfinity, _rightOnAt = float.NegativeInfinity;
    private int _inside = -1;
    private Vector3 _entryHeading;
    private float _entryAt;
    private bool _leftShown, _rightShown, _decided;

    /// <param name="roads">The map's roads; its junctions are the nodes three or more stretches leave.</param>
    /// <param name="radius">From a junction's centre to where it begins, metres.</param>
    public TurnWatch(RoadGraph roads, float radius)
    {
        _radius = radius;
        for (var n = 0; n < roads.Nodes.Count; n++)
            if (roads.Leaving(n).Count >= 3) _junctions.Add(roads.Nodes[n]);
    }

    public int Turns { get; private set; }
    public int Unsignalled { get; private set; }

    /// <summary>A turn was made without its indicator (the recorder counts it).</summary>
    public event Action? TurnedUnsignalled;

    /// <summary>One physics step: where the bus is and faces, how far it went, what its indicators show.</summary>
    public void Step(Vector3 position, Vector3 heading, float moved, Indicator signal)
    {
        _odometer += moved;
        if (signal == Indicator.Left) _leftOnAt = _odometer;
        if (signal == Indicator.Right) _rightOnAt = _odometer;
        heading.Y = 0;
        if (heading.LengthSquared() < 1e-6f) return;
        heading = Vector3.Normalize(heading);

        if (_inside < 0)
        {
            var j = Nearest(position, _radius);
            if (j < 0) return;
            _inside = j;
            _entryHeading = heading;
            _entryAt = _odometer;
            _decided = false;
            return;
        }
        if (!_decided && _odometer >= _entryAt + LateBy) Decide();
        if (Flat(position - _junctions[_inside]).Length() <= _radius + 1.5f) return;
        // Out of the junction: how far it turned.
        if (!_decided) Decide();
        var cross = _entryHeading.X * heading.Z - _entryHeading.Z * heading.X;
        var angle = MathF.Atan2(cross, Vector3.Dot(_entryHeading, heading)) * 180f / MathF.PI;
        _inside = -1;
        if (MathF.Abs(angle) < TurnDegrees) return;
        Turns++;
        // Seen from above with X east and Z south, a positive cross turns right.
        var shown = angle > 0 ? _rightShown : _leftShown;
        if (shown) return;
        Unsignalled++;
        TurnedUnsignalled?.Invoke();
    }

    private void Decide()
    {
        _decided = true;
        _leftShown = _leftOnAt >= _entryAt - SignalWithin;
        _rightShown = _rightOnAt >= _entryAt - SignalWithin;
    }

    private int Nearest(Vector3 p, float within)
    {
        var best = -1;
        var bestD = within;
        for (var i = 0; i < _junctions.Count; i++)
        {
            var d = Flat(p - _junctions[i]).Length();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
