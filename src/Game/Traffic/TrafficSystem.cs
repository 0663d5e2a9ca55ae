using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Rendering;
using BusMission.Vehicles;

namespace BusMission.Game.Traffic;

/// <summary>
/// The traffic of a driving scene, apart from the mission's rules: a fixed pool of cars kept
/// around the player bus, each driving its lane of the road graph. Cars keep a safe gap behind
/// whatever is ahead in their lane (a car, the bus, a knocked car), obey the junction lights and
/// give way when turning, and appear and vanish only out of the camera's view. A car the bus
/// runs into leaves its lane as a dynamic body and is pushed; it finds its way back once at rest.
/// </summary>
/// <remarks>Everything runs in the physics step on lists kept from the start: a steady step allocates nothing.</remarks>
public sealed class TrafficSystem : Component
{
    private const float MaxBrake = 8f;
    private const float CurveAccel = 4f;
    private const float LookAhead = 60f;
    private const float ProbeStep = 1.2f;

    /// <summary>How far before a junction an approaching bus calls its green.</summary>
    private const float CallDistance = 80f;

    public LaneNetwork Network { get; set; } = null!;
    public List<JunctionSignal> Signals { get; } = new();

    /// <summary>The heads that show the lights, and the lamp colours they show.</summary>
    public List<SignalHead> Heads { get; } = new();
    public Color LampRed { get; set; } = new(255, 46, 34);
    public Color LampAmber { get; set; } = new(255, 172, 20);
    public Color LampGreen { get; set; } = new(70, 235, 110);

    /// <summary>How this mode's streets are lived in: pool sizes, how cars join, the ring they keep to.</summary>
    public TrafficProfile Profile { get; set; } = TrafficProfile.City;

    /// <summary>The people on the pavements of the same scene.</summary>
    public PavementWalkers? Walkers { get; set; }

    /// <summary>The pool; <see cref="Wanted"/> of them are kept on the roads.</summary>
    public List<TrafficCar> Pool { get; } = new();
    public int Wanted { get; set; }

    public SceneObject? Bus { get; set; }
    public BusController? BusControl { get; set; }

    /// <summary>The bus's length and width (its footprint for the cars' look-ahead and knocks).</summary>
    public Vector2 BusSize { get; set; } = new(12f, 2.55f);

    /// <summary>Cars appear between these distances from the bus (out of view) and vanish past the last one.</summary>
    public float SpawnNear { get; set; } = 70f;
    public float SpawnFar { get; set; } = 175f;
    public float VanishBeyond { get; set; } = 205f;

    /// <summary>Behind the bus cars go sooner (and none appears farther back): on an open road the picture looks ahead.</summary>
    public float BehindVanish { get; set; } = 205f;

    /// <summary>The places of the running level where the bus is set down (start, stop, stopping place): kept clear of cars.</summary>
    public Func<int>? LevelIndex { get; set; }
    public List<Vector3[]> Marks { get; } = new();
    public float MarkClearance { get; set; } = 30f;

    /// <summary>Spatial sources for horns and knocks, used in turn.</summary>
    public List<AudioSource> Voices { get; } = new();

    public int Seed { get; set; } = 7;

    /// <summary>Whether a bus drawing near calls its green (the lights give buses priority).</summary>
    public bool BusPriority { get; set; } = true;

    /// <summary>Whether <see cref="Wanted"/> follows the traffic setting (a test sets its own).</summary>
    public bool FollowSettings { get; set; } = true;

    /// <summary>A car appeared on the roads (not raised for the cars placed before the first frame).</summary>
    public event Action<TrafficCar>? Spawned;

    /// <summary>The bus knocked into a car, with the speed they closed at (m/s).</summary>
    public event Action<TrafficCar, float>? Knocked;

    /// <summary>The bus entered a junction against its red light.</summary>
    public event Action<JunctionSignal>? RanRedLight;

    /// <summary>Where the bus is as of the last step (the walkers and the tools read it).</summary>
    public bool BusKnown => _busKnown;
    public Vector3 BusPosition => _busPos;
    public Vector3 BusForward => _busFwd;

    /// <summary>The bus's speed over the ground, m/s.</summary>
    public float BusSpeed => new Vector2(_busVel.X, _busVel.Z).Length();

    /// <summary>
    /// Whether a car or the bus stands on the crossing, or comes so close to it that someone
    /// stepping out now would walk into its way.
    /// </summary>
    public bool AnythingOn(Crossing c)
    {
        if (_busKnown && Footprints.Overlap(c.Centre, c.Along, c.Depth / 2 + 0.6f, c.Width / 2, _busPos, _busFwd, BusSize.X / 2 + 1f, BusSize.Y / 2)) return true;
        for (var i = 0; i < _active.Count; i++)
        {
            var car = _active[i];
            if (Vector3.DistanceSquared(car.Position, c.Centre) > 30f * 30f) continue;
            // Its footprint, stretched ahead by the ground it covers in a second.
            var reach = car.Speed;
            var centre = car.Position + car.Heading * (reach / 2);
            if (Footprints.Overlap(c.Centre, c.Along, c.Depth / 2 + 0.6f, c.Width / 2, centre, Flat(car.Heading), car.Half + reach / 2 + 0.5f, car.Width / 2)) return true;
        }
        return false;
    }

