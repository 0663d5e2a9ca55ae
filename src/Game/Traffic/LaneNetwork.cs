using System.Numerics;
using BusMission.Game.World;

namespace BusMission.Game.Traffic;

/// <summary>
/// The lanes traffic drives, made from a map's road graph: per directed stretch one or more
/// right-hand lanes, and at each junction a connector from every lane coming in to every lane
/// going out (no U-turns), rounded to a car's turn. Each lane keeps its occupants in order,
/// front first, so "what is ahead of me" is a neighbour look-up.
/// </summary>
public sealed class LaneNetwork
{
    private readonly List<Lane> _lanes = new();
    private readonly List<Connector> _connectors = new();
    private readonly List<Crossing> _crossings = new();

    private LaneNetwork(RoadGraph roads, float[] offsets)
    {
        Roads = roads;
        Offsets = offsets;
    }

    public RoadGraph Roads { get; }

    /// <summary>Distance of each lane of a stretch to the right of its centre line, kerb lane first.</summary>
    public IReadOnlyList<float> Offsets { get; }

    public int LanesPerEdge => Offsets.Count;
    public IReadOnlyList<Lane> Lanes => _lanes;
    public IReadOnlyList<Connector> Connectors => _connectors;
    public IReadOnlyList<Crossing> Crossings => _crossings;

    /// <summary>The lane of a directed stretch, 0 the kerb lane.</summary>
    public Lane LaneOf(int edge, int index = 0) => _lanes[edge * LanesPerEdge + index];

    /// <summary>
    /// The lanes of <paramref name="roads"/> at <paramref name="offsets"/> (kerb lane first); at
    /// each junction lanes stop <paramref name="junctionHalf"/> metres short of its centre, where the
    /// connectors take over (at a bend of a smooth road, a few metres so the join stays smooth).
    /// </summary>
    public static LaneNetwork Build(RoadGraph roads, float[] offsets, Func<int, float> junctionHalf)
    {
        var net = new LaneNetwork(roads, offsets);
        for (var e = 0; e < roads.EdgeCount; e++)
        {
            var (a, b) = roads.EndsOf(e);
            var len = roads.LengthOf(e);
            for (var k = 0; k < offsets.Length; k++)
            {
                var start = MathF.Min(junctionHalf(a), len * 0.3f);
                var end = len - MathF.Min(junctionHalf(b), len * 0.3f);
                net._lanes.Add(new Lane(net._lanes.Count, e, k, a, b, roads.PointOn(e, 0, offsets[k]), roads.DirectionOf(e), len, start, end));
            }
        }
        // Connectors: every lane coming in to the same lane of every stretch going out, but back.
        foreach (var inLane in net._lanes)
        {
            var back = roads.Reverse(inLane.Edge);
            var leaving = roads.Leaving(inLane.To);
            for (var i = 0; i < leaving.Count; i++)
            {
                var outEdge = leaving[i];
                if (outEdge == back && leaving.Count > 1) continue;
                var outLane = net.LaneOf(outEdge, inLane.Index);
                var c = new Connector(net._connectors.Count, inLane, outLane) { Crossroads = leaving.Count >= 3 };
                net._connectors.Add(c);
                inLane.Out.Add(c);
                outLane.In.Add(c);
            }
        }
        // Ways through a junction whose vehicles' outlines would meet never carry them at once.
        // Junctions of the same shape meet the same way: each shape is worked out once.
        var known = new Dictionary<string, byte>(StringComparer.Ordinal);
        foreach (var group in net._connectors.GroupBy(c => c.Node))
        {
            var list = group.ToList();
            var centre = roads.Nodes[group.Key];
            for (var i = 0; i < list.Count; i++)
                for (var j = i + 1; j < list.Count; j++)
                {
                    // The ways of one lane share its queue; those of lanes side by side go side by side.
                    if (list[i].From == list[j].From || (list[i].From.Edge == list[j].From.Edge && list[i].To.Edge == list[j].To.Edge)) continue;
                    var key = list[i].Shape(centre) + "|" + list[j].Shape(centre);
                    if (!known.TryGetValue(key, out var mask)) known[key] = mask = Connector.Meet(list[i], list[j]);
                    if (list[i].To == list[j].To) mask = Connector.AllSizes;
                    if (mask == 0) continue;
                    list[i].AddConflict(list[j], mask);
                    list[j].AddConflict(list[i], Connector.Swap(mask));
                }
        }
        foreach (var lane in net._lanes)
        {
            foreach (var other in net._lanes)
                if (other.To == lane.To && other.Index == lane.Index && Vector3.Dot(other.Direction, lane.Direction) < -0.9f) lane.Opposite = other;
            lane.Reverse = net.LaneOf(roads.Reverse(lane.Edge), 0);
        }
        return net;
    }

