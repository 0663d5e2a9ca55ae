using System.Numerics;
using BusMission.Game.World;

namespace BusMission.Game.Autopilot;

/// <summary>
/// Drives along a polyline like a careful bus driver: pure-pursuit steering towards a point ahead,
/// a speed that keeps the posted limits and takes the corners and the braking gently enough for
/// standing passengers, the indicator on before each turn at a junction, and a slow roll into the stop.
/// </summary>
public sealed class RouteFollower : Traffic.IWayAhead
{
    private readonly List<Vector3> _points = new(512);
    private float[] _cumulative = new float[512];
    private float[] _limits = new float[512];
    private readonly List<(float At, int Side)> _turns = new(32);
    private int _index;

    public float Wheelbase { get; set; } = 6.5f;
    public float MaxSteerDegrees { get; set; } = 35f;

    /// <summary>What the speed is planned for: sideways in the corners and braking, m/s² (under the passengers' limits).</summary>
    public float LateralAccel { get; set; } = 0.96f;
    public float BrakeDecel { get; set; } = 1.25f;

    /// <summary>The tightest circle the bus drives round: a route's tighter bend is driven wider, so no tighter than this.</summary>
    public float MinTurnRadius { get; set; } = 1f;

    /// <summary>The most it drives where the route gives no posted limit, m/s.</summary>
    public float SpeedLimit { get; set; } = 13f;

    /// <summary>How far under a posted limit it keeps, km/h.</summary>
    public float UnderLimitBy { get; set; } = 0.6f;

    /// <summary>From this far before the first point of a turn the indicator is on, metres.</summary>
    public float SignalFrom { get; set; } = 45f;

    /// <summary>Distance along the route of the goal, where the bus should come to rest (or roll in slowly).</summary>
    public float GoalAt { get; private set; }
    public float Progress { get; private set; }
    public bool HasRoute => _points.Count >= 2;

    /// <summary>How far the bus was from the route at the last update, metres.</summary>
    public float OffBy { get; private set; }

    /// <summary>The indicator wanted now: -1 left, 1 right, 0 none.</summary>
    public int Signal { get; private set; }

    /// <summary>The posted limit where the bus is along the route, m/s (0 without one).</summary>
    public float LimitHere { get; private set; }

    /// <summary>Follow these points (copied: the caller may fill its list again) to the goal; the detail gives each point's limit and the turns.</summary>
    public void SetRoute(List<Vector3> route, Vector3 goal, RoadGraph.RouteDetail? detail = null)
    {
        _points.Clear();
        _points.AddRange(route);
        var points = _points;
        if (_cumulative.Length < points.Count)
        {
            var n = Math.Max(points.Count, _cumulative.Length * 2);
            _cumulative = new float[n];
            _limits = new float[n];
        }
        if (points.Count > 0) _cumulative[0] = 0;
        for (var i = 1; i < points.Count; i++) _cumulative[i] = _cumulative[i - 1] + Flat(points[i] - points[i - 1]).Length();
        var withLimits = detail is not null && detail.Limits.Count == points.Count;
        for (var i = 0; i < points.Count; i++)
            _limits[i] = withLimits ? MathF.Max(1f, (detail!.Limits[i] - UnderLimitBy) / 3.6f) : SpeedLimit;
        _turns.Clear();
        if (detail is not null)
            foreach (var (point, side) in detail.Turns)
                if (point < points.Count) _turns.Add((_cumulative[point], side));
        _index = 0;
        Progress = 0;
        var best = float.MaxValue;
        for (var i = 0; i < points.Count; i++)
        {
            var d = Flat(points[i] - goal).Length();
            if (d < best) { best = d; GoalAt = _cumulative[i]; }
        }
    }

