using System.Numerics;

namespace BusMission.Game.Traffic;

/// <summary>
/// How a car drives its lanes, one step at a time: it follows whatever is ahead on its way (a car,
/// the bus, a knocked car, people on a crossing) by a smooth gap rule, slows for curves, changes
/// lane on a road of two where that helps it without making the car behind brake hard, goes round
/// something standing in its lane on a road of one, and takes a way through a junction only when
/// its light lets it, the ways its outline would meet are free, nobody is on the zebra it would
/// cross, and it fits beyond the way out; then it is carried through into the next lane. Held
/// long at a junction whose way out stays shut, it takes another.
/// </summary>
internal sealed class TrafficDriving
{
    private const float MaxBrake = 8f;
    private const float CurveAccel = 4f;

    /// <summary>What a driver stops with at an amber (else it goes on), and the gentle braking that lets it give back a way it had taken.</summary>
    private const float AmberBrake = 2.6f;
    private const float GentleBrake = 2f;

    /// <summary>How firmly a car that had taken its way stops when its light has turned red before it reached the line.</summary>
    private const float RedBrake = 4.5f;

    /// <summary>The most a change of lane may ask of the car that will be behind.</summary>
    private const float SafeBrake = 2.5f;

    // A change of lane is made when it gains the car this much (m/s²) after what it costs the
    // cars behind (weighed by politeness); drivers keep to the kerb lane unless the other helps.
    private const float Politeness = 0.3f;
    private const float ChangeGain = 0.25f;
    private const float KeepKerb = 0.3f;

    /// <summary>How far a car moves sideways for each metre it goes on, changing lanes at the most.</summary>
    private const float MaxSideways = 0.2f;

    /// <summary>Seconds at a stop line with the way out shut before taking another way.</summary>
    private const float Reroute = 5f;

    /// <summary>Seconds at a green stop line waiting for a way that others keep taking, before it asks for its turn.</summary>
    internal const float AskAfter = 4f;

    private readonly TrafficSystem _traffic;

    // Knocked cars, and cars going round something on the wrong side of the road: the others probe for them.
    private readonly List<TrafficCar> _loose = new(8);

    // What lies ahead of the car being worked out: gaps (metres from its front), the speeds of what is there, and what it is.
    private const int MaxAhead = 12;
    private readonly float[] _gap = new float[MaxAhead];
    private readonly float[] _lead = new float[MaxAhead];
    private readonly TrafficCar.Limit[] _kind = new TrafficCar.Limit[MaxAhead];
    private int _count;

    public TrafficDriving(TrafficSystem traffic) => _traffic = traffic;


    /// <summary>Notes the knocked cars and those going round of this step: the others look out for them.</summary>
    public void GatherLoose()
    {
        _loose.Clear();
        var active = _traffic.ActiveCars;
        for (var i = 0; i < active.Count; i++)
            if (active[i].State == CarState.Knocked || active[i].Passing) _loose.Add(active[i]);
    }

    public void Drive(TrafficCar car, float dt)
    {
        var network = _traffic.Network;
        if (car.Connector is null)
        {
            if (network.LanesPerEdge > 1) ChangeLanes(car, dt);
            else if (!car.Passing) GoRound(car);
            if (car.Passing && car.S >= car.PassEnd) car.EndPass();
        }
        var wanted = Wanted(car);
        Gather(car, decide: true, dt);

        var v = car.Speed;
        var (accel, limit, hardGap) = Acceleration(car, v, wanted);
        accel = Math.Clamp(accel, -MaxBrake, car.Accel);
        v = MathF.Max(0, v + accel * dt);
        var step = v * dt;
        // Never into what is ahead, whatever the rule said.
        if (step > hardGap)
        {
            step = MathF.Max(0, hardGap);
            v = MathF.Min(v, step / dt);
        }
        car.Speed = v;
        car.LimitedBy = limit;
        car.BrakeLit = accel < -0.6f || v < 0.3f;
        car.StillFor = v < 0.3f ? car.StillFor + dt : 0;
        var standingAhead = limit is TrafficCar.Limit.Bus or TrafficCar.Limit.Loose && v < 0.5f;
        car.WaitedBehind = standingAhead ? car.WaitedBehind + dt : 0;
        car.BlockedByBusFor = v < 0.5f && limit == TrafficCar.Limit.Bus ? car.BlockedByBusFor + dt : 0;
        if (car.BlockedByBusFor > 4f && _traffic.Clock >= car.NextHonk)
        {
            car.NextHonk = _traffic.Clock + 5f + (float)_traffic.Random.NextDouble() * 4f;
            _traffic.Presentation?.Horn(car);
        }
        Advance(car, step);
        Signals(car);
        car.Body.MoveKinematic(car.Position, car.Rotation);
    }

    /// <summary>The speed a new car may start at, so that it stops in comfort for whatever is ahead of it (the light, the car in front).</summary>
    public float StartSpeed(TrafficCar car)
    {
        var wanted = Wanted(car);
        // Looking as far as it would at its wanted speed.
        car.Speed = wanted;
        Gather(car, decide: false, 0);
        // A light that is not green holds a new car: it does not come into being committed to an amber.
        if (car.Connector is null && car.Lane is { Signal: { } signal } lane && signal.LightFor(lane.SignalGroup) != SignalLight.Green)
            Add(lane.StopAt - car.S - car.Half, 0, TrafficCar.Limit.Light);
        // The fastest speed at which what lies ahead asks for no more than gentle braking.
        float lo = 0, hi = wanted;
        for (var k = 0; k < 12; k++)
        {
            var v = (lo + hi) / 2;
            var (accel, _, _) = Acceleration(car, v, wanted);
            if (accel >= -GentleBrake * 0.8f) lo = v;
            else hi = v;
        }
        return lo;
    }