    /// <summary>
    /// A zebra crossing over the stretch between <paramref name="node"/> and <paramref name="neighbour"/>,
    /// <paramref name="from"/> to <paramref name="to"/> metres from the junction's centre, across a street <paramref name="width"/> wide.
    /// </summary>
    public Crossing AddCrossing(int node, int neighbour, float from, float to, float width)
    {
        var leaving = Roads.EdgeOf(node, neighbour);
        var crossing = new Crossing(_crossings.Count, node, leaving, Roads.PointOn(leaving, (from + to) / 2, 0), Roads.DirectionOf(leaving), to - from, width);
        _crossings.Add(crossing);
        for (var k = 0; k < LanesPerEdge; k++)
        {
            // Leaving the junction the crossing lies just past the lane's start; coming in, just before its end.
            var exit = LaneOf(leaving, k);
            exit.CrossingAtStart = (crossing, from, to);
            crossing.Exits.Add(exit);
            var coming = LaneOf(Roads.Reverse(leaving), k);
            coming.CrossingAtEnd = (crossing, coming.Length - to, coming.Length - from);
            crossing.Approaches.Add(coming);
        }
        return crossing;
    }

    /// <summary>The nearest lane place to a point among lanes running roughly along <paramref name="heading"/>.</summary>
    public (Lane Lane, float Along, float Side) Nearest(Vector3 p, Vector3 heading, float minAlign = 0.5f)
    {
        Lane? best = null;
        var bestAlong = 0f;
        var bestSide = 0f;
        var bestD = float.MaxValue;
        for (var i = 0; i < _lanes.Count; i++)
        {
            var lane = _lanes[i];
            if (heading != Vector3.Zero && Vector3.Dot(lane.Direction, heading) < minAlign) continue;
            var rel = p - lane.Origin;
            var along = Math.Clamp(Vector3.Dot(rel, lane.Direction), 0, lane.Length);
            var side = Vector3.Dot(rel, lane.Right);
            var off = Vector3.Dot(rel, lane.Direction) - along;
            var d = side * side + off * off;
            if (d < bestD) { bestD = d; best = lane; bestAlong = along; bestSide = side; }
        }
        return (best ?? _lanes[0], bestAlong, bestSide);
    }
}

/// <summary>One lane of a directed stretch: a straight line from its start junction to its end junction.</summary>
public sealed class Lane
{
    internal Lane(int id, int edge, int index, int from, int to, Vector3 origin, Vector3 direction, float length, float start, float end)
    {
        Id = id;
        Edge = edge;
        Index = index;
        From = from;
        To = to;
        Origin = origin;
        Direction = direction;
        Length = length;
        Start = start;
        End = end;
        StopAt = end;
    }

    public int Id { get; }
    public int Edge { get; }

    /// <summary>0 the kerb lane, 1 the next one in.</summary>
    public int Index { get; }
    public int From { get; }
    public int To { get; }
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 Right => new(-Direction.Z, 0, Direction.X);
    public float Length { get; }

