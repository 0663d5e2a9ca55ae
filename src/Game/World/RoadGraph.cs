using System.Numerics;

namespace BusMission.Game.World;

/// <summary>
/// The drivable streets of a map as junctions and the stretches between them, with right-hand
/// lanes. Routes run over directed stretches (no U-turns) and come out as lane-centre points,
/// with turns rounded to a bus's turning circle.
/// </summary>
public sealed class RoadGraph
{
    private readonly List<Vector3> _nodes = new();
    private readonly List<(int A, int B)> _edges = new();
    private readonly List<int> _limits = new();
    private readonly Dictionary<(int, int), int> _edgeIndex = new();
    private readonly List<List<int>> _out = new();

    /// <param name="laneOffset">From a street's centre line to its lanes' centre, metres.</param>
    /// <param name="speedLimit">The speed traffic cruises at, m/s.</param>
    /// <param name="turnRadius">The arc a route takes through a left turn (and any turn without a right radius), metres.</param>
    /// <param name="rightTurnRadius">The tighter arc of a right turn, which hugs the near corner (0: as the left).</param>
    public RoadGraph(float laneOffset, float speedLimit, float turnRadius, float rightTurnRadius = 0)
    {
        LaneOffset = laneOffset;
        SpeedLimit = speedLimit;
        TurnRadius = turnRadius;
        RightTurnRadius = rightTurnRadius > 0 ? rightTurnRadius : turnRadius;
    }

    public float LaneOffset { get; }

    /// <summary>The speed traffic cruises at, m/s (the posted limits are per stretch: <see cref="LimitOf"/>).</summary>
    public float SpeedLimit { get; }
    public float TurnRadius { get; }
    public float RightTurnRadius { get; }

    /// <summary>How far towards the street's centre line a right turn's arc runs from the lane's centre, metres.</summary>
    public float RightTurnInset { get; init; }
    public IReadOnlyList<Vector3> Nodes => _nodes;
    public int EdgeCount => _edges.Count;

    public int AddNode(Vector3 p)
    {
        _nodes.Add(p);
        _out.Add(new List<int>());
        return _nodes.Count - 1;
    }

    /// <summary>A stretch between junctions a and b, driven both ways, posted at <paramref name="limitKmh"/> (0: the cruise speed, rounded).</summary>
    public void AddEdge(int a, int b, int limitKmh = 0)
    {
        if (limitKmh <= 0) limitKmh = (int)MathF.Round(SpeedLimit * 3.6f);
        _edgeIndex[(a, b)] = _edges.Count;
        _out[a].Add(_edges.Count);
        _edges.Add((a, b));
        _limits.Add(limitKmh);
        _edgeIndex[(b, a)] = _edges.Count;
        _out[b].Add(_edges.Count);
        _edges.Add((b, a));
        _limits.Add(limitKmh);
        _fastest = Math.Max(_fastest, limitKmh);
    }

    private int _fastest = 1;

    /// <summary>How much longer a stretch takes per metre than one of the map's fastest: routes are searched by time.</summary>
    private float Slowness(int edge) => _fastest / (float)_limits[edge];

    /// <summary>How far into a stretch its limit sign stands: the stretch's limit holds from there on.</summary>
    public float LimitSignAlong { get; set; }

    /// <summary>The posted speed limit of a directed stretch, km/h.</summary>
    public int LimitOf(int edge) => _limits[edge];

    /// <summary>
    /// Whether a driver entering this stretch needs to be told its limit: it leaves a junction
    /// (a place where streets meet, or an end), or the stretch it follows on from is posted otherwise.
    /// </summary>
    public bool StartsLimit(int edge)
    {
        var a = _edges[edge].A;
        var leaving = _out[a];
        if (leaving.Count != 2) return true;
        // The one other stretch at a, driven towards a.
        var other = leaving[0] == edge ? leaving[1] : leaving[0];
        var before = _edgeIndex[(_edges[other].B, a)];
        return _limits[before] != _limits[edge];
    }