    /// <summary>A new car near its junction takes its way through at once if it is already past the point where it would (its room beyond is then kept).</summary>
    public void Settle(TrafficCar car) => Gather(car, decide: true, 0);

    /// <summary>
    /// Whether the car behind a new car (<paramref name="gap"/> metres behind it)
    /// could keep its distance to one starting at <paramref name="startSpeed"/> without braking hard.
    /// </summary>
    public static bool Comfortable(TrafficCar follower, float gap, float startSpeed) =>
        gap > 1.5f && Idm(follower, follower.Speed, follower.DesiredSpeed, gap, startSpeed) >= -SafeBrake;

    private static float Wanted(TrafficCar car)
    {
        var wanted = car.DesiredSpeed;
        // Curves: slow to the connector's speed in time, and keep it through.
        if (car.Connector is { } conn) wanted = MathF.Min(wanted, CurveSpeed(conn));
        else if (car.Next is { } next)
        {
            var toCurve = MathF.Max(0, car.Lane!.End - (car.S + car.Half));
            wanted = MathF.Min(wanted, MathF.Sqrt(Square(CurveSpeed(next)) + 2 * car.ComfortBrake * toCurve));
        }
        return wanted;
    }

    private void Add(float gap, float lead, TrafficCar.Limit kind)
    {
        if (_count >= MaxAhead) return;
        _gap[_count] = gap;
        _lead[_count] = lead;
        _kind[_count] = kind;
        _count++;
    }

    /// <summary>
    /// Everything ahead of the car this step: the car in front, the bus, knocked cars, people on
    /// the zebras, and its stop line while it may not go on into the junction. Driving, it also
    /// takes or gives back its way through the junction (<paramref name="decide"/>).
    /// </summary>
    private void Gather(TrafficCar car, bool decide, float dt)
    {
        _count = 0;
        var bus = _traffic.BusWatch;
        var conn = car.Connector;
        var lane = car.Lane!;
        var reach = CarWay.Reach(car);

        if (CarWay.Leader(car, out var leaderGap, out var leaderSpeed)) Add(leaderGap, leaderSpeed, TrafficCar.Limit.Car);
        if (CarWay.Beside(car, out var besideGap, out var besideSpeed)) Add(besideGap, besideSpeed, TrafficCar.Limit.Car);

        // The bus along the path ahead, worked out once for the junction and for the gap behind it.
        var busD2 = bus.Known ? Vector3.DistanceSquared(car.Position, bus.Position) : float.PositiveInfinity;
        var busGap = busD2 < Square(reach + _traffic.BusSize.X) ? CarWay.ProbeBox(car, bus.Position, bus.Forward, _traffic.BusSize.X / 2, _traffic.BusSize.Y / 2) : float.PositiveInfinity;
        if (busGap < float.PositiveInfinity) Add(busGap, MathF.Max(0, Vector3.Dot(bus.Velocity, car.Heading)), TrafficCar.Limit.Bus);
        var looseGap = float.PositiveInfinity;
        for (var i = 0; i < _loose.Count; i++)
        {
            var other = _loose[i];
            if (other == car || Vector3.DistanceSquared(car.Position, other.Position) > Square(reach)) continue;
            var gap = CarWay.ProbeBox(car, other.Position, Footprints.Flat(other.Heading), other.Half, other.Width / 2);
            if (gap >= float.PositiveInfinity) continue;
            looseGap = MathF.Min(looseGap, gap);
            Add(gap, 0, TrafficCar.Limit.Loose);
        }

        if (conn is null)
        {
            var front = car.S + car.Half;
            var toStop = lane.StopAt - front;
            if (car.Next is { } next && toStop < reach && Junction(car, next, toStop, MathF.Min(busGap, looseGap), decide, dt))
            {
                // Held at the line: what lies beyond it is no matter now.
                for (var i = _count - 1; i >= 0; i--)
                    if (_gap[i] > toStop + 1f) Drop(i);
            }
            // Someone on the crossing before the junction, in this lane's half or walking into it.
            if (lane.CrossingAtEnd is { } ce && ce.Crossing.Walkers > 0)
            {
                var gap = ce.From - 0.8f - front;
                if (gap > -1f && !ce.Crossing.ClearFor(ce.Crossing.AcrossOf(lane), car.Width / 2 + 0.8f, Over(car, gap + ce.To - ce.From))) Add(gap, 0, TrafficCar.Limit.Crossing);
            }
        }
        // Someone on the crossing just past the junction, once on the way there (before, the stop line holds it).
        var exit = conn?.To ?? (car.Committed ? car.Next?.To : null);
        if (exit?.CrossingAtStart is { } cs && cs.Crossing.Walkers > 0)
        {
            var toExit = conn is not null ? conn.Length - car.S : (lane.End - car.S) + car.Next!.Length;
            var gap = toExit + (cs.From - exit.Start) - 0.8f - car.Half;
            if (gap > -1f && gap < reach && !cs.Crossing.ClearFor(cs.Crossing.AcrossOf(exit), car.Width / 2 + 0.8f, Over(car, gap + cs.To - cs.From))) Add(gap, 0, TrafficCar.Limit.Crossing);
        }
    }