    /// <summary>
    /// Steering (-1 left … 1 right) and the speed wanted now, for a bus at <paramref name="pos"/> heading
    /// <paramref name="forward"/>. It comes to the goal at no more than <paramref name="arrivalSpeed"/> from
    /// <paramref name="slowFrom"/> metres before it on, and with <paramref name="stop"/> comes to rest there.
    /// </summary>
    public (float Steer, float TargetSpeed, float ToGoal) Update(Vector3 pos, Vector3 forward, float speed, float arrivalSpeed, float slowFrom = 0f, bool stop = false)
    {
        if (!HasRoute) return (0, 0, 0);
        // Progress: the nearest segment, searched forward from the last one.
        var bestD = float.MaxValue;
        var bestS = Progress;
        var bestI = _index;
        for (var i = _index; i < Math.Min(_points.Count - 1, _index + 40); i++)
        {
            var a = Flat(_points[i]);
            var b = Flat(_points[i + 1]);
            var ab = b - a;
            var len = ab.Length();
            if (len < 1e-4f) continue;
            var t = Math.Clamp(Vector2.Dot(Flat(pos) - a, ab) / (len * len), 0, 1);
            var d = Vector2.Distance(a + ab * t, Flat(pos));
            if (d < bestD) { bestD = d; bestI = i; bestS = _cumulative[i] + t * len; }
        }
        _index = bestI;
        Progress = bestS;
        OffBy = bestD;

        var lookahead = Math.Clamp(4f + 0.55f * speed, 6f, 16f);
        var target = PointAt(Progress + lookahead);
        var to = Flat(target - pos);
        var f = Vector2.Normalize(Flat(forward));
        var right = new Vector2(-f.Y, f.X);
        var dist = MathF.Max(to.Length(), 0.1f);
        var sinAlpha = Vector2.Dot(to / dist, right);
        var cosAlpha = Vector2.Dot(to / dist, f);
        var alpha = MathF.Atan2(sinAlpha, cosAlpha);
        var delta = MathF.Atan(2 * Wheelbase * MathF.Sin(alpha) / dist);
        var steer = Math.Clamp(delta / (MaxSteerDegrees * MathF.PI / 180f), -1, 1);

        // The limit here, then the corners and limits ahead and what braking gently allows from here.
        LimitHere = _limits[Math.Min(_index + 1, _points.Count - 1)];
        var v = MathF.Min(_limits[_index], LimitHere);
        for (var i = _index + 1; i < _points.Count - 1; i++)
        {
            var ahead = _cumulative[i] - Progress;
            if (ahead > 150) break;
            var vi = _limits[i];
            var k = MathF.Min(Curvature(i), 1f / MinTurnRadius);
            if (k > 1e-4f) vi = MathF.Min(vi, MathF.Sqrt(LateralAccel / k));
            v = MathF.Min(v, MathF.Sqrt(vi * vi + 2 * BrakeDecel * MathF.Max(0, ahead - 2)));
        }
        var toGoal = GoalAt - Progress;
        var beyond = toGoal - slowFrom;
        var vGoal = beyond > 0 ? MathF.Sqrt(arrivalSpeed * arrivalSpeed + 2 * BrakeDecel * beyond) : arrivalSpeed;
        // Into the stop itself: roll on and come to rest at the mark.
        if (stop && beyond <= 0) vGoal = MathF.Min(arrivalSpeed, MathF.Sqrt(2 * 0.5f * MathF.Max(0, toGoal - 1f)));
        v = MathF.Min(v, vGoal);
        // Slow down while far off the line (after a bump), so it can find its way back.
        if (bestD > 3) v = MathF.Min(v, 5);

        Signal = 0;
        foreach (var (at, side) in _turns)
        {
            if (at + 20f < Progress) continue;
            if (at - Progress <= SignalFrom) Signal = side;
            break;
        }
        return (steer, v, toGoal);
    }

    private float Curvature(int i)
    {
        var a = Flat(_points[i - 1]);
        var b = Flat(_points[i]);
        var c = Flat(_points[i + 1]);
        var ab = b - a;
        var bc = c - b;
        var l1 = ab.Length();
        var l2 = bc.Length();
        if (l1 < 1e-3f || l2 < 1e-3f) return 0;
        var cross = ab.X * bc.Y - ab.Y * bc.X;
        var angle = MathF.Abs(MathF.Atan2(cross, Vector2.Dot(ab, bc)));
        return angle / ((l1 + l2) / 2);
    }

    /// <summary>The route's point <paramref name="metres"/> on from where the bus is along it (false past its end).</summary>
    public bool PointAhead(float metres, out Vector3 point)
    {
        point = default;
        if (!HasRoute) return false;
        var s = Progress + metres;
        point = PointAt(s);
        return s <= _cumulative[_points.Count - 1];
    }

    private Vector3 PointAt(float s)
    {
        if (s >= _cumulative[_points.Count - 1]) return _points[^1];
        var n = _points.Count;
        var i = Array.BinarySearch(_cumulative, 0, n, s);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, n - 2);
        var len = _cumulative[i + 1] - _cumulative[i];
        var t = len < 1e-4f ? 0 : (s - _cumulative[i]) / len;
        return Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
