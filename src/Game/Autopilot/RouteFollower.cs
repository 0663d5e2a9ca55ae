using System.Numerics;

namespace BusMission.Game.Autopilot;

/// <summary>
/// Drives along a polyline like a careful bus driver: pure-pursuit steering towards a point ahead,
/// a speed that respects the corners ahead and the braking distance, and a stop at the goal.
/// </summary>
public sealed class RouteFollower : Traffic.IWayAhead
{
    private readonly List<Vector3> _points = new(512);
    private float[] _cumulative = new float[512];
    private int _index;

    public float Wheelbase { get; set; } = 6.5f;
    public float MaxSteerDegrees { get; set; } = 35f;
    public float LateralAccel { get; set; } = 1.6f;
    public float BrakeDecel { get; set; } = 2.2f;
    public float SpeedLimit { get; set; } = 13f;

    /// <summary>Distance along the route of the goal, where the bus should come to rest (or roll in slowly).</summary>
    public float GoalAt { get; private set; }
    public float Progress { get; private set; }
    public bool HasRoute => _points.Count >= 2;

    /// <summary>How far the bus was from the route at the last update, metres.</summary>
    public float OffBy { get; private set; }

    /// <summary>Follow these points (copied: the caller may fill its list again) to the goal.</summary>
    public void SetRoute(List<Vector3> route, Vector3 goal)
    {
        _points.Clear();
        _points.AddRange(route);
        var points = _points;
        if (_cumulative.Length < points.Count) _cumulative = new float[Math.Max(points.Count, _cumulative.Length * 2)];
        if (points.Count > 0) _cumulative[0] = 0;
        for (var i = 1; i < points.Count; i++) _cumulative[i] = _cumulative[i - 1] + Flat(points[i] - points[i - 1]).Length();
        _index = 0;
        var best = float.MaxValue;
        for (var i = 0; i < points.Count; i++)
        {
            var d = Flat(points[i] - goal).Length();
            if (d < best) { best = d; GoalAt = _cumulative[i]; }
        }
    }

    /// <summary>Steering (-1 left … 1 right) and the speed wanted now, for a bus at <paramref name="pos"/> heading <paramref name="forward"/>.</summary>
    public (float Steer, float TargetSpeed, float ToGoal) Update(Vector3 pos, Vector3 forward, float speed, float arrivalSpeed)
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

        // Corners ahead: the speed at each point, and what braking allows from here.
        var v = SpeedLimit;
        for (var i = _index + 1; i < _points.Count - 1; i++)
        {
            var ahead = _cumulative[i] - Progress;
            if (ahead > 90) break;
            var k = Curvature(i);
            if (k < 1e-4f) continue;
            var vc = MathF.Sqrt(LateralAccel / k);
            v = MathF.Min(v, MathF.Sqrt(vc * vc + 2 * BrakeDecel * MathF.Max(0, ahead - 2)));
        }
        var toGoal = GoalAt - Progress;
        var vGoal = MathF.Sqrt(arrivalSpeed * arrivalSpeed + 2 * BrakeDecel * MathF.Max(0, toGoal - 1f));
        if (toGoal < 0.5f) vGoal = arrivalSpeed;
        v = MathF.Min(v, vGoal);
        // Slow down while far off the line (after a bump), so it can find its way back.
        if (bestD > 3) v = MathF.Min(v, 5);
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