    /// <summary>
    /// The junction ahead: re-check the light while the car can still stop in comfort, take the
    /// way when it may, else hold at the line (true).
    /// </summary>
    private bool Junction(TrafficCar car, Connector next, float toStop, float blockGap, bool decide, float dt)
    {
        var v = car.Speed;
        if (car.Committed)
        {
            // Its light changed and it can still stop: it waits after all (gently on amber, firmly once red).
            var red = car.Lane!.Signal is { } signal && signal.LightFor(car.Lane.SignalGroup) == SignalLight.Red;
            var stopping = v * v / (2 * (red ? RedBrake : GentleBrake));
            // Or the bus (a knocked car) has come to stand in its way out: it stays short of the box.
            var blocked = blockGap < Through(car, next) && v * v / (2 * RedBrake) <= toStop - 0.3f;
            if (decide && ((stopping <= toStop - 0.3f && LightHolds(car.Lane, toStop, stopping)) || blocked)) car.Uncommit();
            else return false;
        }
        // Its way out leads to where the bus has long stood: another way, if there is one.
        if (decide && BusStandsOn(next.To) && Choose(car.Lane!) is { } round && round != next && !BusStandsOn(round.To))
        {
            car.Next = next = round;
            car.HeldFor = 0;
        }
        var shut = Entry(car, next, toStop, blockGap, _traffic.BusWatch);
        car.Shut = shut;
        var takeAt = v * v / (2 * car.ComfortBrake) + v * 0.4f + 1.5f;
        if (shut == Shut.None)
        {
            car.HeldFor = 0;
            // Taken at the last moment it could still stop in comfort: till then the light is watched.
            // On an amber it could not stop for, it is going: taken at once.
            var amber = car.Lane!.Signal is { } lights && lights.AmberLeft(car.Lane.SignalGroup) > 0;
            if (decide && (amber || toStop <= takeAt)) car.Commit();
            return false;
        }
        // Only the light is a reason to slow from afar: a way, room or people may well be free by
        // the time it gets there, and it looks again a second short of where it would take its way.
        if (shut != Shut.Light && toStop > takeAt + v) return false;
        Add(toStop, 0, shut == Shut.People ? TrafficCar.Limit.Crossing : TrafficCar.Limit.Light);
        if (!decide) return true;
        // Held at the line with the way out shut: after a while another way will do.
        var waiting = toStop < 4f && v < 0.5f && shut is Shut.Room or Shut.Bus or Shut.Way;
        car.HeldFor = waiting ? car.HeldFor + dt : 0;
        if (car.HeldFor > (shut == Shut.Way ? 3 * Reroute : Reroute) && TakeAnother(car)) car.HeldFor = 0;
        // Waited long on a green for ways that others keep taking (a stream it turns across): it
        // asks for its turn, and nobody newly takes a way that would meet it until it has gone.
        if (Asking(car, next) && !(next.AskedBy is { } other && other != car && Asking(other, next) && First(other, car))) next.AskedBy = car;
        return true;
    }

    /// <summary>Whether <paramref name="car"/> stands at its line asking for <paramref name="way"/> (and still may).</summary>
    internal static bool Asking(TrafficCar car, Connector way) =>
        car.State == CarState.Driving && car.Next == way && !car.Committed && car.Lane == way.From && car.Shut == Shut.Way && car.HeldFor > AskAfter
        && (way.From.Signal is not { } s || s.LightFor(way.From.SignalGroup) == SignalLight.Green);

    /// <summary>Of two asking, the one that has waited longer goes first (the pool's order breaks a tie).</summary>
    private static bool First(TrafficCar a, TrafficCar b) => a.HeldFor > b.HeldFor || (a.HeldFor == b.HeldFor && a.Slot < b.Slot);

    /// <summary>Whether a way that <paramref name="next"/> would meet is asked for by a car that goes before this one.</summary>
    private static bool AskedAcross(TrafficCar car, Connector next)
    {
        var asking = Asking(car, next);
        var conflicts = next.Conflicts;
        for (var i = 0; i < conflicts.Count; i++)
        {
            var (other, sizes) = conflicts[i];
            if (other.AskedBy is not { } a || a == car || !Asking(a, other)) continue;
            var mask = car.Large ? (a.Large ? Connector.LargeLarge : Connector.LargeSmall) : (a.Large ? Connector.SmallLarge : Connector.SmallSmall);
            if ((sizes & mask) != 0 && (!asking || First(a, car))) return true;
        }
        return false;
    }

    private void Drop(int i)
    {
        _count--;
        _gap[i] = _gap[_count];
        _lead[i] = _lead[_count];
        _kind[i] = _kind[_count];
    }

    /// <summary>Whether the light holds a car this far from its line that could stop with <paramref name="stopping"/> metres.</summary>
    private static bool LightHolds(Lane lane, float toStop, float stopping)
    {
        if (lane.Signal is not { } signal) return false;
        return signal.LightFor(lane.SignalGroup) switch
        {
            SignalLight.Red => toStop > 0,
            SignalLight.Amber => stopping <= toStop - 0.3f,
            _ => false,
        };
    }