    public bool HasEdge(int a, int b) => _edgeIndex.ContainsKey((a, b));

    /// <summary>The directed stretch a → b.</summary>
    public int EdgeOf(int a, int b) => _edgeIndex[(a, b)];

    /// <summary>The junction a directed stretch leaves from and the one it runs to.</summary>
    public (int From, int To) EndsOf(int edge) => _edges[edge];

    /// <summary>The directed stretches leaving a junction.</summary>
    public IReadOnlyList<int> Leaving(int node) => _out[node];

    /// <summary>The same stretch driven the other way.</summary>
    public int Reverse(int edge) => _edgeIndex[(_edges[edge].B, _edges[edge].A)];

    public Vector3 DirectionOf(int edge) => Dir(edge);

    public float LengthOf(int edge) => Length(edge);

    /// <summary>A point <paramref name="along"/> metres down the stretch, <paramref name="offset"/> metres to the right of its centre line.</summary>
    public Vector3 PointOn(int edge, float along, float offset)
    {
        var d = Dir(edge);
        return _nodes[_edges[edge].A] + d * along + new Vector3(-d.Z, 0, d.X) * offset;
    }

    private Vector3 Dir(int e)
    {
        var (a, b) = _edges[e];
        return Vector3.Normalize(_nodes[b] - _nodes[a]);
    }

    private float Length(int e) => Vector3.Distance(_nodes[_edges[e].A], _nodes[_edges[e].B]);

    private Vector3 LanePoint(int e, float along) => PointOn(e, along, LaneOffset);

    /// <summary>The lane place a fraction <paramref name="t"/> along the stretch a → b.</summary>
    public RoadPose Pose(int a, int b, float t, float extraOffset = 0)
    {
        var e = _edgeIndex[(a, b)];
        var d = Dir(e);
        var along = t * Length(e);
        return new RoadPose(LanePoint(e, along) + new Vector3(-d.Z, 0, d.X) * extraOffset, d, a, b, along);
    }

    /// <summary>The directed stretch whose lane is nearest to <paramref name="pos"/> among those running with <paramref name="heading"/>.</summary>
    public (int Edge, float Along) Locate(Vector3 pos, Vector3 heading)
    {
        var best = (-1, 0f);
        var bestScore = float.MaxValue;
        heading.Y = 0;
        if (heading.LengthSquared() > 1e-6f) heading = Vector3.Normalize(heading);
        for (var e = 0; e < _edges.Count; e++)
        {
            var d = Dir(e);
            var len = Length(e);
            var start = LanePoint(e, 0);
            var along = Math.Clamp(Vector3.Dot(pos - start, d), 0, len);
            var p = start + d * along;
            var dist = Vector2.Distance(new(p.X, p.Z), new(pos.X, pos.Z));
            var align = Vector3.Dot(d, heading);
            var score = dist + (1 - align) * 8f;
            if (score < bestScore) { bestScore = score; best = (e, along); }
        }
        return best;
    }

    /// <summary>Lane-centre points from the stretch the bus is on to the goal place, and on past it by <paramref name="runOut"/> metres.</summary>
    public List<Vector3> Route(Vector3 pos, Vector3 heading, RoadPose goal, float runOut = 40f)
    {
        var pts = new List<Vector3>();
        Route(pos, heading, goal, pts, runOut);
        return pts;
    }

    /// <summary>What a route holds besides its points: the posted limit at each point (km/h) and the turns at junctions.</summary>
    public sealed class RouteDetail
    {
        public List<int> Limits { get; } = new(512);

        /// <summary>Each turn at a junction: the index of the route's first point in it, and its side (-1 left, 1 right).</summary>
        public List<(int Point, int Side)> Turns { get; } = new(32);

        public void Clear()
        {
            Limits.Clear();
            Turns.Clear();
        }
    }

