/*
 * Watches a running soak from outside and writes what it sees into Figures. Soak calls AfterStep
 * once after each engine step and Finish once at the end. AfterStep notices a new scene and lets
 * Begin hook its events, then compares cars, people, lights and zebras with what was stored a step
 * before. Events for spawns, removals and knocks arrive while the engine steps, that is before
 * AfterStep, so they are judged against the last stored picture or queued for the next one. Times
 * are simulated seconds and distances are metres.
 */
using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Rendering;
using BusMission.Game;
using BusMission.Game.Mission;
using BusMission.Game.Traffic;

namespace BusMission.Tools.TrafficSoak;

/// <summary>
/// Checks, after every step, what must never happen on the streets, and keeps the figures: zebras
/// held, cars standing in junction boxes or on zebras, long waits, entries on red, bodies that
/// overlap, hard brakes, things appearing or vanishing in the picture, removals of stuck cars,
/// people too close together, and the junction throughput minute by minute.
/// </summary>
public sealed class Watch
{
    private const float Dt = Soak.FrameTime;
    private const float HardBrake = 6f;
    /// <summary>
    /// Five steps of 0.02 s make the tenth of a second over which braking is judged.
    /// </summary>
    private const int BrakeWindow = 5;

    private readonly GameEngine _engine;
    private readonly SoakOptions _o;
    private readonly Figures _f;

    /// <summary>
    /// Compared by reference, so a reload of the same scene counts as a new one. Null makes the
    /// next step call Begin.
    /// </summary>
    private Scene? _scene;
    private TrafficSystem? _traffic;
    private PavementWalkers? _walkers;
    /// <summary>
    /// One record per pool car, replaced by a fresh one when the car spawns or is removed, so that
    /// nothing carries over from one life to the next.
    /// </summary>
    private readonly Dictionary<TrafficCar, CarTrack> _cars = new();
    /// <summary>
    /// Where each walker stood at the end of the last step; read for stepping on the spot and for
    /// people who vanish.
    /// </summary>
    private readonly Dictionary<Walker, Vector3> _people = new();
    private readonly Dictionary<Crossing, float> _zebraHeld = new();
    /// <summary>
    /// The light each group shows and the moment it was first seen; StopLine takes the age of a red
    /// from it.
    /// </summary>
    private readonly Dictionary<(JunctionSignal, int), (SignalLight Light, float Since)> _lights = new();
    /// <summary>
    /// Filled by the Spawned event during the engine step and emptied by Appearances, once the
    /// picture that first shows the car is known.
    /// </summary>
    private readonly List<TrafficCar> _appeared = new();
    private readonly List<Walker> _peopleAppeared = new();
    private readonly List<(float At, Vector3 Where)> _knocks = new();
    private readonly List<int> _entriesByMinute = new();
    private readonly List<double> _distanceByMinute = new();
    private (Vector3 Position, Quaternion Rotation)? _parkedAt;
    /// <summary>
    /// The eye of the last checked step. Removals happen in the middle of a step, so this is the
    /// picture the thing was last seen in.
    /// </summary>
    private Picture.Eye? _eye;
    private bool _cut = true;
    private float _now;
    /// <summary>
    /// Starts far in the past so that the start value itself excuses no braking.
    /// </summary>
    private float _busSetDownAt = -100f;
    private Vector3 _busWas;
    private int _sceneSteps;
    private double _carSum, _peopleSum;
    private long _samples;

    private sealed class CarTrack
    {
        public CarState State;
        public float Speed;
        // Its speed at the last few steps (hard braking is judged over a tenth of a second, not one step's jitter).
        public readonly float[] Speeds = new float[BrakeWindow];
        /// <summary>
        /// Steps recorded since the car began to drive. It is also the write position in Speeds,
        /// taken modulo BrakeWindow, and goes back to 0 when the car is not driving.
        /// </summary>
        public int Steps;
        public Lane? Lane;
        public Connector? Connector;
        /// <summary>
        /// How far along its lane the car's front was; float.MaxValue on a connector, so that no
        /// stop line can lie ahead of it.
        /// </summary>
        public float Front;
        public float CurveStand, ZebraStand, Wait;
        /// <summary>
        /// Set when a stand has been reported and cleared when the car moves again, so one stand
        /// gives one failure and not one a step.
        /// </summary>
        public bool CurveFailed, ZebraFailed, WaitFailed;
        public float KnockedAt = -100f, DrivingSince;
        /// <summary>
        /// The pose at the last step. Removing needs it because it asks what the player saw before
        /// the car went.
        /// </summary>
        public Vector3 Position, Forward;
    }