    /// <summary>What keeps the car from going on into the junction now, if anything.</summary>
    private static Shut Entry(TrafficCar car, Connector next, float toStop, float blockGap, BusWatch bus)
    {
        var lane = car.Lane!;
        var v = car.Speed;
        // One that has waited at the line to turn across the oncoming stream goes on the amber,
        // as the stream stops for it too.
        var clearing = next.Turn == TurnKind.Left && toStop < 2.5f && v < 2f && lane.Signal is { } own && own.AmberLeft(lane.SignalGroup) > 0;
        if (!clearing && LightHolds(lane, toStop, v * v / (2 * AmberBrake))) return Shut.Light;
        // An amber it cannot stop for in comfort: on, unless slowing for the turn ahead it would
        // reach the line well into the red and can still stop firmly.
        if (!clearing && lane.Signal is { } signal && signal.AmberLeft(lane.SignalGroup) is var left and > 0)
        {
            var atLine = MathF.Min(v, MathF.Sqrt(Square(CurveSpeed(next)) + 2 * car.ComfortBrake * MathF.Max(0, lane.End - lane.StopAt)));
            var reach = toStop / MathF.Max((v + atLine) / 2, 0.5f);
            if (reach > left + 0.5f && v * v / (2 * RedBrake) <= toStop - 0.3f) return Shut.Light;
        }
        // People on the zebra of the way out in the half it would cross (or walking into it before it
        // is over), or waiting at that kerb with their walk on: the car waits before the box.
        if (next.To.CrossingAtStart is { } cs)
        {
            var z = cs.Crossing;
            var at = z.AcrossOf(next.To);
            var over = Over(car, toStop + (lane.End - lane.StopAt) + next.Length + cs.To - next.To.Start);
            if (z.Walkers > 0 && !z.ClearFor(at, car.Width / 2 + 0.8f, over)) return Shut.People;
            var nearKerb = at > 0 ? z.WaitingAcross : z.WaitingBack;
            if (nearKerb > 0 && z.Signal is { } zs && zs.WalkFor(z.CarGroup) == WalkLight.Walk) return Shut.People;
        }
        if (!next.IsFreeFor(car.Large) || AskedAcross(car, next)) return Shut.Way;
        if (bus.Crosses(next, car.Large)) return Shut.Bus;
        if (next.To.Blocked > 0 || !RoomBeyond(car, next)) return Shut.Room;
        if (next.Turn == TurnKind.Left && lane.Opposite is { } opposite)
        {
            // Once it has asked for its turn, the oncoming cars that have not taken their way wait for it.
            var asked = next.AskedBy == car && Asking(car, next);
            for (var i = 0; i < opposite.Cars.Count; i++)
            {
                var c = opposite.Cars[i];
                if (c.State != CarState.Driving || c.Next is null || c.Next.Turn == TurnKind.Left) continue;
                if (c.Committed) return Shut.Way;
                if (asked) continue;
                var arrive = (opposite.End - c.S - c.Half) / MathF.Max(c.Speed, 0.1f);
                if (c.Speed > 1f && arrive < 4.5f && (opposite.Signal is null || opposite.Signal.LightFor(opposite.SignalGroup) != SignalLight.Red)) return Shut.Way;
            }
        }
        // The bus (or a knocked car) standing in the way out, short of where this car would be clear of the junction.
        if (blockGap < Through(car, next)) return Shut.Bus;
        return Shut.None;
    }

    /// <summary>How far from its front a car goes before it is clear of the junction ahead and of the zebra past it.</summary>
    private static float Through(TrafficCar car, Connector next) =>
        (car.Lane!.End - car.S - car.Half) + next.Length + (next.To.ClearOfJunction - next.To.Start) + car.Length + car.MinGap;

    /// <summary>Whether the way out has room for the car beyond the junction and its zebra, after the cars that have taken a way into it.</summary>
    private static bool RoomBeyond(TrafficCar car, Connector next)
    {
        var exit = next.To;
        if (exit.Blocked > 0) return false;
        var from = exit.ClearOfJunction;
        var free = exit.End - from;
        if (exit.Rear() is { } rear)
        {
            free = rear.S - rear.Half - from;
            // One moving off well makes room as it goes.
            if (rear.Speed > 4f) free += rear.Speed * 1.5f;
        }
        // Room promised to cars that will come after it (one behind on its lane that took its way
        // before this one moved over in front of it) is not room taken ahead of it.
        var claimed = exit.Claimed;
        if (claimed > 0 && car.Lane is { } lane)
            for (var i = 0; i < lane.Cars.Count; i++)
            {
                var c = lane.Cars[i];
                if (c.S < car.S && c.ClaimedOn == exit) claimed -= c.ClaimedMetres;
            }
        return free - MathF.Max(0, claimed) >= car.Length + car.MinGap;
    }

    /// <summary>Another way on from the car's lane, with room beyond and the bus not in it: the straight one first.</summary>
    private bool TakeAnother(TrafficCar car)
    {
        var lane = car.Lane!;
        Connector? best = null;
        var bus = _traffic.BusWatch;
        for (var i = 0; i < lane.Out.Count; i++)
        {
            var o = lane.Out[i];
            if (o == car.Next || !RoomBeyond(car, o)) continue;
            // The bus standing over the start of that way out.
            if (bus.Known && bus.Lane == o.To && bus.FrontAlong - _traffic.BusSize.X < o.To.ClearOfJunction + car.Length + car.MinGap + 2f) continue;
            if (best is null || o.Turn == TurnKind.Straight) best = o;
        }
        if (best is null) return false;
        car.Next = best;
        return true;
    }