    /// <summary>
    /// The same route into a list of the caller's (cleared first): planning again allocates nothing
    /// once the buffers have grown. With <paramref name="detail"/>, also each point's limit and the turns.
    /// </summary>
    public void Route(Vector3 pos, Vector3 heading, RoadPose goal, List<Vector3> pts, float runOut = 40f, RouteDetail? detail = null)
    {
        detail?.Clear();
        var (start, startAlong) = Locate(pos, heading);
        var goalEdge = _edgeIndex[(goal.From, goal.To)];
        var edges = _routeEdges;
        edges.Clear();
        if (start == goalEdge && startAlong < goal.Along - 3f) edges.Add(start);
        else if (!Search(start, startAlong, goalEdge, goal.Along, edges)) { edges.Clear(); edges.Add(start); }

        pts.Clear();
        pts.Add(pos with { Y = 0 });
        detail?.Limits.Add(_limits[edges[0]]);
        var cursor = startAlong;
        for (var k = 0; k < edges.Count; k++)
        {
            var e = edges[k];
            var len = Length(e);
            var endAlong = k == edges.Count - 1 ? goal.Along : len;
            var from = k == 0 ? cursor : 0;
            var tailCut = 0f;
            var turn = _turn;
            turn.Clear();
            if (k < edges.Count - 1)
            {
                Turn(e, edges[k + 1], turn, out tailCut, out var headCut);
                _nextHeadCut = headCut;
            }
            var headCutHere = k == 0 ? 0 : _prevHeadCut;
            from = Math.Max(from, headCutHere);
            var to = Math.Max(from, endAlong - tailCut);
            if (k == edges.Count - 1) to = endAlong;
            for (var s = from; s < to; s += 10f) Add(LanePoint(e, s), LimitAlong(edges, k, s));
            Add(LanePoint(e, to), LimitAlong(edges, k, to));
            if (k < edges.Count - 1 && turn.Count > 0)
            {
                var next = edges[k + 1];
                var cross = Dir(e).X * Dir(next).Z - Dir(e).Z * Dir(next).X;
                var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Dir(e), Dir(next)), -1f, 1f)) * 180f / MathF.PI;
                if (detail is not null && _out[_edges[e].B].Count >= 3 && angle >= 50f) detail.Turns.Add((pts.Count, cross > 0 ? 1 : -1));
                var turnLimit = Math.Min(_limits[e], _limits[next]);
                foreach (var p in turn) Add(p, turnLimit);
            }
            _prevHeadCut = _nextHeadCut;
        }
        var last = edges[^1];
        var dir = Dir(last);
        var end = LanePoint(last, goal.Along);
        for (var s = 10f; s <= runOut; s += 10f) Add(end + dir * s, _limits[last]);

        void Add(Vector3 p, int limit)
        {
            pts.Add(p);
            detail?.Limits.Add(limit);
        }
    }

    /// <summary>The limit at <paramref name="along"/> on the route's stretch <paramref name="k"/>: the one before it holds up to the sign.</summary>
    private int LimitAlong(List<int> edges, int k, float along)
    {
        var e = edges[k];
        if (k == 0 || along >= LimitSignAlong || !StartsLimit(e)) return _limits[e];
        return Math.Min(_limits[e], _limits[edges[k - 1]]);
    }

    private float _prevHeadCut, _nextHeadCut;
    // Search buffers, kept from one plan to the next.
    private readonly List<int> _routeEdges = new(256);
    private readonly List<Vector3> _turn = new(64);
    private readonly Dictionary<int, float> _dist = new(512);
    private readonly Dictionary<int, int> _prev = new(512);
    private readonly PriorityQueue<int, float> _queue = new(512);

    // A turn between two stretches that meet at a junction, on a circular arc (one steady steer, so
    // one steady sideways pull): the tangent points sit tailCut before the end of the first lane and
    // headCut after the start of the second.
    private void Turn(int e1, int e2, List<Vector3> into, out float tailCut, out float headCut)
    {
        var d1 = Dir(e1);
        var d2 = Dir(e2);
        tailCut = headCut = 0;
        var cross = d1.X * d2.Z - d1.Z * d2.X;
        var dot = Vector3.Dot(d1, d2);
        if (MathF.Abs(cross) < 0.02f && dot > 0) return;
        var right = cross > 0;
        // A right turn keeps to the inside of the lane, so the bus's side clears the near corner.
        var offset = right ? LaneOffset - RightTurnInset : LaneOffset;
        var p1 = PointOn(e1, Length(e1), offset);
        var p2 = PointOn(e2, 0, offset);
        // Where the two lane lines cross.
        var denom = d1.X * d2.Z - d1.Z * d2.X;
        var w = p2 - p1;
        var u = (w.X * d2.Z - w.Z * d2.X) / denom;
        var x = p1 + d1 * u;
        var theta = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        var tan = MathF.Tan(theta / 2);
        var tl = MathF.Min((right ? RightTurnRadius : TurnRadius) * tan, 0.5f * MathF.Min(Length(e1), Length(e2)));
        var radius = tl / tan;
        var t1 = x - d1 * tl;
        var t2 = x + d2 * tl;
        tailCut = Vector3.Dot(p1 - t1, d1);
        headCut = Vector3.Dot(t2 - p2, d2);
        // The arc's centre, to the side the route turns to.
        var side = right ? new Vector3(-d1.Z, 0, d1.X) : new Vector3(d1.Z, 0, -d1.X);
        var c = t1 + side * radius;
        var a0 = MathF.Atan2(t1.Z - c.Z, t1.X - c.X);
        var sweep = MathF.Atan2(t2.Z - c.Z, t2.X - c.X) - a0;
        if (sweep > MathF.PI) sweep -= MathF.Tau;
        if (sweep < -MathF.PI) sweep += MathF.Tau;
        var n = Math.Max(2, (int)(theta / 0.15f));
        for (var i = 0; i <= n; i++)
        {
            var a = a0 + sweep * i / n;
            into.Add(new Vector3(c.X + MathF.Cos(a) * radius, t1.Y + (t2.Y - t1.Y) * i / n, c.Z + MathF.Sin(a) * radius));
        }
    }

    private bool Search(int start, float startAlong, int goal, float goalAlong, List<int> path)
    {
        var dist = _dist;
        var prev = _prev;
        var queue = _queue;
        dist.Clear();
        prev.Clear();
        queue.Clear();
        var first = (Length(start) - startAlong) * Slowness(start);
        dist[start] = first;
        queue.Enqueue(start, first);
        var bestGoal = float.MaxValue;
        while (queue.TryDequeue(out var e, out var cost))
        {
            if (cost > dist[e] + 1e-3f) continue;
            if (cost >= bestGoal) break;
            var (a, b) = _edges[e];
            foreach (var next in _out[b])
            {
                if (_edges[next].B == a && _out[b].Count > 1) continue;
                var d1 = Dir(e);
                var d2 = Dir(next);
                var turn = 1 - Vector3.Dot(d1, d2);
                var nc = cost + turn * 25f;
                if (next == goal)
                {
                    var total = nc + goalAlong * Slowness(next);
                    if (total < bestGoal) { bestGoal = total; prev[-1] = e; }
                }
                nc += Length(next) * Slowness(next);
                if (!dist.TryGetValue(next, out var old) || nc < old)
                {
                    dist[next] = nc;
                    prev[next] = e;
                    queue.Enqueue(next, nc);
                }
            }
        }
        if (!prev.TryGetValue(-1, out var tail)) return false;
        path.Clear();
        path.Add(goal);
        for (var e = tail; ; e = prev[e])
        {
            path.Add(e);
            if (e == start) break;
        }
        path.Reverse();
        return true;
    }
}