    public Watch(GameEngine engine, SoakOptions options, Figures figures)
    {
        _engine = engine;
        _o = options;
        _f = figures;
    }

    /// <summary>
    /// Must run exactly once per engine step, as the clock here is counted in calls. The checks
    /// need the scene, the cut flag and the bus position settled first.
    /// </summary>
    public void AfterStep()
    {
        _now += Dt;
        // 125 s falls in index 2. The lists are filled up to this minute, so their last element is
        // the current one, which Cars relies on when it adds to [^1].
        var minute = (int)(_now / 60f);
        while (_entriesByMinute.Count <= minute) _entriesByMinute.Add(0);
        while (_distanceByMinute.Count <= minute) _distanceByMinute.Add(0);

        var scene = _engine.Scenes.Active;
        if (!ReferenceEquals(scene, _scene)) Begin(scene);
        _sceneSteps++;
        if (_traffic is null) return;

        // The picture of this step, and whether it cut away from the last (a scene, a camera switch, the bus set down).
        var cam = Camera.Drawing(_engine);
        Picture.Eye? eye = cam is null ? null : Picture.Eye.Of(cam);
        // A cut means nothing can be said about appearing. 8 m in one step would be 400 m/s, and a
        // dot product below 0.8 is a turn of more than about 37 degrees, so ordinary camera motion
        // stays under both.
        _cut = _sceneSteps <= 2 || eye is null || _eye is null
            || Vector3.Distance(eye.Value.Position, _eye.Value.Position) > 8f
            || Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, eye.Value.Rotation), Vector3.Transform(-Vector3.UnitZ, _eye.Value.Rotation)) < 0.8f;

        // Done in the scene's second step and once per scene, since _parkedAt is set from then on.
        // The return skips the checks for this step, as the cars have not yet reacted to the bus.
        if (_parkedAt is null && !_o.Driving && _sceneSteps == 2)
        {
            // Set down now; the streets make way for it in the next step.
            Park();
            _busWas = _traffic.Bus!.Transform.Position;
            _busSetDownAt = _now;
            return;
        }
        var busAt = _traffic.Bus!.Transform.Position;
        // 3 m in 0.02 s is 150 m/s, so such a jump is a bus that was placed, not driven. Exempt
        // then excuses braking for 2 s.
        if (Vector3.Distance(busAt, _busWas) > 3f) _busSetDownAt = _now;
        _busWas = busAt;
        // Looked at every 10 s (500 steps), so a bus that was pushed away is reported again each
        // time.
        if (_parkedAt is { } at && _sceneSteps % 500 == 0 && Vector3.Distance(_traffic.BusPosition, at.Position) > 2f)
            _f.Fail($"{Time} the parked bus moved {Vector3.Distance(_traffic.BusPosition, at.Position):0.0} m");

        // Lights must come before Cars: StopLine looks up the light without a fallback and would
        // throw if it had not been recorded.
        Lights();
        Trace();
        Cars();
        People();
        Zebras();
        Appearances(eye);
        _eye = eye;
        _samples++;
        _carSum += _traffic.Active.Count;
        _peopleSum += _walkers?.Active.Count ?? 0;
    }

    // TRAFFIC_SOAK_TRACE=TrafficCar20@410-420 prints that car and what is near it every step of the stretch (a developer's aid).
    private static readonly string? TraceWhat = Environment.GetEnvironmentVariable("TRAFFIC_SOAK_TRACE");

    private void Trace()
    {
        if (TraceWhat is not { } what) return;
        // For "TrafficCar20@410-420" the name is what precedes '@' and the times are the seconds
        // either side of the first '-' after it. Without either sign nothing is printed; a time
        // that is no number throws.
        var at = what.IndexOf('@');
        var dash = what.IndexOf('-', at + 1);
        if (at < 0 || dash < 0) return;
        var from = float.Parse(what[(at + 1)..dash], CultureInfo.InvariantCulture);
        var to = float.Parse(what[(dash + 1)..], CultureInfo.InvariantCulture);
        if (_now < from || _now > to) return;
        var name = what[..at];
        // The name is looked for among the people first, then among the cars; one that is not
        // active at this step prints nothing.
        if (_walkers?.Active.FirstOrDefault(w => w.Root.Name == name) is { } person)
        {
            var others = string.Join(" | ", _walkers.Active.Where(o => o != person && Vector3.Distance(o.Position, person.Position) < 3f).Select(Who));
            var waitAt = person.Agent.WaitingAtLink;
            var gate = "";
            // The link a walker waits at is used as an index into the crossings, and is negative
            // when he waits at none. The gate text gathers what could keep him there: the walk
            // light, anything on the zebra, reserved connectors and cars within 15 m.
            if (waitAt >= 0 && waitAt < _traffic!.Network.Crossings.Count)
            {
                var c = _traffic.Network.Crossings[waitAt];
                var reserved = string.Join(",", c.Exits.SelectMany(e => e.In).Where(i => i.Reserved > 0).Select(i => i.ToString()));
                var cars = string.Join(",", _traffic.Active.Where(k => Vector3.Distance(k.Position, c.Centre) < 15f).Select(k => k.ToString()));
                gate = $" [walk {c.Signal?.WalkFor(c.CarGroup)}, in use {_traffic.AnythingOn(c)}, reserved {reserved}, cars {cars}]";
            }
            Console.Error.WriteLine($"trace {_now:0.00} {Who(person)} speed {person.Agent.CurrentSpeed:0.00} dest {person.Agent.Destination}{gate} :: {others}");
            return;
        }
        var car = _traffic!.Active.FirstOrDefault(c => c.Root.Name == name);
        if (car is null) return;
        var near = string.Join(" | ", _traffic.Active.Where(o => o != car && Vector3.Distance(o.Position, car.Position) < 20f).Select(o => $"{o} {Vector3.Distance(o.Position, car.Position):0.0} m"));
        var order = car.Lane is { } l ? string.Join(",", l.Cars.Select(c => $"{c.Root.Name}@{c.S:0.0}")) : "";
        Console.Error.WriteLine($"trace {_now:0.00} {car} way taken {car.Committed} next {car.Next} held by {car.LimitedBy}{Ahead(car)}{BusNote(car)} lane [{order}] :: {near}");
    }

    public void Finish()
    {
        var whole = (int)Math.Floor(_o.Minutes);
        // A third of the whole minutes, from 1 to 5: 30 minutes give 5, 10 give 3, and half a
        // minute gives 1.
        var window = Math.Max(1, Math.Min(5, whole / 3));
        _f.WindowMinutes = window;
        // With 30 minutes this compares minutes 0 to 4 with 25 to 29. A begun last minute is left
        // out, as its low count would look like a fall.
        if (whole >= 2)
        {
            _f.EntriesFirst = _entriesByMinute.Take(window).Average();
            _f.EntriesLast = _entriesByMinute.Skip(whole - window).Take(window).Average();
            _f.DistanceFirst = _distanceByMinute.Take(window).Average();
            _f.DistanceLast = _distanceByMinute.Skip(whole - window).Take(window).Average();
        }
        // Short soaks are measured but not judged here. With the bus driving, 4.00 km a minute at
        // the start asks for at least 3.60 at the end; with it parked, 3.20.
        if (_o.Minutes >= 10)
        {
            // Throughput is the distance the traffic covers: it falls when cars stand stuck, wherever the bus is.
            // With the bus standing, the junctions round it are the same all along, so their entries must hold up too.
            var need = _o.Driving ? 0.9 : 0.8;
            if (_f.DistanceFirst > 0 && _f.DistanceLast < need * _f.DistanceFirst)
                _f.Fail($"throughput fell to {_f.DistanceLast / _f.DistanceFirst:P0} of the first {window} minutes ({_f.DistanceLast:0.00} against {_f.DistanceFirst:0.00} km driven a minute)");
            if (!_o.Driving && _f.EntriesFirst > 0 && _f.EntriesLast < need * _f.EntriesFirst)
                _f.Fail($"junction entries fell to {_f.EntriesLast / _f.EntriesFirst:P0} of the first {window} minutes ({_f.EntriesLast:0.0} against {_f.EntriesFirst:0.0} a minute)");
        }
        // One removal is allowed, then one for each full 30 minutes: a 90-minute soak fails at the
        // fourth.
        if (_o.Driving && _f.StuckRemovals > Math.Max(1, (int)Math.Floor(_o.Minutes / 30)))
            _f.Fail($"{_f.StuckRemovals} stuck cars removed with the bus driving");
        _f.EntriesByMinute = _entriesByMinute.Take(whole).ToList();
        _f.DistanceByMinute = _distanceByMinute.Take(whole).ToList();
        _f.CarsMean = _samples > 0 ? _carSum / _samples : 0;
        _f.PeopleMean = _samples > 0 ? _peopleSum / _samples : 0;
    }

    private string Time => TimeSpan.FromSeconds(_now).ToString(@"mm\:ss", CultureInfo.InvariantCulture);

    private void Begin(Scene scene)
    {
        _scene = scene;
        _sceneSteps = 0;
        // The records are keyed by objects of the old scene, so they must go before the new
        // scene's cars are entered.
        _cars.Clear();
        _people.Clear();
        _zebraHeld.Clear();
        _lights.Clear();
        _appeared.Clear();
        _peopleAppeared.Clear();
        _eye = null;
        _parkedAt = null;
        // LevelKey is set to 0 before the scene is loaded again. Clearing _scene then sends the
        // next step back through Begin, while the null _traffic ends this one early.
        if (_o.Levels && scene.Name != _o.Scene)
        {
            // The mode played through (or a panel left it): round again from the first level.
            var mode = GameModes.Of(_engine).OfScene(_o.Scene)!;
            _engine.Store.SetInt(mode.LevelKey, 0);
            _engine.Scenes.LoadNow(_o.Scene);
            _scene = null;
            _traffic = null;
            return;
        }
        _traffic = _engine.Scenes.FindFirst<TrafficSystem>();
        _walkers = _engine.Scenes.FindFirst<PavementWalkers>();
        if (_traffic is null) return;
        // Cars already out when the scene is first seen keep their state here. They were there
        // before the handlers below were hooked, so they do not count as appearing.
        foreach (var car in _traffic.Pool) _cars[car] = new CarTrack { State = car.State };
        _traffic.Spawned += car =>
        {
            _f.Spawned++;
            _appeared.Add(car);
            // A new life: nothing of where it was before counts.
            _cars[car] = new CarTrack { State = CarState.Parked };
        };
        _traffic.Removing += Removing;
        _traffic.Knocked += (car, _) =>
        {
            _f.Knocks++;
            _knocks.Add((_now, car.Position));
            // The time is kept on the car for its own braking, and with the place in _knocks for
            // the cars around it.
            if (_cars.TryGetValue(car, out var t)) t.KnockedAt = _now;
        };
        if (_walkers is not null)
        {
            _walkers.Spawned += w =>
            {
                _f.PeopleSpawned++;
                _peopleAppeared.Add(w);
            };
            _walkers.Removing += PersonRemoving;
        }
        if (_engine.Scenes.FindFirst<Game.Autopilot.Autopilot>() is { } pilot)
        {
            // The soak must last its full time, so the pilot may not end the game. Each report
            // adds one to Levels, which the JSON shows for mission scenes only.
            pilot.QuitAfterLastLevel = false;
            pilot.Report = _ => _f.Levels++;
        }
    }

    private void Park()
    {
        var t = _traffic!;
        if (_o.Levels && PickManager._Instance(_engine) is { } director)
        {
            // Nothing of the level calls the bus away from where it stands.
            foreach (var p in director.PickPoints) p.SetActive(false);
            foreach (var d in director.Droppoints) d.SetActive(false);
        }
        var bus = t.Bus!.Transform;
        // The highway places are measured from where the bus stands now, so the pose has to be
        // read before Park moves it.
        var at = Placement.Where(t, _o.Bus, bus.Position, bus.Forward);
        Placement.Park(t, at);
        _parkedAt = at;
    }

    private void Lights()
    {
        foreach (var s in _traffic!.Signals)
            for (var g = 0; g < 2; g++)
            {
                var light = s.LightFor(g);
                // Written only when the light changes, so the time stays that of the first step
                // seen in this colour.
                if (!_lights.TryGetValue((s, g), out var was) || was.Light != light) _lights[(s, g)] = (light, _now);
            }
    }

    private void Cars()
    {
        var t = _traffic!;
        var active = t.Active;
        var bus = t.Bus!.Transform;
        var busFwd = Flat(bus.Forward);
        var busHalf = t.BusSize / 2;
        for (var i = 0; i < active.Count; i++)
        {
            var car = active[i];
            // Throws if a car has no record; Begin enters the whole pool and the spawn and removal
            // handlers keep an entry for each car. The record still holds the last step until the
            // end of this loop body.
            var track = _cars[car];
            var fwd = Flat(car.Root.Transform.Forward);
            var pos = car.Root.Transform.Position;
            var driving = car.State == CarState.Driving;
            if (driving && track.State != CarState.Driving) track.DrivingSince = _now;

            if (driving && track.State == CarState.Driving)
            {
                // Braking, over the last tenth of a second.
                var was = track.Steps >= BrakeWindow ? track.Speeds[track.Steps % BrakeWindow] : track.Speeds[0];
                // Once five speeds are stored, the slot about to be overwritten holds the one from
                // five steps back. From 10.0 to 9.2 m/s over 0.1 s gives 8 m/s². With fewer
                // stored, the first speed and the shorter time are used.
                var over = Math.Min(track.Steps, BrakeWindow);
                var decel = over > 0 ? (was - car.Speed) / (over * Dt) : 0;
                // The second condition wants the car to be still slowing in this step; without it
                // the window would go on reporting a brake that has ended.
                if (decel > HardBrake && track.Speed > car.Speed)
                {
                    if (Exempt(car, track, bus.Position, busFwd, busHalf)) _f.ExemptBrakes++;
                    else
                    {
                        _f.HardBrakes++;
                        _f.Fail($"{Time} {car} braked at {decel:0.0} m/s² (from {was:0.0} m/s a tenth of a second before), held by {car.LimitedBy}{Ahead(car)}");
                    }
                    // Takes in the exempt brakes too, so it can be high in a soak without
                    // failures.
                    _f.HardestBrake = Math.Max(_f.HardestBrake, decel);
                }
                // Over the stop line of a junction with lights.
                if (track.Lane is { Signal: { } signal } lane && track.Connector is null)
                {
                    // On a connector the line is surely behind the car; on another lane no
                    // crossing is assumed. With the line at 80, a front going from 79.9 to 80.1
                    // counts once, because the next step starts from 80.1.
                    var front = car.Connector is not null ? float.MaxValue : ReferenceEquals(car.Lane, lane) ? car.S + car.Half : float.MinValue;
                    if (track.Front < lane.StopAt && front >= lane.StopAt) StopLine(car, signal, lane.SignalGroup);
                }
                if (track.Connector is null && car.Connector is not null)
                {
                    _f.JunctionEntries++;
                    // Counted on the change from lane to connector, so a car in the box is not
                    // counted again while it crosses.
                    _entriesByMinute[^1]++;
                }
            }

            // Standing in a junction box or on a zebra; waiting anywhere.
            var still = driving && car.Speed < 0.1f;
            // Seconds at a standstill without a break; one step at 0.1 m/s or more starts it from
            // 0 again.
            track.CurveStand = still && car.Connector is not null ? track.CurveStand + Dt : 0;
            _f.CurveStandLongest = Math.Max(_f.CurveStandLongest, track.CurveStand);
            if (track.CurveStand > 10f && !track.CurveFailed) { track.CurveFailed = true; _f.Fail($"{Time} {car} stands in the junction box, held by {car.LimitedBy}{BusNote(car)}"); }
            if (track.CurveStand == 0) track.CurveFailed = false;
            track.ZebraStand = still && OnZebra(car, pos, fwd) ? track.ZebraStand + Dt : 0;
            _f.ZebraStandLongest = Math.Max(_f.ZebraStandLongest, track.ZebraStand);
            if (track.ZebraStand > 10f && !track.ZebraFailed) { track.ZebraFailed = true; _f.Fail($"{Time} {car} stands on a zebra, held by {car.LimitedBy}{BusNote(car)}"); }
            if (track.ZebraStand == 0) track.ZebraFailed = false;
            // The limit of 0.3 m/s is looser than for a stand, so creeping in a queue still counts
            // as waiting, and so does a stop at a red light.
            track.Wait = driving && car.Speed < 0.3f ? track.Wait + Dt : 0;
            _f.WaitLongest = Math.Max(_f.WaitLongest, track.Wait);
            // Judged only with the bus driving; with it parked the longest wait is just recorded.
            if (_o.Driving && track.Wait > 90f && !track.WaitFailed) { track.WaitFailed = true; _f.Fail($"{Time} {car} has waited 90 s, held by {car.LimitedBy}{BusNote(car)}"); }
            if (track.Wait == 0) track.WaitFailed = false;

            // Bodies: no car in another, none in the bus.
            for (var j = i + 1; j < active.Count; j++)
            {
                var other = active[j];
                var op = other.Root.Transform.Position;
                var reach = car.Half + other.Half;
                if (Vector3.DistanceSquared(pos, op) > reach * reach) continue;
                var depth = Depth(pos, fwd, car.Half, car.Width / 2, op, Flat(other.Root.Transform.Forward), other.Half, other.Width / 2);
                if (depth > _f.OverlapCars) _f.OverlapCars = depth;
                // Up to 5 cm is recorded as a figure but not failed. Beyond that each step of the
                // overlap adds a failure.
                if (depth > 0.05f) _f.Fail($"{Time} {car} and {other} overlap by {depth * 100:0} cm");
            }
            var busReach = car.Half + busHalf.X;
            if (Vector3.DistanceSquared(pos, bus.Position) < busReach * busReach)
            {
                var depth = Depth(pos, fwd, car.Half, car.Width / 2, bus.Position, busFwd, busHalf.X, busHalf.Y);
                if (depth > _f.OverlapBus) _f.OverlapBus = depth;
                if (depth > 0.05f) _f.Fail($"{Time} {car} and the bus overlap by {depth * 100:0} cm{BusNote(car)}, drawn at {pos} facing {fwd}, the bus at {bus.Position} facing {busFwd}");
            }

            // Kilometres: 10 m/s over one step adds 0.0002.
            if (driving) _distanceByMinute[^1] += car.Speed * Dt / 1000.0;
            if (driving)
            {
                // Written after the braking check has read this slot; the other way round the
                // oldest speed would be lost.
                track.Speeds[track.Steps % BrakeWindow] = car.Speed;
                track.Steps++;
            }
            else track.Steps = 0;
            track.State = car.State;
            track.Speed = car.Speed;
            track.Lane = car.Lane;
            track.Connector = car.Connector;
            track.Front = car.Connector is null ? car.S + car.Half : float.MaxValue;
            track.Position = pos;
            track.Forward = fwd;
        }
    }

    /// <summary>Where the bus is from a car held by it, and how fast it goes.</summary>
    private string BusNote(TrafficCar car)
    {
        var t = _traffic!;
        // The offset is split along the heading and along its right-hand side: for a car heading
        // towards -Z the right is +X. Negative numbers mean behind and left.
        var rel = t.BusPosition - car.Position;
        var pilot = _engine.Scenes.FindFirst<Game.Autopilot.Autopilot>();
        return $" (bus {Vector3.Dot(rel, car.Heading):0.0} m ahead, {Vector3.Dot(rel, new Vector3(-car.Heading.Z, 0, car.Heading.X)):0.0} m right, at {t.BusSpeed:0.0} m/s{(pilot is null ? "" : $", held by {pilot.LastHold}")})";
    }

    /// <summary>What a car has ahead at its junction: its light and how far its stop line is.</summary>
    private static string Ahead(TrafficCar car)
    {
        if (car.Connector is not null || car.Lane is not { } lane) return "";
        var light = lane.Signal is { } s ? s.LightFor(lane.SignalGroup).ToString().ToLowerInvariant() : "no light";
        return $" ({light}, stop line {lane.StopAt - car.S - car.Half:0.0} m ahead{(car.Committed ? ", way taken" : "")})";
    }

    private void StopLine(TrafficCar car, JunctionSignal signal, int group)
    {
        // Lights has already run in this step, so a light that has just turned red has an age of
        // 0.
        var (light, since) = _lights[(signal, group)];
        if (light != SignalLight.Red) return;
        var late = _now - since;
        _f.RedEntries++;
        _f.WorstRedEntry = Math.Max(_f.WorstRedEntry, late);
        // An entry 0.6 s into red is counted and can set the worst figure, but does not fail; at
        // 1.4 s it does both.
        if (late > 1f)
        {
            _f.LateRedEntries++;
            _f.Fail($"{Time} {car} went over the stop line {late:0.0} s into red");
        }
    }

    /// <summary>A hard brake that is no fault of the traffic: just after a knock, or for the bus close ahead in its lane.</summary>
    private bool Exempt(TrafficCar car, CarTrack track, Vector3 bus, Vector3 busFwd, Vector2 busHalf)
    {
        // Just after a knock, or after the bus was set down somewhere (a level's start or stop, a parked soak's place): both come out of the blue.
        if (_now - track.KnockedAt < 2f || _now - track.DrivingSince < 0.1f || _now - _busSetDownAt < 2f) return true;
        // A knock makes the cars round it brake too, so the excuse reaches 40 m from the place and
        // lasts 2 s.
        foreach (var (at, where) in _knocks)
            if (_now - at < 2f && Vector3.Distance(where, car.Position) < 40f) return true;
        // The bus on the car's path within 15 m of its front: the strip ahead of it, a little wider than the car.
        var fwd = car.Heading;
        // The strip's centre is 7 m ahead of the front and its half length is 8 m, so it runs from
        // 1 m behind the front to 15 m ahead of it, and 1.2 m wider than the car on either side.
        var strip = car.Position + fwd * (car.Half + 7f);
        return Footprints.Overlap(strip, fwd, 8f, car.Width / 2 + 1.2f, bus, busFwd, busHalf.X, busHalf.Y);
    }

    private static bool OnZebra(TrafficCar car, Vector3 pos, Vector3 fwd)
    {
        // The zebra is taken 0.1 m smaller on each side, so a car that just touches its edge is
        // not standing on it.
        foreach (var c in Near(car))
            if (c is { } z && Footprints.Overlap(z.Centre, z.Along, z.Depth / 2 - 0.1f, z.Width / 2 - 0.1f, pos, fwd, car.Half, car.Width / 2)) return true;
        return false;
    }

    private static IEnumerable<Crossing?> Near(TrafficCar car)
    {
        if (car.Lane is { } lane)
        {
            yield return lane.CrossingAtStart?.Crossing;
            yield return lane.CrossingAtEnd?.Crossing;
        }
        // In the box the car's tail may still be over the zebra it has just passed, at the end of
        // the lane it came from.
        if (car.Connector is { } conn) yield return conn.From.CrossingAtEnd?.Crossing;
    }

    private void People()
    {
        if (_walkers is null) return;
        var active = _walkers.Active;
        for (var i = 0; i < active.Count; i++)
        {
            var w = active[i];
            var p = w.Position;
            for (var j = i + 1; j < active.Count; j++)
            {
                var q = active[j].Position;
                var dx = p.X - q.X;
                var dz = p.Z - q.Z;
                var d2 = dx * dx + dz * dz;
                // The distance is measured flat, so people more than 1 m apart in height are
                // passed over; they would look close though they are not.
                if (d2 >= 0.5f * 0.5f || MathF.Abs(p.Y - q.Y) > 1f) continue;
                var d = MathF.Sqrt(d2);
                _f.ClosestPeople = Math.Min(_f.ClosestPeople, d);
                // The count goes on, but only the first five become failures, so one pair standing
                // together does not fill the list.
                if (_f.PeopleTooClose++ < 5) _f.Fail($"{Time} {Who(w)} and {Who(active[j])} are {d:0.00} m apart");
            }
            // Walking legs with less than 0.1 m/s of ground covered, which is 2 mm a step. A
            // walker without a stored position is skipped, as there is nothing to compare with.
            if (_people.TryGetValue(w, out var was) && w.Root.GetComponent<WalkCycle>() is { IsWalking: true, Still: false }
                && Vector2.Distance(new(p.X, p.Z), new(was.X, was.Z)) < 0.1f * Dt) _f.SteppingOnTheSpot += Dt;
            _people[w] = p;
        }
    }

    private static string Who(Walker w) =>
        $"{w.Root.Name} at ({w.Position.X:0.00}, {w.Position.Z:0.00}){(w.OnCrossing >= 0 ? $" on zebra {w.OnCrossing}" : "")}{(w.Agent.WaitingAtLink >= 0 ? $" waiting at {w.Agent.WaitingAtLink}" : "")}{(w.Agent.CrossingLink >= 0 ? $" over link {w.Agent.CrossingLink}" : "")}{(w.Agent.HasArrived ? " arrived" : "")}{(w.Agent.IsOnMesh ? "" : " off the mesh")}";

    private void Zebras()
    {
        foreach (var c in _traffic!.Network.Crossings)
        {
            // A zebra not seen before gives 0, the same as one that is free.
            _zebraHeld.TryGetValue(c, out var held);
            held = c.Walkers > 0 ? held + Dt : 0;
            if (c.Walkers > 0)
            {
                _f.ZebraOccupied += Dt;
                if (c.Signal is { } s && s.LightFor(c.CarGroup) == SignalLight.Green) _f.ZebraOccupiedOnGreen += Dt;
            }
            // True in the step that passes 30 s, so one long holding is reported once and not at
            // each later step.
            if (held > 30f && held - Dt <= 30f) _f.Fail($"{Time} zebra {c.Id} has been taken for 30 s ({c.Walkers} on it: {string.Join("; ", _walkers!.Active.Where(w => w.OnCrossing == c.Id).Select(Who))})");
            _f.ZebraOccupiedLongest = Math.Max(_f.ZebraOccupiedLongest, held);
            _zebraHeld[c] = held;
        }
    }

    private void Appearances(Picture.Eye? eye)
    {
        if (eye is { } e && !_cut)
        {
            // A car may have spawned and gone again within the step, hence the look at its state.
            foreach (var car in _appeared)
                if (car.State != CarState.Parked && Picture.Shows(_engine, e, car.Position, car.Heading, car.Half, car.Width / 2, car.Kind.Height))
                {
                    _f.AppearInView++;
                    _f.Fail($"{Time} {car} appeared in the picture, {Vector3.Distance(car.Position, e.Position):0} m from the eye");
                }
            foreach (var w in _peopleAppeared)
                if (w.Active && Picture.Shows(_engine, e, w.Position, Vector3.UnitZ, 0.3f, 0.3f, 1.8f))
                {
                    _f.PeopleAppearInView++;
                    _f.Fail($"{Time} {w} appeared in the picture, {Vector3.Distance(w.Position, e.Position):0} m from the eye");
                }
        }
        // Emptied after a cut as well: those spawns go unjudged and must not be tested against a
        // later picture.
        _appeared.Clear();
        _peopleAppeared.Clear();
    }

    private void Removing(TrafficCar car, TrafficSystem.Removal why)
    {
        var name = why.ToString().ToLowerInvariant();
        _f.Removed[name] = _f.Removed.GetValueOrDefault(name) + 1;
        if (why == TrafficSystem.Removal.Stuck)
        {
            _f.StuckRemovals++;
            Console.Error.WriteLine($"note: {Time} stuck car removed: {car}, held by {car.LimitedBy}");
        }
        // The removal is already counted at this point; only the test of the picture needs the
        // record.
        if (!_cars.TryGetValue(car, out var t)) return;
        // The bus set down elsewhere takes the picture with it.
        if (why != TrafficSystem.Removal.SetDown && _eye is { } e && t.State != CarState.Parked
            && Picture.Shows(_engine, e, t.Position, t.Forward, car.Half, car.Width / 2, car.Kind.Height))
        {
            _f.VanishInView++;
            _f.Fail($"{Time} {car} vanished ({name}) in the picture, {Vector3.Distance(t.Position, e.Position):0} m from the eye");
        }
        // A fresh record marked as parked, so a second removal before the car is seen driving is
        // not taken for one the player saw.
        _cars[car] = new CarTrack { State = CarState.Parked };
    }

    private void PersonRemoving(Walker w)
    {
        // Without a last picture or a last position there is nothing to say about what the player
        // saw.
        if (_eye is not { } e || !_people.TryGetValue(w, out var p)) return;
        if (Picture.Shows(_engine, e, p, Vector3.UnitZ, 0.3f, 0.3f, 1.8f))
        {
            _f.PeopleVanishInView++;
            _f.Fail($"{Time} {w} vanished in the picture, {Vector3.Distance(p, e.Position):0} m from the eye");
        }
        _people.Remove(w);
    }

    private static Vector3 Flat(Vector3 v) => Footprints.Flat(v);

    /// <summary>How deep two rectangles on the ground overlap: the least push along their sides that parts them (0 apart).</summary>
    private static float Depth(Vector3 a, Vector3 af, float al, float aw, Vector3 b, Vector3 bf, float bl, float bw)
    {
        // Separating axes: both rectangles are projected on the four side directions, and the
        // smallest shared length is the depth. Two cars in line, 2 m and 0.9 m in half size and
        // 3.9 m apart, share 0.1 m lengthwise and 1.8 m across, so the result is 0.1. The facings
        // must be flat unit vectors or the lengths come out wrong.
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var a1 = new Vector2(af.X, af.Z);
        var a2 = new Vector2(-a1.Y, a1.X);
        var b1 = new Vector2(bf.X, bf.Z);
        var b2 = new Vector2(-b1.Y, b1.X);
        var least = float.MaxValue;
        foreach (var axis in new[] { a1, a2, b1, b2 })
        {
            // Half the length of the first rectangle's shadow on this axis; the next line does the
            // same for the second.
            var ra = MathF.Abs(Vector2.Dot(a1, axis)) * al + MathF.Abs(Vector2.Dot(a2, axis)) * aw;
            var rb = MathF.Abs(Vector2.Dot(b1, axis)) * bl + MathF.Abs(Vector2.Dot(b2, axis)) * bw;
            var overlap = ra + rb - MathF.Abs(Vector2.Dot(d, axis));
            // A gap along one axis is enough to prove the two apart.
            if (overlap <= 0) return 0;
            least = MathF.Min(least, overlap);
        }
        return least;
    }
}