    /// <summary>
    /// The intelligent-driver rule against each thing ahead, the hardest of them taken: its free
    /// road term less the thing's term. Where the rule would brake much harder for a line (a
    /// light turned, people stepping out) or something standing than stopping short of it
    /// steadily asks, it brakes only a little more than that, so either met late gives a firm stop
    /// rather than a jolt. Also what held it, and the room before the nearest thing.
    /// </summary>
    private (float Accel, TrafficCar.Limit Limit, float HardGap) Acceleration(TrafficCar car, float v, float wanted)
    {
        var free = car.Accel * MathF.Max(1 - Square(Square(v / MathF.Max(wanted, 0.5f))), -2f);
        var accel = free;
        var limit = TrafficCar.Limit.None;
        var hardGap = float.PositiveInfinity;
        var calm = 2 * MathF.Sqrt(car.Accel * car.ComfortBrake);
        for (var i = 0; i < _count; i++)
        {
            var gap = _gap[i];
            var leadSpeed = _lead[i];
            var kind = _kind[i];
            // A line to stop at is met closer than a car's tail.
            // A line is stopped at, with no time gap kept to it as to a car.
            var line = kind is TrafficCar.Limit.Light or TrafficCar.Limit.Crossing;
            var s0 = line ? 0.4f : car.MinGap;
            var desired = s0 + MathF.Max(0, v * (line ? 0.4f : car.Headway) + v * (v - leadSpeed) / calm);
            var term = Square(desired / MathF.Max(gap, 0.05f));
            // Close to something that stands still: draw up to it and stop, rather than creep.
            if (leadSpeed < 0.2f && gap - s0 < 1.2f && v < 2.5f) term = MathF.Max(term, 1f + 2.5f / car.Accel);
            var a = free - car.Accel * term;
            if ((line && gap - s0 > 0.3f) || (leadSpeed < 0.5f && gap - s0 > 1f))
            {
                // A line, or something standing: what stopping short of it at a steady rate would take, and a little more.
                var need = v * v / (2 * (gap - s0));
                a = MathF.Max(a, -(need + (line ? 1f : 1.5f)));
            }
            if (a < accel)
            {
                accel = a;
                limit = kind;
            }
            // Keep a little room to what stands ahead: the bumper stops short of it (a line is met a hand's width short).
            var room = gap - (line ? 0.1f : 1.4f);
            if (room < hardGap) hardGap = MathF.Max(room, 0);
        }
        return (accel, limit, hardGap);
    }

    /// <summary>The gap rule's acceleration for a car at speed <paramref name="v"/> with something <paramref name="gap"/> metres ahead going <paramref name="lead"/>.</summary>
    internal static float Idm(TrafficCar car, float v, float wanted, float gap, float lead)
    {
        var free = 1 - Square(Square(v / MathF.Max(wanted, 0.5f)));
        if (float.IsPositiveInfinity(gap)) return car.Accel * MathF.Max(free, -2f);
        var desired = car.MinGap + MathF.Max(0, v * car.Headway + v * (v - lead) / (2 * MathF.Sqrt(car.Accel * car.ComfortBrake)));
        return car.Accel * (MathF.Max(free, -2f) - Square(desired / MathF.Max(gap, 0.05f)));
    }