    /// <summary>Cars on the roads now.</summary>
    public IReadOnlyList<TrafficCar> Active => _active;

    /// <summary>Seconds of traffic time (the lights run on it).</summary>
    public float Clock { get; private set; }

    private readonly List<TrafficCar> _active = new(64);
    private readonly List<TrafficCar> _loose = new(8);
    private readonly List<Lane> _candidates = new(512);
    private readonly List<TrafficCar> _near = new(64);
    private readonly List<float> _nearReach = new(64);
    private readonly List<Crossing> _nearCrossings = new(16);
    private float _candidatesAt;
    private float _settingsAt = 1f;
    private readonly Vector3[] _busCircles = new Vector3[8];
    private int _busCircleCount;
    private float _busRadius;
    private Vector3 _busPos, _busFwd, _busVel, _lastBusPos;
    private bool _busKnown;
    private Random _rng = new(7);
    private bool _filled;
    private int _voice;
    private Lane? _busLane;
    private float _busFrontAlong;
    // The light the bus calls this step, and for which of its groups (none: null).
    private JunctionSignal? _calledSignal;
    private int _calledGroup;

    protected override void OnStart()
    {
        _rng = new Random(Seed);
        for (var i = 0; i < Pool.Count; i++) Park(Pool[i]);
    }

    // ---- the step ----

    protected override void OnPhysicsStep()
    {
        var dt = Engine.Time.FixedDeltaTime;
        Clock += dt;
        if (FollowSettings && Clock >= _settingsAt)
        {
            // The settings card may have changed how busy the streets are: the pool follows out of sight.
            _settingsAt = Clock + 1f;
            Wanted = Profile.CarsAt(Settings.SettingsService.Of(Engine).Traffic);
        }
        ReadBus(dt);
        if (!_filled) return;
        ClearWhereBusWasSet();
        WatchBusAtJunctions();
        for (var i = 0; i < Signals.Count; i++) Signals[i].Step(dt, ReferenceEquals(Signals[i], _calledSignal) ? _calledGroup : -1);

        _loose.Clear();
        for (var i = 0; i < _active.Count; i++)
            if (_active[i].State == CarState.Knocked) _loose.Add(_active[i]);

        for (var i = 0; i < _active.Count; i++)
        {
            var car = _active[i];
            switch (car.State)
            {
                case CarState.Driving: Drive(car, dt); break;
                case CarState.Knocked: Loose(car, dt); break;
                case CarState.Returning: Return(car, dt); break;
            }
        }
        KnockTest(dt);
        Recycle();
        Populate(Profile.TopUp, initial: false);
    }

    protected override void OnLateFrame()
    {
        if (!_filled)
        {
            ReadBus(0);
            if (!_busKnown) return;
            _filled = true;
            // Before the first frame is drawn nobody sees them arrive: fill the streets all round.
            Populate(Wanted * 6, initial: true);
        }
        Present();
    }

    private void ReadBus(float dt)
    {
        if (Bus is null || !Bus.IsAlive || !Bus.ActiveInHierarchy) { _busKnown = false; return; }
        var t = Bus.Transform;
        var pos = t.Position;
        var fwd = Flat(t.Forward);
        // Set down somewhere (more than 3 m in a step) is no speed.
        if (dt > 0 && _busKnown) _busVel = Vector3.DistanceSquared(pos, _busPos) > 9f ? Vector3.Zero : (pos - _busPos) / dt;
        _busPos = pos;
        _busFwd = fwd;
        _busKnown = true;
        var len = BusSize.X;
        var n = Math.Clamp((int)MathF.Ceiling(len / 2f), 2, _busCircles.Length);
        var spacing = len / n;
        _busRadius = MathF.Sqrt(BusSize.Y * BusSize.Y / 4 + spacing * spacing / 4) + 0.1f;
        for (var k = 0; k < n; k++) _busCircles[k] = pos + fwd * (-len / 2 + spacing * (k + 0.5f));
        _busCircleCount = n;
    }