    /// <summary>Where the lane begins and ends (metres from the start junction); connectors lie beyond.</summary>
    public float Start { get; }
    public float End { get; }

    /// <summary>Where a car's front stops when it may not go on into the junction (before its crossing).</summary>
    public float StopAt { get; internal set; }

    public List<Connector> Out { get; } = new();
    public List<Connector> In { get; } = new();

    /// <summary>The lane coming the other way into the same junction (oncoming traffic for a left turn).</summary>
    public Lane? Opposite { get; internal set; }

    /// <summary>The kerb lane of the same street the other way (where a car goes round something in its way).</summary>
    public Lane? Reverse { get; internal set; }

    /// <summary>The lights at the junction this lane runs into, and which of their two groups it belongs to.</summary>
    public JunctionSignal? Signal { get; internal set; }
    public int SignalGroup { get; internal set; }

    /// <summary>A zebra crossing over this lane at its start or end, and where it lies along the lane.</summary>
    public (Crossing Crossing, float From, float To)? CrossingAtStart { get; internal set; }
    public (Crossing Crossing, float From, float To)? CrossingAtEnd { get; internal set; }

    // Room from the start, so the first car on a lane allocates nothing in the middle of a drive.

    /// <summary>The cars on the lane, front first.</summary>
    public List<TrafficCar> Cars { get; } = new(16);

    /// <summary>Cars moving over from this lane into the next one: still in the way until across.</summary>
    public List<TrafficCar> Leaving { get; } = new(4);

    /// <summary>Metres of the lane's start taken by cars that have taken a way into it and are not on it yet.</summary>
    public float Claimed { get; internal set; }

    /// <summary>Cars going round something on the wrong side of the road over this lane: nobody turns into it meanwhile.</summary>
    public int Blocked { get; internal set; }

    /// <summary>Where a car leaving the junction into this lane is clear of it and of the zebra just past it.</summary>
    public float ClearOfJunction => CrossingAtStart is { } c ? c.To + 0.8f : Start + 0.5f;

    public Vector3 PointAt(float along) => Origin + Direction * along;

    /// <summary>Puts a car among the lane's cars at its place, front first.</summary>
    internal void Insert(TrafficCar car)
    {
        var i = 0;
        while (i < Cars.Count && Cars[i].S > car.S) i++;
        Cars.Insert(i, car);
    }

    /// <summary>The hindmost car on the lane, those still moving out of it included.</summary>
    internal TrafficCar? Rear()
    {
        var rear = Cars.Count > 0 ? Cars[^1] : null;
        for (var i = 0; i < Leaving.Count; i++)
            if (rear is null || Leaving[i].S < rear.S) rear = Leaving[i];
        return rear;
    }

    /// <summary>
    /// Whether a car <paramref name="half"/> metres long each way from <paramref name="s"/> keeps
    /// <paramref name="room"/> metres from every car's body on the lane, counting those in the junctions at either end.
    /// </summary>
    internal bool HasRoom(float s, float half, float room)
    {
        for (var i = 0; i < Cars.Count; i++)
            if (MathF.Abs(Cars[i].S - s) < half + Cars[i].Half + room) return false;
        for (var i = 0; i < Leaving.Count; i++)
            if (MathF.Abs(Leaving[i].S - s) < half + Leaving[i].Half + room) return false;
        room += half;
        // Cars still in the junction behind or ahead.
        if (s - Start < room)
            for (var i = 0; i < In.Count; i++)
                if (In[i].Cars.Count > 0) return false;
        if (End - s < room)
            for (var i = 0; i < Out.Count; i++)
                if (Out[i].Cars.Count > 0) return false;
        return true;
    }

    public override string ToString() => $"lane {Edge}.{Index} ({From}->{To})";
}

public enum TurnKind { Straight, Right, Left }

/// <summary>A way through a junction from one lane into another: a rounded curve, or straight across.</summary>
public sealed class Connector
{
    private const int Samples = 12;
    private readonly float[] _lengthAt = new float[Samples + 1];
    private readonly Vector3 _p0, _p1, _p2;