    /// <summary>
    /// On a road of two lanes: a change of lane is carried through over 3 to 6 s (longer the faster
    /// it goes); a new one is made where it gains the car more than it costs the cars behind, and
    /// the car that will be behind need not brake hard. Drivers keep to the kerb lane otherwise.
    /// </summary>
    private void ChangeLanes(TrafficCar car, float dt)
    {
        if (car.Shift != 0)
        {
            // Across over its time, but never sideways faster than a gentle steer allows at its pace.
            var wanted = car.ShiftFrom * (1 - TrafficCar.Ease((car.ShiftT + dt) / car.ShiftTime));
            var delta = wanted - car.Shift;
            var most = MaxSideways * MathF.Max(car.Speed, 0.5f) * dt;
            if (MathF.Abs(delta) > most)
            {
                car.ShiftT += dt * most / MathF.Abs(delta);
                delta = MathF.Sign(delta) * most;
            }
            else car.ShiftT += dt;
            car.Shift += delta;
            car.ShiftRate = delta / dt;
            if (car.ShiftT >= car.ShiftTime || MathF.Abs(car.Shift) < 0.01f) car.EndShift();
            return;
        }
        car.ChangeIn -= dt;
        var lane = car.Lane!;
        var v = car.Speed;
        // Not in a junction's first metres (cars come out of it behind), nor close before one, unless crawling in a queue.
        var room = lane.End - car.S;
        if (car.ChangeIn > 0 || car.S - lane.Start < MathF.Max(30f, v * 2f) || room < (v < 3f ? 15f : MathF.Max(50f, v * 6f + 20f))) return;
        car.ChangeIn = 0.5f;
        var network = _traffic.Network;
        var (gapHere, leadHere) = Ahead(car, lane);
        var here = Idm(car, v, car.DesiredSpeed, gapHere, leadHere);
        // The car behind now, and what it gains when this one leaves.
        var behindHere = Behind(lane, car.S, car);
        var behindGain = 0f;
        if (behindHere is { } b)
        {
            var gapToThis = car.S - car.Half - (b.S + b.Half);
            behindGain = Idm(b, b.Speed, b.DesiredSpeed, gapToThis + car.Length + gapHere, leadHere) - Idm(b, b.Speed, b.DesiredSpeed, gapToThis, v);
        }
        Lane? best = null;
        var bestGain = ChangeGain;
        for (var side = -1; side <= 1; side += 2)
        {
            var index = lane.Index + side;
            if (index < 0 || index >= network.LanesPerEdge) continue;
            var target = network.LaneOf(lane.Edge, index);
            if (!SideFree(car, lane, target)) continue;
            var (gapThere, leadThere) = Ahead(car, target);
            if (gapThere < car.MinGap + 1f) continue;
            var there = Idm(car, v, car.DesiredSpeed, gapThere, leadThere);
            // It must not have to brake hard there itself.
            if (there < -SafeBrake) continue;
            var newBehindCost = 0f;
            if (!IncomingClear(car, target, v)) continue;
            if (Behind(target, car.S, car) is { } nb)
            {
                var gapFromIt = car.S - car.Half - (nb.S + nb.Half);
                if (gapFromIt < 1.5f) continue;
                var after = Idm(nb, nb.Speed, nb.DesiredSpeed, gapFromIt, v);
                if (after < -SafeBrake) continue;
                newBehindCost = after - Idm(nb, nb.Speed, nb.DesiredSpeed, gapFromIt + car.Length + gapThere, leadThere);
            }
            // The bus coming up behind in that lane must not have to brake for it either.
            if (BusBehind(target, car, out var busGap, out var busSpeed) && (busGap < 3f || busSpeed - v > 0 && Square(busSpeed - v) / (2 * busGap) > SafeBrake * 0.8f)) continue;
            // Out from the kerb only for its own gain (what it costs others counts against it); back
            // towards the kerb also to let those behind by.
            var outward = index > lane.Index;
            var others = newBehindCost + behindGain;
            var gain = there - here + Politeness * (outward ? MathF.Min(0, others) : others) + (outward ? -KeepKerb : KeepKerb);
            if (gain > bestGain)
            {
                bestGain = gain;
                best = target;
            }
        }
        if (best is not null) MoveOver(car, lane, best);
    }

    /// <summary>Whether nobody near is already moving across between the two lanes.</summary>
    private static bool SideFree(TrafficCar car, Lane lane, Lane target)
    {
        for (var i = 0; i < lane.Cars.Count; i++)
            if (lane.Cars[i].Shift != 0 && MathF.Abs(lane.Cars[i].S - car.S) < 30f) return false;
        for (var i = 0; i < target.Cars.Count; i++)
            if (target.Cars[i].Shift != 0 && MathF.Abs(target.Cars[i].S - car.S) < 30f) return false;
        for (var i = 0; i < target.Leaving.Count; i++)
            if (MathF.Abs(target.Leaving[i].S - car.S) < 30f) return false;
        return true;
    }

    private void MoveOver(TrafficCar car, Lane lane, Lane target)
    {
        var network = _traffic.Network;
        lane.Cars.Remove(car);
        // Until it is across, the cars behind in the lane it leaves still keep their distance.
        lane.Leaving.Add(car);
        car.LeavingLane = lane;
        car.Shift = car.ShiftFrom = network.Offsets[lane.Index] - network.Offsets[target.Index];
        car.ShiftT = 0;
        car.ShiftRate = 0;
        // Three to six seconds across, the longer the faster it goes.
        car.ShiftTime = 3f + 3f * Math.Clamp((car.Speed - 5f) / 15f, 0f, 1f);
        car.Lane = target;
        car.Signal = target.Index > lane.Index ? CarSignal.Left : CarSignal.Right;
        // A junction it had already taken from the old lane is given back.
        car.Uncommit();
        car.Next = Choose(target);
        target.Insert(car);
        car.ChangeIn = car.ShiftTime + 2f;
    }

    /// <summary>
    /// The gap to what is ahead of the car's place on <paramref name="lane"/> (a car, the bus, a
    /// knocked car), looking on into the lane beyond where the road simply goes on, and its speed.
    /// </summary>
    private (float Gap, float Speed) Ahead(TrafficCar car, Lane lane)
    {
        var (gap, speed) = OnLane(car, lane, car.S);
        if (float.IsPositiveInfinity(gap) && lane.Out.Count == 1)
        {
            var way = lane.Out[0];
            var beyond = way.To;
            var before = lane.End - car.S + way.Length;
            if (way.Cars.Count > 0)
            {
                var rear = way.Cars[^1];
                return (before - way.Length + rear.S - rear.Half - car.Half, rear.Speed);
            }
            var (g, v) = OnLane(car, beyond, beyond.Start - car.Half);
            if (!float.IsPositiveInfinity(g)) return (g + before, v);
        }
        return (gap, speed);
    }

