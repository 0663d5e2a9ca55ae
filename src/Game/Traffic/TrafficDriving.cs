using System.Numerics;

namespace BusMission.Game.Traffic;

/// <summary>
/// How a car drives its lanes, one step at a time: it follows whatever is ahead on its way (a car,
/// the bus, a knocked car, people on a crossing) by a smooth gap rule, slows for curves, moves out
/// to pass on a road of two lanes, obeys its light and gives way before it takes a way through a
/// junction, and is carried through the junction into the next lane.
/// </summary>
internal sealed class TrafficDriving
{
    private const float MaxBrake = 8f;
    private const float CurveAccel = 4f;

    private readonly TrafficSystem _traffic;
    private readonly List<TrafficCar> _loose = new(8);

    public TrafficDriving(TrafficSystem traffic) => _traffic = traffic;

    /// <summary>Notes the knocked cars of this step: the others look out for them.</summary>
    public void GatherLoose()
    {
        _loose.Clear();
        var active = _traffic.ActiveCars;
        for (var i = 0; i < active.Count; i++)
            if (active[i].State == CarState.Knocked) _loose.Add(active[i]);
    }

    public void Drive(TrafficCar car, float dt)
    {
        var bus = _traffic.BusWatch;
        var limit = TrafficCar.Limit.None;
        var wanted = car.DesiredSpeed;
        var conn = car.Connector;
        var v = car.Speed;
        var interaction = 0f;
        var hardGap = float.PositiveInfinity;

        if (conn is null && _traffic.Network.LanesPerEdge > 1) ChangeLanes(car, dt);
        var lane = car.Lane!;

        // Curves: slow to the connector's speed in time, and keep it through.
        if (conn is not null) wanted = MathF.Min(wanted, CurveSpeed(conn));
        else if (car.Next is { } next)
        {
            var toCurve = MathF.Max(0, lane.End - (car.S + car.Half));
            wanted = MathF.Min(wanted, MathF.Sqrt(Square(CurveSpeed(next)) + 2 * car.ComfortBrake * toCurve));
        }

        // The car or knocked car ahead in the lane, then beyond the lane's end.
        if (CarWay.Leader(car, out var leaderGap, out var leaderSpeed))
        {
            Consider(car, leaderGap, leaderSpeed, TrafficCar.Limit.Car, ref interaction, ref limit, ref hardGap);
        }

        // The bus along the path ahead, worked out once for the junction and for the gap behind it.
        var busD2 = bus.Known ? Vector3.DistanceSquared(car.Position, bus.Position) : float.PositiveInfinity;
        var busGap = busD2 < Square(CarWay.LookAhead + _traffic.BusSize.X) ? CarWay.Probe(car, bus.Circles, bus.CircleCount, bus.Radius) : float.PositiveInfinity;

        if (conn is null)
        {
            var toStop = lane.StopAt - (car.S + car.Half);
            if (!car.Committed && car.Next is not null && toStop < CarWay.LookAhead)
            {
                if (MayEnter(car, toStop, busD2, busGap))
                {
                    if (toStop <= v * v / (2 * car.ComfortBrake) + 2f) car.Commit();
                }
                else Consider(car, toStop, 0, TrafficCar.Limit.Light, ref interaction, ref limit, ref hardGap);
            }
            // Someone on the crossing before the junction.
            if (lane.CrossingAtEnd is { } ce && ce.Crossing.Walkers > 0)
            {
                var gap = ce.From - 0.8f - (car.S + car.Half);
                if (gap > -1f) Consider(car, gap, 0, TrafficCar.Limit.Crossing, ref interaction, ref limit, ref hardGap);
            }
        }
        // Someone on the crossing just past the junction, on the way out.
        var exit = conn?.To ?? car.Next?.To;
        if (exit?.CrossingAtStart is { } cs && cs.Crossing.Walkers > 0)
        {
            var toExit = conn is not null ? conn.Length - car.S : (lane.End - car.S) + car.Next!.Length;
            var gap = toExit + (cs.From - exit.Start) - 0.8f - car.Half;
            if (gap > -1f && gap < CarWay.LookAhead) Consider(car, gap, 0, TrafficCar.Limit.Crossing, ref interaction, ref limit, ref hardGap);
        }

        // The bus and any knocked car in the way along the path ahead.
        if (busGap < float.PositiveInfinity)
            Consider(car, busGap, MathF.Max(0, Vector3.Dot(bus.Velocity, car.Heading)), TrafficCar.Limit.Bus, ref interaction, ref limit, ref hardGap);
        for (var i = 0; i < _loose.Count; i++)
        {
            var other = _loose[i];
            if (Vector3.DistanceSquared(car.Position, other.Position) > Square(CarWay.LookAhead)) continue;
            var r = other.LayCircles();
            var gap = CarWay.Probe(car, other.Circles, 3, r);
            if (gap < float.PositiveInfinity) Consider(car, gap, 0, TrafficCar.Limit.Loose, ref interaction, ref limit, ref hardGap);
        }

        // The intelligent-driver rule: free road term less the closest obstacle's term.
        var free = 1 - Square(Square(v / MathF.Max(wanted, 0.5f)));
        var accel = car.Accel * (MathF.Max(free, -2f) - interaction);
        accel = Math.Clamp(accel, -MaxBrake, car.Accel);
        v = MathF.Max(0, v + accel * dt);
        var step = v * dt;
        // Never into what is ahead, whatever the rule said.
        if (step > hardGap - 0.4f)
        {
            step = MathF.Max(0, hardGap - 0.4f);
            v = MathF.Min(v, step / dt);
        }
        car.Speed = v;
        car.LimitedBy = limit;
        car.BrakeLit = accel < -0.6f || v < 0.3f;
        car.StillFor = v < 0.3f ? car.StillFor + dt : 0;
        car.BlockedByBusFor = v < 0.5f && limit == TrafficCar.Limit.Bus ? car.BlockedByBusFor + dt : 0;
        if (car.BlockedByBusFor > 4f && _traffic.Clock >= car.NextHonk)
        {
            car.NextHonk = _traffic.Clock + 5f + (float)_traffic.Random.NextDouble() * 4f;
            _traffic.Presentation?.Horn(car);
        }
        Advance(car, step);
        car.Body.MoveKinematic(car.Position, car.Rotation);
    }