    /// <summary>
    /// When the bus has been set somewhere (a start mark, a stop mark, a stopping place) rather
    /// than driven there, any car where it now stands is taken away before physics sees them meet.
    /// </summary>
    private void ClearWhereBusWasSet()
    {
        if (!_busKnown) return;
        var jumped = Vector3.DistanceSquared(_busPos, _lastBusPos) > 9f;
        _lastBusPos = _busPos;
        if (!jumped) return;
        _busLane = null;
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var car = _active[i];
            if (OverlapsBus(car, 1.5f)) Park(car);
        }
    }

    // ---- one car ----

    private void Drive(TrafficCar car, float dt)
    {
        var limit = TrafficCar.Limit.None;
        var wanted = car.DesiredSpeed;
        var conn = car.Connector;
        var v = car.Speed;
        var interaction = 0f;
        var hardGap = float.PositiveInfinity;

        if (conn is null && Network.LanesPerEdge > 1) ChangeLanes(car, dt);
        var lane = car.Lane!;

        // Curves: slow to the connector's speed in time, and keep it through.
        if (conn is not null) wanted = MathF.Min(wanted, CurveSpeed(conn));
        else if (car.Next is { } next)
        {
            var toCurve = MathF.Max(0, lane.End - (car.S + car.Half));
            wanted = MathF.Min(wanted, MathF.Sqrt(Square(CurveSpeed(next)) + 2 * car.ComfortBrake * toCurve));
        }

        // The car or knocked car ahead in the lane, then beyond the lane's end.
        if (FindLeader(car, out var leaderGap, out var leaderSpeed))
        {
            Consider(car, leaderGap, leaderSpeed, TrafficCar.Limit.Car, ref interaction, ref limit, ref hardGap);
        }

        // The bus along the path ahead, worked out once for the junction and for the gap behind it.
        var busD2 = _busKnown ? Vector3.DistanceSquared(car.Position, _busPos) : float.PositiveInfinity;
        var busGap = busD2 < Square(LookAhead + BusSize.X) ? Probe(car, _busCircles, _busCircleCount, _busRadius) : float.PositiveInfinity;

        if (conn is null)
        {
            var toStop = lane.StopAt - (car.S + car.Half);
            if (!car.Committed && car.Next is not null && toStop < LookAhead)
            {
                if (MayEnter(car, toStop, busD2, busGap))
                {
                    if (toStop <= v * v / (2 * car.ComfortBrake) + 2f) Commit(car);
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
            if (gap > -1f && gap < LookAhead) Consider(car, gap, 0, TrafficCar.Limit.Crossing, ref interaction, ref limit, ref hardGap);
        }

        // The bus and any knocked car in the way along the path ahead.
        if (busGap < float.PositiveInfinity)
            Consider(car, busGap, MathF.Max(0, Vector3.Dot(_busVel, car.Heading)), TrafficCar.Limit.Bus, ref interaction, ref limit, ref hardGap);
        for (var i = 0; i < _loose.Count; i++)
        {
            var other = _loose[i];
            if (Vector3.DistanceSquared(car.Position, other.Position) > Square(LookAhead)) continue;
            LooseCircles(other, out var circles, out var r);
            var gap = Probe(car, circles, 3, r);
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
        if (car.BlockedByBusFor > 4f && Clock >= car.NextHonk)
        {
            car.NextHonk = Clock + 5f + (float)_rng.NextDouble() * 4f;
            Voice(car.Position, "car-horn", 0.9f, car.Kind == CarKind.Bus || car.Kind == CarKind.Van ? 0.8f : 1.05f);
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
            if (car.Shift == 0) EndShift(car);
            return;
        }
        car.ChangeIn -= dt;
        var lane = car.Lane!;
        if (car.ChangeIn > 0 || lane.End - car.S < 50f || car.S - lane.Start < 10f) return;
        var held = car.LimitedBy is TrafficCar.Limit.Bus or TrafficCar.Limit.Loose
            || (car.LimitedBy == TrafficCar.Limit.Car && car.Speed < car.DesiredSpeed * 0.85f);
        var back = lane.Index > 0 && car.LimitedBy == TrafficCar.Limit.None;
        if (!held && !back) return;
        var target = Network.LaneOf(lane.Edge, held ? (lane.Index + 1) % Network.LanesPerEdge : 0);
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
        var rel = _busPos - target.Origin;
        var along = Vector3.Dot(rel, target.Direction) - car.S;
        if (MathF.Abs(Vector3.Dot(rel, target.Right)) < 2.8f && along > -25f && along < aheadRoom + 20f) return;
        lane.Cars.Remove(car);
        // Until it is across, the cars behind in the lane it leaves still keep their distance.
        lane.Leaving.Add(car);
        car.LeavingLane = lane;
        car.Shift = Network.Offsets[lane.Index] - Network.Offsets[target.Index];
        car.Lane = target;
        // A junction it had already taken from the old lane is given back.
        if (car.Committed)
        {
            car.Next!.Reserved = Math.Max(0, car.Next.Reserved - 1);
            car.Committed = false;
        }
        car.Next = Choose(target);
        Insert(target, car);
    }

    private static void EndShift(TrafficCar car)
    {
        car.Shift = 0;
        car.LeavingLane?.Leaving.Remove(car);
        car.LeavingLane = null;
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

    /// <summary>The gap from this car's front to the next car's back along its way, and that car's speed.</summary>
    private static bool FindLeader(TrafficCar car, out float gap, out float speed)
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
            if (RearOf(lane) is { } last)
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
        if (busD2 < Square(LookAhead) && busGap < (lane.End - car.S - car.Half) + next.Length + car.Length + 1f) return false;
        return true;
    }

    private static void Commit(TrafficCar car)
    {
        car.Committed = true;
        car.Next!.Reserved++;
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
        if (car.Connector is null && car.Held is { } held && car.S - car.Half > car.Lane!.Start + 0.3f) Release(car, held);
        Pose(car);
    }

    private static void Release(TrafficCar car, Connector held)
    {
        held.Reserved = Math.Max(0, held.Reserved - 1);
        car.Held = null;
    }

    private static void Pose(TrafficCar car)
    {
        if (car.Connector is { } conn)
        {
            var (p, h) = conn.At(car.S);
            car.Position = p;
            car.Heading = h;
        }
        else
        {
            var lane = car.Lane!;
            car.Position = lane.PointAt(car.S) + lane.Right * car.Shift;
            car.Heading = lane.Direction;
            // Drifting across to the new lane: turned a little towards it.
            if (car.Shift != 0) car.Heading = Vector3.Normalize(lane.Direction - lane.Right * MathF.Sign(car.Shift) * 0.12f);
        }
    }

    private Connector? Choose(Lane lane)
    {
        var outs = lane.Out;
        if (outs.Count == 0) return null;
        if (outs.Count == 1) return outs[0];
        // Mostly on, sometimes a turn.
        var total = 0f;
        for (var i = 0; i < outs.Count; i++) total += Weight(outs[i]);
        var pick = (float)_rng.NextDouble() * total;
        for (var i = 0; i < outs.Count; i++)
        {
            pick -= Weight(outs[i]);
            if (pick <= 0) return outs[i];
        }
        return outs[^1];
    }

    private static float Weight(Connector c) => c.Turn == TurnKind.Straight ? 2f : 1f;

    /// <summary>
    /// Distance from the car's front to the first point of its way ahead that comes within reach
    /// of one of the <paramref name="count"/> circles (infinite when none does).
    /// </summary>
    private static float Probe(TrafficCar car, Vector3[] circles, int count, float radius)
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

    // ---- knocks ----

    private void KnockTest(float dt)
    {
        if (!_busKnown || BusSize.X <= 0) return;
        var ahead = dt * 2.5f;
        for (var i = 0; i < _active.Count; i++)
        {
            var car = _active[i];
            var reach = BusSize.X / 2 + car.Half + 3f;
            if (Vector3.DistanceSquared(car.Position, _busPos) > reach * reach) continue;
            var carVel = car.State == CarState.Knocked ? car.Body.Velocity : car.Heading * car.Speed;
            carVel.Y = 0;
            // Where both will be in a moment: a kinematic car is let go of just before the bus
            // reaches it, so the bus pushes it rather than stopping dead against it.
            var busThen = _busPos + _busVel * ahead;
            var carThen = car.Position + carVel * ahead;
            if (!Footprints.Overlap(busThen, _busFwd, BusSize.X / 2 + 0.08f, BusSize.Y / 2 + 0.08f, carThen, Flat(car.Heading), car.Half, car.Width / 2)) continue;
            if (car.State != CarState.Knocked) Loosen(car);
            var rel = _busVel - carVel;
            rel.Y = 0;
            var closing = rel.Length();
            if (closing > 0.8f && Clock - car.LastKnockAt > 1.2f)
            {
                car.LastKnockAt = Clock;
                Knocked?.Invoke(car, closing);
                // Felt in the bus as a jolt that grows with the blow, and heard (the bus plays its knock).
                BusControl?.ReportImpact(MathF.Min(closing * 0.6f, 6f));
            }
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>Whether the car's footprint and the bus's, grown by <paramref name="margin"/>, overlap.</summary>
    private bool OverlapsBus(TrafficCar car, float margin)
    {
        if (!_busKnown) return false;
        return Footprints.Overlap(_busPos, _busFwd, BusSize.X / 2 + margin, BusSize.Y / 2 + margin, car.Position, Flat(car.Heading), car.Half, car.Width / 2);
    }

    private static void Loosen(TrafficCar car)
    {
        LeaveLanes(car);
        car.State = CarState.Knocked;
        car.RestFor = 0;
        car.Body.IsKinematic = false;
        car.Body.Velocity = car.Heading * car.Speed;
        car.Speed = 0;
        car.BrakeLit = true;
    }

    private void Loose(TrafficCar car, float dt)
    {
        var t = car.Root.Transform;
        car.Position = t.Position;
        var f = t.Forward;
        f.Y = 0;
        if (f.LengthSquared() > 1e-6f) car.Heading = Vector3.Normalize(f);
        // Cars slide and spin but never roll over.
        var spin = car.Body.AngularVelocity;
        car.Body.AngularVelocity = new Vector3(0, spin.Y, 0);
        var moving = car.Body.Velocity.LengthSquared() > 0.25f * 0.25f || MathF.Abs(spin.Y) > 0.2f;
        car.RestFor = moving ? 0 : car.RestFor + dt;
        if (car.RestFor < 2f) return;
        // At rest: back to a lane if it stands near one facing its way, else wait to be out of sight.
        var (lane, along, side) = Network.Nearest(car.Position, car.Heading, 0.75f);
        var fits = MathF.Abs(side) < 3.5f && along > lane.Start + car.Half && along < lane.StopAt - car.Half && RoomAt(lane, along, car.Length + 3f) && !OverlapsBus(car, 2f);
        if (fits)
        {
            car.State = CarState.Returning;
            car.ReturnT = 0;
            car.ReturnFrom = car.Position with { Y = 0 };
            car.ReturnFromRot = car.Rotation;
            car.Body.IsKinematic = true;
            car.Lane = lane;
            car.S = along;
            car.Connector = null;
            car.Committed = false;
            car.Next = Choose(lane);
            Insert(lane, car);
        }
        else if (car.RestFor > 6f && !InView(car.Position, car.Length) && Vector3.Distance(car.Position, _busPos) > 30f) Park(car);
    }

    private static void Return(TrafficCar car, float dt)
    {
        car.ReturnT = MathF.Min(1, car.ReturnT + dt / 1.5f);
        var e = car.ReturnT * car.ReturnT * (3 - 2 * car.ReturnT);
        var target = car.Lane!.PointAt(car.S);
        var pos = Vector3.Lerp(car.ReturnFrom, target, e);
        var rot = Quaternion.Slerp(car.ReturnFromRot, World.RoadPose.Facing(car.Lane.Direction), e);
        car.Position = pos;
        car.Heading = Vector3.Transform(-Vector3.UnitZ, rot);
        car.Body.MoveKinematic(pos, rot);
        if (car.ReturnT >= 1)
        {
            car.State = CarState.Driving;
            car.Heading = car.Lane.Direction;
        }
    }


    private static void LooseCircles(TrafficCar car, out Vector3[] circles, out float radius)
    {
        circles = car.Circles;
        var spacing = car.Length / 3;
        for (var k = 0; k < 3; k++) circles[k] = car.Position + car.Heading * (-car.Length / 2 + spacing * (k + 0.5f));
        radius = MathF.Sqrt(car.Width * car.Width / 4 + spacing * spacing / 4);
    }

    // ---- the bus's own way (the autopilot) ----

    /// <summary>
    /// The nearest car, red light or occupied crossing along the bus's way within
    /// <paramref name="range"/> metres of its front. Knocked cars are left out (the bus pushes them
    /// aside), and so, with <paramref name="passWaiting"/>, are cars that stand waiting for the bus itself.
    /// </summary>
    public WayAhead ClearWay(IWayAhead way, float range, bool passWaiting = false)
    {
        if (!_busKnown) return WayAhead.Clear;
        var best = WayAhead.Clear;
        var front = BusSize.X / 2;
        var half = BusSize.Y / 2;
        var speed = MathF.Max(0, Vector3.Dot(_busVel, _busFwd));

        // The light ahead on the bus's lane, until its front is past the stop line. A red that
        // turns green before the bus gets there at its speed is no reason to slow down.
        if (_busLane is { Signal: { } signal } lane && _busFrontAlong < lane.End)
        {
            var gap = lane.StopAt - _busFrontAlong;
            var light = signal.LightFor(lane.SignalGroup);
            var stop = light == SignalLight.Red || (light == SignalLight.Amber && gap > speed * speed / (2 * 2.6f));
            var arrive = gap / MathF.Max(speed, 0.5f);
            if (stop && gap > 3f && signal.GreenIn(lane.SignalGroup, busWaiting: gap < CallDistance) < arrive - 0.5f) stop = false;
            if (stop && gap > -1.5f && gap < range) best = new WayAhead(MathF.Max(gap, 0), 0, Hold.Light);
        }

        _near.Clear();
        _nearReach.Clear();
        var reachAll = range + front + 8f;
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.State == CarState.Knocked) continue;
            if (passWaiting && c.Speed < 0.5f && c.LimitedBy == TrafficCar.Limit.Bus) continue;
            if (Vector3.DistanceSquared(c.Position, _busPos) >= reachAll * reachAll) continue;
            _near.Add(c);
            LooseCircles(c, out _, out var r);
            _nearReach.Add(r + half + 0.25f);
        }
        _nearCrossings.Clear();
        var crossings = Network.Crossings;
        for (var i = 0; i < crossings.Count; i++)
            if (crossings[i].Walkers > 0 && Vector3.DistanceSquared(crossings[i].Centre, _busPos) < reachAll * reachAll) _nearCrossings.Add(crossings[i]);
        if (_near.Count == 0 && _nearCrossings.Count == 0) return best;

        var prev = _busPos;
        for (var x = front; x <= front + range && x - front < best.Gap; x += ProbeStep)
        {
            if (!way.PointAhead(x, out var p)) break;
            var dir = p - prev;
            prev = p;
            for (var i = 0; i < _near.Count; i++)
            {
                var c = _near[i];
                var circles = c.Circles;
                var reach = _nearReach[i];
                for (var k = 0; k < 3; k++)
                {
                    var dx = p.X - circles[k].X;
                    var dz = p.Z - circles[k].Z;
                    if (dx * dx + dz * dz >= reach * reach) continue;
                    var along = dir.LengthSquared() > 1e-6f ? MathF.Max(0, Vector3.Dot(c.Heading, Vector3.Normalize(dir))) * c.Speed : 0;
                    var gap = MathF.Max(0, x - front - ProbeStep * 0.5f);
                    if (gap < best.Gap) best = new WayAhead(gap, along, Hold.Car);
                    break;
                }
            }
            for (var i = 0; i < _nearCrossings.Count; i++)
            {
                if (!_nearCrossings[i].Contains(p, 0.8f)) continue;
                var gap = MathF.Max(0, x - front - 1f);
                if (gap < best.Gap) best = new WayAhead(gap, 0, Hold.Crossing);
            }
        }
        return best;
    }

    // ---- the bus at the lights ----

    private void WatchBusAtJunctions()
    {
        _calledSignal = null;
        if (!_busKnown || Signals.Count == 0) return;
        var front = _busPos + _busFwd * (BusSize.X / 2);
        var lane = _busLane;
        if (lane is null || !OnLane(lane, front))
        {
            var (l, _, side) = Network.Nearest(front, _busFwd, 0.7f);
            lane = MathF.Abs(side) < 3.5f ? l : null;
            _busLane = lane;
            _busFrontAlong = lane is null ? 0 : Vector3.Dot(front - lane.Origin, lane.Direction);
        }
        if (lane is null) return;
        var along = Vector3.Dot(front - lane.Origin, lane.Direction);
        var before = _busFrontAlong;
        _busFrontAlong = along;
        if (lane.Signal is not { } signal) return;
        var speed = Vector3.Dot(_busVel, lane.Direction);
        if (BusPriority && along < lane.End && lane.End - along < CallDistance && (speed > 0.5f || lane.End - along < 15f))
        {
            _calledSignal = signal;
            _calledGroup = lane.SignalGroup;
        }
        if (before < lane.End && along >= lane.End && signal.LightFor(lane.SignalGroup) == SignalLight.Red) RanRedLight?.Invoke(signal);
    }

    private static bool OnLane(Lane lane, Vector3 p)
    {
        var rel = p - lane.Origin;
        var along = Vector3.Dot(rel, lane.Direction);
        return along > -2f && along < lane.Length + 2f && MathF.Abs(Vector3.Dot(rel, lane.Right)) < 3.5f;
    }

    // ---- the pool ----

    /// <summary>Put a car of the pool on <paramref name="lane"/> at <paramref name="along"/> metres now, with a speed (tests, tools); null when none is free.</summary>
    public TrafficCar? PlaceCar(Lane lane, float along, float speed = 0, CarKind? kind = null)
    {
        TrafficCar? car = null;
        for (var i = 0; i < Pool.Count && car is null; i++)
            if (Pool[i].State == CarState.Parked && (kind is null || Pool[i].Kind == kind)) car = Pool[i];
        if (car is null) return null;
        _filled = true;
        Place(car, lane, along);
        car.Speed = speed;
        // A car placed counts in the number kept on the roads.
        Wanted = Math.Max(Wanted, _active.Count);
        return car;
    }

    /// <summary>Take every car off the roads.</summary>
    public void Clear()
    {
        for (var i = _active.Count - 1; i >= 0; i--) Park(_active[i]);
    }

    private void Recycle()
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var car = _active[i];
            var d2 = Vector3.DistanceSquared(car.Position, _busPos);
            var far = d2 > VanishBeyond * VanishBeyond || (d2 > BehindVanish * BehindVanish && Vector3.Dot(car.Position - _busPos, _busFwd) < 0);
            var stuck = car.State == CarState.Driving && car.StillFor > 40f && d2 > 60f * 60f;
            if ((far || stuck || _active.Count > Wanted) && car.State != CarState.Returning && !InView(car.Position, car.Length)) Park(car);
        }
    }

    private void Populate(int attempts, bool initial)
    {
        if (!_busKnown) return;
        var lanes = _candidates;
        if (initial || Clock >= _candidatesAt)
        {
            // The lanes that reach into the ring around the bus, looked up again twice a second.
            _candidatesAt = Clock + 0.5f;
            lanes.Clear();
            var all = Network.Lanes;
            for (var i = 0; i < all.Count; i++)
            {
                var l = all[i];
                var along = Math.Clamp(Vector3.Dot(_busPos - l.Origin, l.Direction), l.Start, l.StopAt);
                if (Vector3.DistanceSquared(l.PointAt(along), _busPos) < SpawnFar * SpawnFar) lanes.Add(l);
            }
        }
        if (lanes.Count == 0) return;
        for (var a = 0; a < attempts && _active.Count < Wanted; a++)
        {
            var lane = lanes[_rng.Next(lanes.Count)];
            var span = lane.StopAt - lane.Start - 24f;
            if (span <= 0) continue;
            var s = lane.Start + 14f + (float)_rng.NextDouble() * span;
            var p = lane.PointAt(s);
            var d = Vector3.Distance(p, _busPos);
            if (d > SpawnFar || d < (initial ? 25f : SpawnNear)) continue;
            var ahead = Vector3.Dot(p - _busPos, _busFwd) > 0;
            if (d > BehindVanish - 20f && !ahead) continue;
            // On the open road only cars that will come by: oncoming ones ahead, overtaking ones behind.
            if (Profile.ComesBy && !initial && Vector3.Dot(lane.Direction, _busFwd) * (ahead ? 1 : -1) > -0.3f) continue;
            if (!initial && InView(p, 8f)) continue;
            if (NearMarks(p)) continue;
            var car = FreeCar();
            if (car is null) return;
            if (!RoomAt(lane, s, car.Length + 10f)) continue;
            Place(car, lane, s);
            if (!initial) Spawned?.Invoke(car);
        }
    }

    private TrafficCar? FreeCar()
    {
        // Vary the kinds: take a parked car at a random place in the pool.
        var n = Pool.Count;
        if (n == 0) return null;
        var start = _rng.Next(n);
        for (var k = 0; k < n; k++)
        {
            var c = Pool[(start + k) % n];
            if (c.State == CarState.Parked) return c;
        }
        return null;
    }

    private bool NearMarks(Vector3 p)
    {
        var level = LevelIndex?.Invoke() ?? -1;
        if (level < 0 || level >= Marks.Count) return false;
        var marks = Marks[level];
        for (var i = 0; i < marks.Length; i++)
            if (Vector3.DistanceSquared(marks[i], p) < MarkClearance * MarkClearance) return true;
        return false;
    }

    /// <summary>The hindmost car on a lane, those still moving out of it included.</summary>
    private static TrafficCar? RearOf(Lane lane)
    {
        var rear = lane.Cars.Count > 0 ? lane.Cars[^1] : null;
        for (var i = 0; i < lane.Leaving.Count; i++)
            if (rear is null || lane.Leaving[i].S < rear.S) rear = lane.Leaving[i];
        return rear;
    }

    private static bool RoomAt(Lane lane, float s, float room)
    {
        for (var i = 0; i < lane.Cars.Count; i++)
            if (MathF.Abs(lane.Cars[i].S - s) < room) return false;
        for (var i = 0; i < lane.Leaving.Count; i++)
            if (MathF.Abs(lane.Leaving[i].S - s) < room) return false;
        // Cars still in the junction behind or ahead.
        if (s - lane.Start < room)
            for (var i = 0; i < lane.In.Count; i++)
                if (lane.In[i].Cars.Count > 0) return false;
        if (lane.End - s < room)
            for (var i = 0; i < lane.Out.Count; i++)
                if (lane.Out[i].Cars.Count > 0) return false;
        return true;
    }

    private void Place(TrafficCar car, Lane lane, float s)
    {
        car.State = CarState.Driving;
        car.Lane = lane;
        car.Connector = null;
        car.S = s;
        car.Committed = false;
        car.Held = null;
        car.Shift = 0;
        car.Next = Choose(lane);
        car.StillFor = 0;
        car.BlockedByBusFor = 0;
        car.LimitedBy = TrafficCar.Limit.None;
        var variety = 0.92f + (float)_rng.NextDouble() * 0.16f;
        // The inner lane of a two-lane road is the fast one.
        var fast = lane.Index > 0 ? 1.16f : 1f;
        var heavy = car.Kind is CarKind.Bus or CarKind.Van;
        car.DesiredSpeed = Network.Roads.SpeedLimit * variety * fast * (heavy ? 0.94f : 1f);
        car.Accel = heavy ? 1.1f : 1.5f + (float)_rng.NextDouble() * 0.5f;
        car.Headway = 1.2f + (float)_rng.NextDouble() * 0.4f;
        car.MinGap = 2.0f + (float)_rng.NextDouble() * 0.8f;
        Insert(lane, car);
        // Pick up speed with the traffic around: as fast as the room ahead allows.
        if (FindLeader(car, out var gap, out _)) car.Speed = MathF.Min(car.DesiredSpeed, MathF.Sqrt(2 * car.ComfortBrake * MathF.Max(0, gap - 8f)));
        else car.Speed = car.DesiredSpeed * 0.9f;
        Pose(car);
        car.Body.Place(car.Position, car.Rotation);
        _active.Add(car);
    }

    private static void Insert(Lane lane, TrafficCar car)
    {
        var i = 0;
        while (i < lane.Cars.Count && lane.Cars[i].S > car.S) i++;
        lane.Cars.Insert(i, car);
    }

    private static void LeaveLanes(TrafficCar car)
    {
        EndShift(car);
        car.Lane?.Cars.Remove(car);
        car.Connector?.Cars.Remove(car);
        if (car.Committed && car.Next is { } next) next.Reserved = Math.Max(0, next.Reserved - 1);
        if (car.Held is { } held) Release(car, held);
        car.Committed = false;
    }

    private void Park(TrafficCar car)
    {
        if (car.State != CarState.Parked)
        {
            LeaveLanes(car);
            _active.Remove(car);
        }
        car.State = CarState.Parked;
        car.Lane = null;
        car.Connector = null;
        car.Next = null;
        car.Speed = 0;
        car.Body.IsKinematic = true;
        // Far below the world, past every camera's far plane.
        var slot = Pool.IndexOf(car);
        car.Position = new Vector3(slot * 20f, -5000f, 0);
        car.Heading = -Vector3.UnitZ;
        car.Body.Place(car.Position, Quaternion.Identity);
    }

    // ---- looks and sounds ----

    private void Present()
    {
        for (var i = 0; i < Heads.Count; i++) Heads[i].Show(LampRed, LampAmber, LampGreen);
        var cam = Camera.Drawing(Engine);
        var eye = cam?.Transform.Position ?? _busPos;
        for (var i = 0; i < _active.Count; i++)
        {
            var car = _active[i];
            if (Vector3.DistanceSquared(car.Position, eye) > 120f * 120f) continue;
            var lit = car.BrakeLit;
            for (var k = 0; k < car.BrakeLamps.Length; k++)
            {
                var lamp = car.BrakeLamps[k];
                var want = lit ? BusModel.BrakeOn : car.LampOff;
                if (lamp.Color != want) lamp.Color = want;
            }
        }
    }

    private void Voice(Vector3 at, string clip, float volume, float pitch)
    {
        if (Voices.Count == 0) return;
        var source = Voices[_voice];
        _voice = (_voice + 1) % Voices.Count;
        source.Transform.Position = at;
        source.Volume = volume;
        source.Pitch = pitch;
        source.PlayOneShot(Engine.Audio.Clip(clip));
    }

    /// <summary>Whether a sphere there could show in the drawing camera's picture (out to the fog's end).</summary>
    public bool InView(Vector3 p, float radius)
    {
        var cam = Camera.Drawing(Engine);
        if (cam is null) return false;
        var eye = cam.Transform.Position;
        var to = p - eye;
        var dist = to.Length();
        if (dist < radius + 2f) return true;
        if (dist - radius > MathF.Min(cam.Far, ViewDistance)) return false;
        var fwd = cam.Transform.Forward;
        var tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        // The widest window the game opens is well under 2.4:1; measure to the picture's corner.
        var half = MathF.Atan(tanV * MathF.Sqrt(1 + 2.4f * 2.4f)) + 0.08f;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(to / dist, fwd), -1f, 1f));
        if (angle - MathF.Asin(Math.Clamp(radius / dist, 0f, 1f)) >= half) return false;
        // In the picture's frame, but behind a building from the camera it does not show: all of
        // it, to its sides as the camera sees them, low and high.
        var across = Vector3.Normalize(new Vector3(-to.Z, 0, to.X)) * (radius + 0.5f);
        for (var k = 0; k < 4; k++)
        {
            var point = p + (k % 2 == 0 ? across : -across) + new Vector3(0, k < 2 ? 0.2f : 2.8f, 0);
            if (!Hidden(eye, point)) return true;
        }
        return false;
    }

    /// <summary>Whether scenery (a building, a hedge) stands between the camera and a point, with room for the thing's size.</summary>
    private bool Hidden(Vector3 eye, Vector3 target)
    {
        var to = target - eye;
        var dist = to.Length();
        if (!Engine.Physics.Raycast(eye, to, dist, out var hit)) return false;
        // Only fixed scenery hides: a car or the bus in between may move aside.
        return hit.Collider is { } c && c.AttachedBody is null && hit.Distance < dist - 0.3f;
    }

    /// <summary>How far the picture reaches: past it the fog has covered everything.</summary>
    public float ViewDistance { get; set; } = 760f;

    private static float Square(float x) => x * x;
}