    /// <summary>The gap from a car at <paramref name="s"/> on <paramref name="lane"/> to the next thing ahead on that lane, and its speed.</summary>
    private (float Gap, float Speed) OnLane(TrafficCar car, Lane lane, float s)
    {
        var gap = float.PositiveInfinity;
        var speed = 0f;
        for (var i = lane.Cars.Count - 1; i >= 0; i--)
        {
            var o = lane.Cars[i];
            if (o == car || o.S <= s) continue;
            gap = o.S - o.Half - s - car.Half;
            speed = o.Speed;
            break;
        }
        var bus = _traffic.BusWatch;
        if (bus.Known && bus.Lane == lane)
        {
            var busRear = bus.FrontAlong - _traffic.BusSize.X;
            var g = busRear - s - car.Half;
            if (bus.FrontAlong > s && g < gap) { gap = MathF.Max(g, 0); speed = MathF.Max(0, Vector3.Dot(bus.Velocity, lane.Direction)); }
        }
        for (var i = 0; i < _loose.Count; i++)
        {
            var o = _loose[i];
            if (o == car) continue;
            var rel = o.Position - lane.Origin;
            if (MathF.Abs(Vector3.Dot(rel, lane.Right)) > 2.5f) continue;
            var g = Vector3.Dot(rel, lane.Direction) - o.Half - s - car.Half;
            if (g > -o.Length && g < gap) { gap = MathF.Max(g, 0); speed = 0; }
        }
        return (gap, speed);
    }

    /// <summary>
    /// Whether no car coming through the junction behind into <paramref name="target"/> (on the
    /// way through, or on its way there with that way taken) would have to brake hard for a car moving over there.
    /// </summary>
    private static bool IncomingClear(TrafficCar car, Lane target, float v)
    {
        var ahead = car.S - car.Half - target.Start;
        for (var i = 0; i < target.In.Count; i++)
        {
            var conn = target.In[i];
            for (var k = 0; k < conn.Cars.Count; k++)
            {
                var o = conn.Cars[k];
                if (Idm(o, o.Speed, o.DesiredSpeed, ahead + conn.Length - o.S - o.Half, v) < -SafeBrake) return false;
            }
            var from = conn.From;
            for (var k = 0; k < from.Cars.Count; k++)
            {
                var o = from.Cars[k];
                if (o.Next != conn || from.End - o.S > 80f) continue;
                if (Idm(o, o.Speed, o.DesiredSpeed, ahead + conn.Length + from.End - o.S - o.Half, v) < -SafeBrake) return false;
            }
        }
        return true;
    }

    /// <summary>The car behind the place <paramref name="s"/> on <paramref name="lane"/>, if any.</summary>
    private static TrafficCar? Behind(Lane lane, float s, TrafficCar self)
    {
        for (var i = 0; i < lane.Cars.Count; i++)
        {
            var o = lane.Cars[i];
            if (o != self && o.S < s && o.State == CarState.Driving) return o;
        }
        return null;
    }

    private bool BusBehind(Lane lane, TrafficCar car, out float gap, out float speed)
    {
        var bus = _traffic.BusWatch;
        gap = 0;
        speed = 0;
        if (!bus.Known || bus.Lane != lane || bus.FrontAlong > car.S) return false;
        gap = car.S - car.Half - bus.FrontAlong;
        speed = MathF.Max(0, Vector3.Dot(bus.Velocity, lane.Direction));
        return gap < 80f;
    }

    /// <summary>
    /// On a road of one lane, a car that has waited behind the bus or a knocked car standing in its
    /// lane goes round it on the other side of the road: when that side is free from here to the
    /// junction ahead (and nobody turns into it meanwhile), the thing it goes round leaves that side
    /// clear, and it is back in its own lane well before its stop line.
    /// </summary>
    private void GoRound(TrafficCar car)
    {
        if (car.WaitedBehind < 3f || car.Speed > 1f || car.Lane?.Reverse is not { } other) return;
        var lane = car.Lane;
        if (other.Blocked > 0 || other.Claimed > 0) return;
        // What it goes round: the bus (standing), or a knocked car; along the lane and to its side.
        var bus = _traffic.BusWatch;
        float from = float.MaxValue, to = float.MinValue, inner = float.MaxValue;
        void Cover(Vector3 p)
        {
            var rel = p - lane.Origin;
            var along = Vector3.Dot(rel, lane.Direction);
            from = MathF.Min(from, along);
            to = MathF.Max(to, along);
            inner = MathF.Min(inner, Vector3.Dot(rel, lane.Right));
        }
        if (car.LimitedBy == TrafficCar.Limit.Bus)
        {
            if (!bus.Known || bus.Velocity.LengthSquared() > 0.3f * 0.3f) return;
            var half = _traffic.BusSize / 2;
            var right = new Vector3(-bus.Forward.Z, 0, bus.Forward.X);
            for (var k = 0; k < 4; k++) Cover(bus.Position + bus.Forward * (k < 2 ? half.X : -half.X) + right * (k % 2 == 0 ? half.Y : -half.Y));
        }
        else
        {
            TrafficCar? nearest = null;
            for (var i = 0; i < _loose.Count; i++)
            {
                var o = _loose[i];
                if (o.State != CarState.Knocked) continue;
                var ahead = Vector3.Dot(o.Position - car.Position, lane.Direction);
                if (ahead > 0 && ahead < 30f && (nearest is null || ahead < Vector3.Dot(nearest.Position - car.Position, lane.Direction))) nearest = o;
            }
            if (nearest is null) return;
            var f = nearest.Heading;
            var r = new Vector3(-f.Z, 0, f.X);
            for (var k = 0; k < 4; k++) Cover(nearest.Position + f * (k < 2 ? nearest.Half : -nearest.Half) + r * (k % 2 == 0 ? nearest.Width / 2 : -nearest.Width / 2));
        }
        if (to <= car.S || from - (car.S + car.Half) > 25f) return;
        var offset = -2 * _traffic.Network.Offsets[lane.Index];
        // The other side must be clear of what it goes round.
        if (inner < offset + car.Width / 2 + 0.6f) return;
        // Out far enough by the time its front reaches the thing's end nearest it.
        var clearAt = from - (car.S + car.Half);
        if (MathF.Abs(offset) * TrafficCar.EaseOut(clearAt / TrafficCar.PassTurn) < -inner + car.Width / 2 + 0.4f) return;
        var back = to + car.Half + 3f;
        var end = back + TrafficCar.PassBackTurn;
        if (end + car.Half + 2f > lane.StopAt) return;
        // Room to pull in again, ahead in its own lane.
        for (var i = 0; i < lane.Cars.Count; i++)
        {
            var o = lane.Cars[i];
            if (o != car && o.S > car.S && o.S - o.Half < end + car.Half + 4f) return;
        }
        // Nothing coming the other way from here to the junction ahead, nor about to.
        for (var i = 0; i < other.Cars.Count; i++)
            if (lane.Length - other.Cars[i].S > car.S - car.Half - 3f) return;
        if (other.Leaving.Count > 0) return;
        for (var i = 0; i < other.In.Count; i++)
            if (other.In[i].Reserved > 0 || other.In[i].Cars.Count > 0) return;
        car.Passing = true;
        car.PassOut = car.S;
        car.PassBack = back;
        car.PassEnd = end;
        car.PassOffset = offset;
        other.Blocked++;
        car.WaitedBehind = 0;
    }