    /// <summary>
    /// On a road of two lanes a car held up by something slow (or standing) moves out to pass it
    /// when the other lane has room, and back to the kerb lane when that lane is clear again.
    /// </summary>
    private void ChangeLanes(TrafficCar car, float dt)
    {
        if (car.Shift != 0)
        {
            car.Shift = MathF.Sign(car.Shift) * MathF.Max(0, MathF.Abs(car.Shift) - 1.8f * dt);
            if (car.Shift == 0) car.EndShift();
            return;
        }
        car.ChangeIn -= dt;
        var lane = car.Lane!;
        if (car.ChangeIn > 0 || lane.End - car.S < 50f || car.S - lane.Start < 10f) return;
        var held = car.LimitedBy is TrafficCar.Limit.Bus or TrafficCar.Limit.Loose
            || (car.LimitedBy == TrafficCar.Limit.Car && car.Speed < car.DesiredSpeed * 0.85f);
        var back = lane.Index > 0 && car.LimitedBy == TrafficCar.Limit.None;
        if (!held && !back) return;
        var network = _traffic.Network;
        var target = network.LaneOf(lane.Edge, held ? (lane.Index + 1) % network.LanesPerEdge : 0);
        if (target == lane) return;
        car.ChangeIn = 1.5f;
        var aheadRoom = back ? 70f : MathF.Max(14f, car.Speed * 1.2f);
        for (var i = 0; i < target.Cars.Count; i++)
        {
            var o = target.Cars[i];
            var d = o.S - car.S;
            if (d >= 0 && d - o.Half - car.Half < aheadRoom) return;
            if (d < 0 && -d - o.Half - car.Half < MathF.Max(10f, o.Speed * 1.4f + 4f)) return;
        }
        // Nobody near is already moving across.
        for (var i = 0; i < lane.Cars.Count; i++)
            if (lane.Cars[i].Shift != 0 && MathF.Abs(lane.Cars[i].S - car.S) < 25f) return;
        for (var i = 0; i < target.Cars.Count; i++)
            if (target.Cars[i].Shift != 0 && MathF.Abs(target.Cars[i].S - car.S) < 25f) return;
        // The bus in the lane it would move into.
        var rel = _traffic.BusWatch.Position - target.Origin;
        var along = Vector3.Dot(rel, target.Direction) - car.S;
        if (MathF.Abs(Vector3.Dot(rel, target.Right)) < 2.8f && along > -25f && along < aheadRoom + 20f) return;
        lane.Cars.Remove(car);
        // Until it is across, the cars behind in the lane it leaves still keep their distance.
        lane.Leaving.Add(car);
        car.LeavingLane = lane;
        car.Shift = network.Offsets[lane.Index] - network.Offsets[target.Index];
        car.Lane = target;
        // A junction it had already taken from the old lane is given back.
        if (car.Committed)
        {
            car.Next!.Reserved = Math.Max(0, car.Next.Reserved - 1);
            car.Committed = false;
        }
        car.Next = Choose(target);
        target.Insert(car);
    }

