using System.Numerics;

namespace BusMission.Game.Traffic;

/// <summary>
/// What lies along a car's way, through the junctions it has chosen: the car ahead and the gap to
/// it, points ahead, and how far ahead the way first comes near something (the bus, a knocked car).
/// </summary>
internal static class CarWay
{
    /// <summary>How far ahead a driver looks at the least, metres.</summary>
    public const float LookAhead = 60f;

    /// <summary>How far ahead this driver looks: never less than it needs to stop in comfort from its speed, with room to spare.</summary>
    public static float Reach(TrafficCar car) => MathF.Max(LookAhead, car.Speed * car.Speed / (2 * car.ComfortBrake) + car.Speed * car.Headway + 25f);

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
            return Beyond(conn.To, car, distance, Reach(car), out gap, out speed);
        }
        var lane = car.Lane!;
        var k = lane.Cars.IndexOf(car);
        if (k > 0)
        {
            ahead = lane.Cars[k - 1];
            gap = ahead.S - ahead.Half - car.S - car.Half;
            speed = ahead.Speed;
            return true;
        }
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
        if (Beyond(next.To, car, distance + next.Length, Reach(car), out var g2, out var s2) && g2 < gap) { gap = g2; speed = s2; }
        return gap < float.PositiveInfinity;
    }

    /// <summary>
    /// Of the cars half in the way beside the lane (one ahead moving out of it, or, for a car moving
    /// over, the ones ahead on the lane it leaves), the one that asks the hardest braking: the gap to
    /// it and its speed. Kept apart from <see cref="Leader"/>, as the nearest need not be the hardest:
    /// a fast car just ahead in the new lane must not hide a slow one further on in the old.
    /// </summary>
    public static bool Beside(TrafficCar car, out float gap, out float speed)
    {
        gap = float.PositiveInfinity;
        speed = 0;
        if (car.Connector is not null) return false;
        var lane = car.Lane!;
        var hardest = float.PositiveInfinity;
        for (var i = 0; i < lane.Leaving.Count; i++)
        {
            var o = lane.Leaving[i];
            var g = o.S - o.Half - car.S - car.Half;
            if (o.S > car.S && StillBeside(o, lane, car, g, predict: false)) Harder(car, g, o.Speed, ref hardest, ref gap, ref speed);
        }
        // Until it is clear of the lane it leaves, a car moving over still keeps its distance to the
        // ones ahead there, unless it will be clear of them before it gets there.
        if (car.LeavingLane is { } from)
            for (var i = 0; i < from.Cars.Count; i++)
            {
                var o = from.Cars[i];
                var g = o.S - o.Half - car.S - car.Half;
                if (o.S > car.S && StillBeside(car, from, o, g, predict: true)) Harder(car, g, o.Speed, ref hardest, ref gap, ref speed);
            }
        return gap < float.PositiveInfinity;
    }

    private static void Harder(TrafficCar car, float g, float v, ref float hardest, ref float gap, ref float speed)
    {
        var a = TrafficDriving.Idm(car, car.Speed, car.DesiredSpeed, g, v);
        if (a >= hardest) return;
        hardest = a;
        gap = g;
        speed = v;
    }

    /// <summary>
    /// Whether a car moving over from <paramref name="from"/> still reaches into the path of
    /// <paramref name="other"/> there. The mover itself (<paramref name="predict"/>) may look past
    /// one it will surely be clear of before the gap of <paramref name="gap"/> metres between them
    /// has closed; the cars behind it keep their distance until it is across.
    /// </summary>
    private static bool StillBeside(TrafficCar mover, Lane from, TrafficCar other, float gap, bool predict)
    {
        var apart = MathF.Abs(Vector3.Dot(from.Origin - mover.Lane!.Origin, from.Right));
        // Turned aslant as it moves over, its ends swing out past its middle.
        var swing = MathF.Abs(mover.Heading.X * from.Direction.Z - mover.Heading.Z * from.Direction.X) * mover.Half;
        var left = MathF.Abs(mover.Shift) + swing - (apart - (mover.Width + other.Width) / 2 - 0.3f);
        if (left <= 0) return false;
        // Creeping over out of a queue it looks past nobody: at that pace the guess would come and go.
        if (!predict || mover.Speed < 3f) return true;
        var meet = MathF.Max(gap, 0) / MathF.Max(mover.Speed - other.Speed, 0.1f);
        // Sideways as fast as it goes now, and at least at a third of the steer's most for its pace.
        var clear = left / MathF.Max(MathF.Abs(mover.ShiftRate), 0.06f * MathF.Max(mover.Speed, 0.5f));
        return clear > meet * 0.6f;
    }

    /// <summary>The last car on <paramref name="lane"/> (or on the single way on from it), <paramref name="distance"/> metres from the car's centre to the lane's start.</summary>
    private static bool Beyond(Lane lane, TrafficCar car, float distance, float reach, out float gap, out float speed)
    {
        gap = float.PositiveInfinity;
        speed = 0;
        for (var hop = 0; hop < 6 && distance < reach; hop++)
        {
            if (lane.Rear() is { } last)
            {
                // A long one whose tail is still in the junction counts from the lane's start.
                gap = distance + MathF.Max(0, last.S - last.Half - lane.Start) - car.Half;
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
        var look = Reach(car);
        // Quick out: no circle near enough to the whole look-ahead.
        var near = false;
        for (var k = 0; k < count; k++)
            if (Vector3.DistanceSquared(circles[k], car.Position) < Square(look + reach)) { near = true; break; }
        if (!near) return float.PositiveInfinity;
        for (var x = 0f; x <= look; x += ProbeStep)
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

    /// <summary>
    /// Distance from the car's front to the first point of its way ahead where its body would
    /// come within a hand's width of the rectangle given (the bus, a knocked car; infinite when none does).
    /// </summary>
    public static float ProbeBox(TrafficCar car, Vector3 centre, Vector3 forward, float halfLength, float halfWidth)
    {
        var look = Reach(car);
        var reach = car.Width / 2 + 0.3f;
        // Beside its way a thing is passed a little closer than it is followed.
        var stretch = reach / (car.Width / 2 + 0.2f);
        if (Vector3.DistanceSquared(centre, car.Position) > Square(look + halfLength + halfWidth + car.Length)) return float.PositiveInfinity;
        var right = new Vector3(-forward.Z, 0, forward.X);
        for (var x = 0f; x <= look; x += ProbeStep)
        {
            if (!PointAhead(car, car.Half + x, out var p)) return float.PositiveInfinity;
            var rel = p - centre;
            var along = MathF.Max(MathF.Abs(rel.X * forward.X + rel.Z * forward.Z) - halfLength, 0);
            var side = MathF.Max(MathF.Abs(rel.X * right.X + rel.Z * right.Z) - halfWidth, 0) * stretch;
            if (along * along + side * side < reach * reach) return MathF.Max(0, x - ProbeStep * 0.5f);
        }
        return float.PositiveInfinity;
    }

    /// <summary>The point <paramref name="ahead"/> metres along the car's way from its centre, to the side where it will drive there (false past what it has planned).</summary>
    public static bool PointAhead(TrafficCar car, float ahead, out Vector3 p)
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
        if (s <= lane.End || car.Next is null)
        {
            var at = MathF.Min(s, lane.Length);
            p = lane.PointAt(at) + lane.Right * car.LateralAt(at);
            return s <= lane.End + 2f;
        }
        s -= lane.End;
        if (s <= car.Next.Length) { p = car.Next.At(s).Position; return true; }
        s = s - car.Next.Length + car.Next.To.Start;
        return OnLane(car.Next.To, s, out p);
    }

    private static bool OnLane(Lane lane, float s, out Vector3 p)
    {
        for (var hop = 0; hop < 6; hop++)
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