    internal Connector(int id, Lane from, Lane to)
    {
        Id = id;
        From = from;
        To = to;
        Node = from.To;
        _p0 = from.PointAt(from.End);
        _p2 = to.PointAt(to.Start);
        var d1 = from.Direction;
        var d2 = to.Direction;
        var cross = d1.X * d2.Z - d1.Z * d2.X;
        Turn = Vector3.Dot(d2, from.Right) > 0.3f ? TurnKind.Right : Vector3.Dot(d2, from.Right) < -0.3f ? TurnKind.Left : TurnKind.Straight;
        if (MathF.Abs(cross) < 1e-3f)
            _p1 = (_p0 + _p2) / 2;
        else
        {
            // Where the two lane lines meet: the curve's control point.
            var w = _p2 - _p0;
            var u = (w.X * d2.Z - w.Z * d2.X) / cross;
            _p1 = _p0 + d1 * u;
        }
        var prev = _p0;
        for (var i = 1; i <= Samples; i++)
        {
            var p = Bezier(i / (float)Samples);
            _lengthAt[i] = _lengthAt[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        Length = MathF.Max(_lengthAt[Samples], 0.01f);
        // The tightest part of the curve sets the speed through it.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(d1, d2), -1f, 1f));
        Radius = turned < 0.05f ? float.PositiveInfinity : Length / turned;
    }

    public int Id { get; }
    public Lane From { get; }
    public Lane To { get; }
    public int Node { get; }
    public TurnKind Turn { get; }

    /// <summary>Whether its junction is one of three or more streets (else the road only bends or goes on there).</summary>
    public bool Crossroads { get; init; }
    public float Length { get; }

    /// <summary>The curve's mean radius (infinite when straight).</summary>
    public float Radius { get; }

    /// <summary>
    /// Ways of the same junction where a vehicle's outline would meet one on this way, and for
    /// which sizes: <see cref="SmallSmall"/> (this small, that small), <see cref="SmallLarge"/>,
    /// <see cref="LargeSmall"/>, <see cref="LargeLarge"/>.
    /// </summary>
    public List<(Connector Other, byte Sizes)> Conflicts { get; } = new();

    public const byte SmallSmall = 1, SmallLarge = 2, LargeSmall = 4, LargeLarge = 8, AllSizes = 15;

    /// <summary>The cars on it, front first.</summary>
    public List<TrafficCar> Cars { get; } = new(4);

    /// <summary>Cars that have taken it (on it, or about to enter it), small and large.</summary>
    public int ReservedSmall { get; private set; }
    public int ReservedLarge { get; private set; }
    public int Reserved => ReservedSmall + ReservedLarge;

    internal void Reserve(bool large, int by)
    {
        if (large) ReservedLarge = Math.Max(0, ReservedLarge + by);
        else ReservedSmall = Math.Max(0, ReservedSmall + by);
    }

    /// <summary>A car at the line that has waited long for this way and asked for its turn (see the driving's rule; checked where read).</summary>
    internal TrafficCar? AskedBy;

    /// <summary>Whether a vehicle (large or not) may take this way now: no way it would meet carries one.</summary>
    public bool IsFreeFor(bool large)
    {
        for (var i = 0; i < Conflicts.Count; i++)
        {
            var (other, sizes) = Conflicts[i];
            if (other.ReservedSmall > 0 && (sizes & (large ? LargeSmall : SmallSmall)) != 0) return false;
            if (other.ReservedLarge > 0 && (sizes & (large ? LargeLarge : SmallLarge)) != 0) return false;
        }
        return true;
    }

    internal void AddConflict(Connector other, byte sizes) => Conflicts.Add((other, sizes));

    internal static byte Swap(byte sizes) =>
        (byte)((sizes & SmallSmall) | ((sizes & SmallLarge) != 0 ? LargeSmall : 0) | ((sizes & LargeSmall) != 0 ? SmallLarge : 0) | (sizes & LargeLarge));

    /// <summary>The sizes of vehicle that count as small and as large for the conflicts: length and width, metres.</summary>
    public static readonly Vector2 SmallOutline = new(6.4f, 2.2f), LargeOutline = new(11.6f, 2.6f);

    /// <summary>Whether a vehicle of that length and width counts as large.</summary>
    public static bool IsLarge(float length, float width) => length > SmallOutline.X || width > SmallOutline.Y;

    /// <summary>
    /// Which sizes of vehicle would meet, one on each way, if both drove through at once: their
    /// outlines are swept along the ways, from the front's entry to the tail's exit, with a little room.
    /// </summary>
    internal static byte Meet(Connector a, Connector b)
    {
        byte mask = 0;
        if (Sweeps(a, SmallOutline, b, SmallOutline)) mask |= SmallSmall;
        if (Sweeps(a, SmallOutline, b, LargeOutline)) mask |= SmallLarge;
        if (Sweeps(a, LargeOutline, b, SmallOutline)) mask |= LargeSmall;
        if (Sweeps(a, LargeOutline, b, LargeOutline)) mask |= LargeLarge;
        return mask;
    }

    private static bool Sweeps(Connector a, Vector2 sizeA, Connector b, Vector2 sizeB)
    {
        const float step = 0.8f, room = 0.2f;
        var reach = (sizeA.X + sizeB.X) / 2 + sizeA.Y + sizeB.Y;
        for (var sa = -sizeA.X / 2; sa <= a.Length + sizeA.X / 2; sa += step)
        {
            var (pa, ha) = a.Sweep(sa);
            for (var sb = -sizeB.X / 2; sb <= b.Length + sizeB.X / 2; sb += step)
            {
                var (pb, hb) = b.Sweep(sb);
                if (Vector3.DistanceSquared(pa, pb) > reach * reach) continue;
                if (Footprints.Overlap(pa, ha, sizeA.X / 2 + room, sizeA.Y / 2 + room, pb, hb, sizeB.X / 2 + room, sizeB.Y / 2 + room)) return true;
            }
        }
        return false;
    }

    /// <summary>A vehicle's middle <paramref name="s"/> metres into the way: before it on the lane coming in, past it on the lane going out.</summary>
    private (Vector3 Position, Vector3 Heading) Sweep(float s)
    {
        if (s < 0) return (From.PointAt(From.End + s), From.Direction);
        if (s > Length) return (To.PointAt(To.Start + s - Length), To.Direction);
        return At(s);
    }

    /// <summary>The way's shape seen from the junction's centre, to the centimetre (junctions of one shape meet alike).</summary>
    internal string Shape(Vector3 centre)
    {
        static string R(float v) => MathF.Round(v * 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var a = _p0 - centre;
        var b = _p1 - centre;
        var c = _p2 - centre;
        return $"{R(a.X)},{R(a.Z)},{R(b.X)},{R(b.Z)},{R(c.X)},{R(c.Z)},{R(From.Start - From.End)},{R(To.End - To.Start)}";
    }

    /// <summary>Position and heading <paramref name="distance"/> metres into the connector.</summary>
    public (Vector3 Position, Vector3 Heading) At(float distance)
    {
        var t = ParameterAt(distance);
        var tangent = 2 * (1 - t) * (_p1 - _p0) + 2 * t * (_p2 - _p1);
        if (tangent.LengthSquared() < 1e-8f) tangent = _p2 - _p0;
        return (Bezier(t), Vector3.Normalize(tangent));
    }

    private float ParameterAt(float distance)
    {
        if (distance <= 0) return 0;
        if (distance >= Length) return 1;
        var i = 1;
        while (i < Samples && _lengthAt[i] < distance) i++;
        var a = _lengthAt[i - 1];
        var b = _lengthAt[i];
        var f = b - a < 1e-6f ? 0 : (distance - a) / (b - a);
        return (i - 1 + f) / Samples;
    }

    private Vector3 Bezier(float t) => (1 - t) * (1 - t) * _p0 + 2 * (1 - t) * t * _p1 + t * t * _p2;

    public override string ToString() => $"{Turn} {From} -> {To}";
}

/// <summary>A zebra crossing over a street near a junction: walkers use it on the walk signal, cars give way to anyone on it.</summary>
public sealed class Crossing
{
    internal Crossing(int id, int node, int edge, Vector3 centre, Vector3 along, float depth, float width)
    {
        Id = id;
        Node = node;
        Edge = edge;
        Centre = centre;
        Along = along;
        Depth = depth;
        Width = width;
    }

    public int Id { get; }

    /// <summary>The junction it belongs to and the stretch (leaving the junction) it crosses.</summary>
    public int Node { get; }
    public int Edge { get; }
    public Vector3 Centre { get; }

    /// <summary>The street's direction (walkers cross at right angles to it).</summary>
    public Vector3 Along { get; }
    public Vector3 Across => new(-Along.Z, 0, Along.X);
    public float Depth { get; }
    public float Width { get; }

    /// <summary>The lights whose cars this crossing's walkers wait for, and the group those cars are in.</summary>
    public JunctionSignal? Signal { get; internal set; }
    public int CarGroup { get; internal set; }

    /// <summary>Walkers on the crossing now: on the carriageway, by where they stand.</summary>
    public int Walkers => People.Count;

    /// <summary>Those walkers.</summary>
    public List<Walker> People { get; } = new(8);

    /// <summary>Walkers waiting at its kerbs to go over, on the side of its <see cref="Across"/> and on the other.</summary>
    public int Waiting => WaitingAcross + WaitingBack;
    public int WaitingAcross { get; internal set; }
    public int WaitingBack { get; internal set; }

    /// <summary>Where a lane's line crosses it, metres along <see cref="Across"/> from its middle.</summary>
    public float AcrossOf(Lane lane) => Vector3.Dot(lane.PointAt(Vector3.Dot(Centre - lane.Origin, lane.Direction)) - Centre, Across);

    /// <summary>
    /// Whether nobody on the crossing is in, or within <paramref name="seconds"/> of walking into,
    /// the strip <paramref name="half"/> metres either side of <paramref name="at"/> (a lane's line):
    /// a car may go over that strip while people are on the far half, walking away.
    /// </summary>
    public bool ClearFor(float at, float half, float seconds)
    {
        for (var i = 0; i < People.Count; i++)
        {
            var w = People[i];
            var rel = w.Position - Centre;
            var x = Vector3.Dot(rel, Across) - at;
            var v = Vector3.Dot(w.Velocity, Across);
            if (MathF.Abs(x) <= half + 0.4f) return false;
            // Walking towards the strip and there before the car is over.
            var toward = x > 0 ? -v : v;
            if (toward > 0.05f && (MathF.Abs(x) - half) / toward < seconds) return false;
            // Standing or dithering close to it.
            if (MathF.Abs(x) < half + 1.5f && MathF.Abs(v) < 0.2f) return false;
        }
        return true;
    }

    /// <summary>The lanes leaving the junction over it, and those coming into the junction over it.</summary>
    public List<Lane> Exits { get; } = new(2);
    public List<Lane> Approaches { get; } = new(2);

    public bool Contains(Vector3 p, float margin = 0) => Contains(p, margin, margin);

    /// <summary>Whether a point lies on it, grown by <paramref name="along"/> along the street and <paramref name="across"/> past each kerb.</summary>
    public bool Contains(Vector3 p, float along, float across)
    {
        var rel = p - Centre;
        return MathF.Abs(Vector3.Dot(rel, Along)) <= Depth / 2 + along && MathF.Abs(Vector3.Dot(rel, Across)) <= Width / 2 + across;
    }
}