    /// <summary>Indicators for a change of lane, a way round, or a turn coming up; and the front wheels' turn.</summary>
    private static void Signals(TrafficCar car)
    {
        var lane = car.Lane!;
        var signal = CarSignal.Off;
        var steer = 0f;
        if (car.Connector is { } conn)
        {
            if (conn.Turn != TurnKind.Straight) signal = conn.Turn == TurnKind.Left ? CarSignal.Left : CarSignal.Right;
            if (!float.IsInfinity(conn.Radius)) steer = MathF.Atan(car.Length * 0.6f / conn.Radius) * (conn.Turn == TurnKind.Left ? 1 : -1);
        }
        else
        {
            if (car.Next is { Turn: not TurnKind.Straight } next && lane.End - car.S < 45f) signal = next.Turn == TurnKind.Left ? CarSignal.Left : CarSignal.Right;
            if (car.Shift != 0) signal = car.ShiftFrom > 0 ? CarSignal.Left : CarSignal.Right;
            if (car.Passing && car.S < car.PassEnd)
            {
                var outward = car.S < car.PassOut + TrafficCar.PassTurn;
                var inward = car.S >= car.PassBack - 4f;
                if (outward || inward) signal = outward ? CarSignal.Left : CarSignal.Right;
            }
            var slope = car.LateralAt(car.S + 1.5f) - car.LateralAt(car.S);
            steer = Math.Clamp(-slope * 1.2f, -0.35f, 0.35f);
        }
        car.Signal = signal;
        car.Steer = steer;
    }

    /// <summary>Seconds the car takes to be over a strip <paramref name="distance"/> metres ahead of its front (its length counted), at its pace or a slow pull-away.</summary>
    private static float Over(TrafficCar car, float distance) => (MathF.Max(distance, 0) + car.Length) / MathF.Max(car.Speed, 3f) + 1f;

    private static float CurveSpeed(Connector c) =>
        float.IsInfinity(c.Radius) ? float.MaxValue : MathF.Sqrt(CurveAccel * MathF.Max(c.Radius, 2f));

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
                // On the lane it had room kept on: that room is its own place now.
                car.Unclaim();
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
            car.EndPass();
            car.S -= lane.End;
            lane.Cars.Remove(car);
            car.Lane = next.To;
            car.Connector = next;
            next.Cars.Add(car);
            car.Committed = false;
            car.Held = next;
            car.HeldLarge = car.Large;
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
            if (pick <= 0 && Weight(outs[i]) > 0) return outs[i];
        }
        // Every way leads past the bus standing there: one of them it is.
        return total > 0 ? outs[^1] : outs[_traffic.Random.Next(outs.Count)];
    }

    /// <summary>How likely a way is taken: straight on more than a turn, and never into the lane where the bus has long stood.</summary>
    private float Weight(Connector c) => BusStandsOn(c.To) ? 0 : c.Turn == TurnKind.Straight ? 2f : 1f;

    /// <summary>Whether the bus has stood a while on <paramref name="lane"/>: drivers who see it there go another way.</summary>
    private bool BusStandsOn(Lane lane)
    {
        var bus = _traffic.BusWatch;
        return bus.Known && bus.Lane == lane && bus.StillFor > BusStandsAfter;
    }

    /// <summary>Seconds the bus stands in a lane before drivers plan round it.</summary>
    private const float BusStandsAfter = 10f;

    private static float Square(float x) => x * x;
}