    private static void Consider(TrafficCar car, float gap, float leadSpeed, TrafficCar.Limit kind, ref float interaction, ref TrafficCar.Limit limit, ref float hardGap)
    {
        var v = car.Speed;
        // A line to stop at is met closer than a car's tail.
        var line = kind == TrafficCar.Limit.Light || kind == TrafficCar.Limit.Crossing;
        var s0 = line ? 0.4f : car.MinGap;
        var desired = s0 + MathF.Max(0, v * car.Headway + v * (v - leadSpeed) / (2 * MathF.Sqrt(car.Accel * car.ComfortBrake)));
        var term = Square(desired / MathF.Max(gap, 0.05f));
        if (term > interaction)
        {
            interaction = term;
            limit = kind;
        }
        // Keep a little room to what stands ahead: the bumper stops short of it.
        var room = gap - (line ? 0f : 1.0f);
        if (room < hardGap) hardGap = MathF.Max(room, 0);
        // Close to something that stands still: draw up to it and stop, rather than creep.
        if (leadSpeed < 0.2f && gap - s0 < 1.2f && v < 2.5f) interaction = MathF.Max(interaction, 1f + 2.5f / car.Accel);
    }

    private static float CurveSpeed(Connector c) =>
        float.IsInfinity(c.Radius) ? float.MaxValue : MathF.Sqrt(CurveAccel * MathF.Max(c.Radius, 2f));

    /// <summary>Whether the car may go on into the junction now: its light, the ways that cross its own, room beyond, oncoming traffic for a left turn.</summary>
    private static bool MayEnter(TrafficCar car, float toStop, float busD2, float busGap)
    {
        var lane = car.Lane!;
        var next = car.Next!;
        if (lane.Signal is { } signal)
        {
            switch (signal.LightFor(lane.SignalGroup))
            {
                case SignalLight.Red: return false;
                case SignalLight.Amber:
                    // Go on only if it can no longer stop in comfort.
                    if (toStop > car.Speed * car.Speed / (2 * 3.5f)) return false;
                    break;
            }
        }
        if (!next.IsFree) return false;
        // Room to leave the junction behind it.
        var exit = next.To;
        if (exit.Cars.Count > 0)
        {
            var rear = exit.Cars[^1];
            if (rear.S - rear.Half - exit.Start < car.Length + 1.5f && rear.Speed < 3f) return false;
        }
        if (next.Turn == TurnKind.Left && lane.Opposite is { } opposite)
        {
            for (var i = 0; i < opposite.Cars.Count; i++)
            {
                var c = opposite.Cars[i];
                if (c.State != CarState.Driving || c.Next is null || c.Next.Turn == TurnKind.Left) continue;
                if (c.Committed) return false;
                var arrive = (opposite.End - c.S - c.Half) / MathF.Max(c.Speed, 0.1f);
                if (c.Speed > 1f && arrive < 4.5f && (opposite.Signal is null || opposite.Signal.LightFor(opposite.SignalGroup) != SignalLight.Red)) return false;
            }
        }
        // The bus standing in the way out.
        if (busD2 < Square(CarWay.LookAhead) && busGap < (lane.End - car.S - car.Half) + next.Length + car.Length + 1f) return false;
        return true;
    }

    /// <summary>Move the car <paramref name="step"/> metres along its way, through the junction into the next lane.</summary>
    private void Advance(TrafficCar car, float step)
    {
        car.S += step;
        while (true)
        {
            if (car.Connector is { } conn)
            {
                if (car.S < conn.Length) break;
                car.S = car.S - conn.Length + conn.To.Start;
                conn.Cars.Remove(car);
                car.Connector = null;
                car.Lane = conn.To;
                conn.To.Cars.Add(car);
                car.Next = Choose(conn.To);
                continue;
            }
            var lane = car.Lane!;
            if (car.S < lane.End) break;
            if (car.Next is null || !car.Committed)
            {
                // Held at the end of its lane (it never gets here uncommitted unless pushed): wait there.
                car.S = lane.End - 0.01f;
                break;
            }
            var next = car.Next;
            car.S -= lane.End;
            lane.Cars.Remove(car);
            car.Lane = next.To;
            car.Connector = next;
            next.Cars.Add(car);
            car.Committed = false;
            car.Held = next;
        }
        // The way through the junction is given back once the car's tail has left it.
        if (car.Connector is null && car.Held is { } held && car.S - car.Half > car.Lane!.Start + 0.3f) car.Release(held);
        car.PoseOnWay();
    }

    /// <summary>The way a car will take at the end of <paramref name="lane"/>: mostly on, sometimes a turn.</summary>
    public Connector? Choose(Lane lane)
    {
        var outs = lane.Out;
        if (outs.Count == 0) return null;
        if (outs.Count == 1) return outs[0];
        var total = 0f;
        for (var i = 0; i < outs.Count; i++) total += Weight(outs[i]);
        var pick = (float)_traffic.Random.NextDouble() * total;
        for (var i = 0; i < outs.Count; i++)
        {
            pick -= Weight(outs[i]);
            if (pick <= 0) return outs[i];
        }
        return outs[^1];
    }

    private static float Weight(Connector c) => c.Turn == TurnKind.Straight ? 2f : 1f;

    private static float Square(float x) => x * x;
}
