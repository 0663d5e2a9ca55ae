using System.Numerics;

namespace BusMission.Game.Traffic;

/// <summary>
/// What lies along a car's way, through the junctions it has chosen: the car ahead and the gap to
/// it, points ahead, and how far ahead the way first comes near something (the bus, a knocked car).
/// </summary>
internal static class CarWay
{
    /// <summary>How far ahead a driver looks, metres.</summary>
    public const float LookAhead = 60f;

    /// <summary>The spacing of the points a way is probed at.</summary>
    public const float ProbeStep = 1.2f;

    /// <summary>The gap from this car's front to the next car's back along its way, and that car's speed.</summary>
    public static bool Leader(TrafficCar car, out float gap, out float speed)
    {
        gap = float.PositiveInfinity;
        speed = 0;
        TrafficCar? ahead;
        float distance; // from this car's centre to the start of the segment the leader is on, plus its place there
        if (car.Connector is { } conn)
        {
            var i = conn.Cars.IndexOf(car);
            if (i > 0)
            {
                ahead = conn.Cars[i - 1];
                gap = ahead.S - ahead.Half - car.S - car.Half;
                speed = ahead.Speed;
                return true;
            }
            distance = conn.Length - car.S;
            return Beyond(conn.To, car, distance, out gap, out speed);
        }
        var lane = car.Lane!;
        for (var i = 0; i < lane.Leaving.Count; i++)
        {
            var o = lane.Leaving[i];
            var g = o.S - o.Half - car.S - car.Half;
            if (o.S > car.S && g < gap) { gap = g; speed = o.Speed; }
        }
        // Until it is across, a car moving over still keeps its distance to the one ahead in the lane it leaves.
        if (car.LeavingLane is { } from)
            for (var i = 0; i < from.Cars.Count; i++)
            {
                var o = from.Cars[i];
                var g = o.S - o.Half - car.S - car.Half;
                if (o.S > car.S && g < gap) { gap = g; speed = o.Speed; }
            }
        var k = lane.Cars.IndexOf(car);
        if (k > 0)
        {
            ahead = lane.Cars[k - 1];
            var g = ahead.S - ahead.Half - car.S - car.Half;
            if (g < gap) { gap = g; speed = ahead.Speed; }
            return true;
        }
        if (gap < float.PositiveInfinity) return true;
        if (car.Next is not { } next) return false;
        distance = lane.End - car.S;
        // A car that has just gone into the junction another way still shares the first metres.
        for (var i = 0; i < lane.Out.Count; i++)
        {
            var other = lane.Out[i];
            if (other == next || other.Cars.Count == 0) continue;
            var rear = other.Cars[^1];
            if (rear.S - rear.Half > car.Length + 4f) continue;
            var g = distance + rear.S - rear.Half - car.Half;
            if (g < gap) { gap = g; speed = rear.Speed; }
        }
        if (next.Cars.Count > 0)
        {
            ahead = next.Cars[^1];
            var g = distance + ahead.S - ahead.Half - car.Half;
            if (g < gap) { gap = g; speed = ahead.Speed; }
            return true;
        }
        if (Beyond(next.To, car, distance + next.Length, out var g2, out var s2) && g2 < gap) { gap = g2; speed = s2; }
        return gap < float.PositiveInfinity;
    }

    /// <summary>The last car on <paramref name="lane"/> (or on the single way on from it), <paramref name="distance"/> metres from the car's centre to the lane's start.</summary>
    private static bool Beyond(Lane lane, TrafficCar car, float distance, out float gap, out float speed)
    {
        gap = float.PositiveInfinity;
        speed = 0;
        for (var hop = 0; hop < 4 && distance < LookAhead; hop++)
        {
            if (lane.Rear() is { } last)
            {
                gap = distance + (last.S - lane.Start) - last.Half - car.Half;
                speed = last.Speed;
                return true;
            }
            if (lane.Out.Count != 1) return false;
            var c = lane.Out[0];
            distance += lane.End - lane.Start;
            if (c.Cars.Count > 0)
            {
                var rear = c.Cars[^1];
                gap = distance + rear.S - rear.Half - car.Half;
                speed = rear.Speed;
                return true;
            }
            distance += c.Length;
            lane = c.To;
        }
        return false;
    }

    /// <summary>
    /// Distance from the car's front to the first point of its way ahead that comes within reach
    /// of one of the <paramref name="count"/> circles (infinite when none does).
    /// </summary>
    public static float Probe(TrafficCar car, Vector3[] circles, int count, float radius)
    {
        var reach = radius + car.Width / 2 + 0.35f;
        var reach2 = reach * reach;
        // Quick out: no circle near enough to the whole look-ahead.
        var near = false;
        for (var k = 0; k < count; k++)
            if (Vector3.DistanceSquared(circles[k], car.Position) < Square(LookAhead + reach)) { near = true; break; }
        if (!near) return float.PositiveInfinity;
        for (var x = 0f; x <= LookAhead; x += ProbeStep)
        {
            if (!PointAhead(car, car.Half + x, out var p)) return float.PositiveInfinity;
            for (var k = 0; k < count; k++)
            {
                var dx = p.X - circles[k].X;
                var dz = p.Z - circles[k].Z;
                if (dx * dx + dz * dz < reach2) return MathF.Max(0, x - ProbeStep * 0.5f);
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>The point <paramref name="ahead"/> metres along the car's way from its centre (false past what it has planned).</summary>
    private static bool PointAhead(TrafficCar car, float ahead, out Vector3 p)
    {
        p = default;
        var s = car.S + ahead;
        if (car.Connector is { } conn)
        {
            if (s <= conn.Length) { p = conn.At(s).Position; return true; }
            s = s - conn.Length + conn.To.Start;
            return OnLane(conn.To, s, out p);
        }
        var lane = car.Lane!;
        if (s <= lane.End || car.Next is null) { p = lane.PointAt(MathF.Min(s, lane.Length)); return s <= lane.End + 2f; }
        s -= lane.End;
        if (s <= car.Next.Length) { p = car.Next.At(s).Position; return true; }
        s = s - car.Next.Length + car.Next.To.Start;
        return OnLane(car.Next.To, s, out p);
    }

    private static bool OnLane(Lane lane, float s, out Vector3 p)
    {
        for (var hop = 0; hop < 4; hop++)
        {
            if (s <= lane.End) { p = lane.PointAt(s); return true; }
            if (lane.Out.Count != 1) { p = lane.PointAt(lane.End); return false; }
            var c = lane.Out[0];
            s -= lane.End;
            if (s <= c.Length) { p = c.At(s).Position; return true; }
            s = s - c.Length + c.To.Start;
            lane = c.To;
        }
        p = lane.PointAt(MathF.Min(s, lane.End));
        return false;
    }

    private static float Square(float x) => x * x;
}
