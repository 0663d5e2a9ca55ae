using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;
using BusMission.Game.Traffic;
using BusMission.Game.World;
using BusMission.Vehicles;

namespace BusMission.Game.Autopilot;

/// <summary>
/// Drives the player bus to the current goal (the active object tagged "Target") along the road
/// graph, stops in the stop box, and goes on from the completion panel through its next button,
/// as a player would. Writes "level N complete in T s" for each finished level.
/// </summary>
public sealed class Autopilot : Component
{
    public SceneObject? Bus { get; set; }
    public WorldMap? World { get; set; }

    /// <summary>The scene's traffic, if any: the autopilot follows cars, stops at red lights and for people on crossings.</summary>
    public Traffic.TrafficSystem? Traffic { get; set; }
    public SceneObject? CompletePanel { get; set; }
    public UiButton? NextButton { get; set; }
    public int LevelIndex { get; set; }

    /// <summary>Reads the running level index when the level is finished (the director's, once it has started).</summary>
    public Func<int>? LevelIndexSource { get; set; }

    /// <summary>Hands what it does (steering, pedals, the indicator) to the bus controller.</summary>
    public Action<DriveInput>? Drive { get; set; }

    /// <summary>
    /// How it drives for the passengers: the most it speeds up and brakes in the normal run of things
    /// (m/s²; harder only to keep from hitting something), and how fast it changes either (m/s³).
    /// </summary>
    public float GentleAccel { get; set; } = 1.4f;
    public float GentleBrake { get; set; } = 1.4f;
    public float GentleJerk { get; set; } = 2f;

    /// <summary>It comes into a stop no faster than this (m/s), from where the bus first touches the stop on.</summary>
    public float ArrivalSpeed { get; set; } = 3f;

    /// <summary>Ends the run once the last level of the mode is finished (headless runs have nothing after it).</summary>
    public bool QuitAfterLastLevel { get; set; }

    /// <summary>Where the finished-level lines go (standard output by default).</summary>
    public Action<string> Report { get; set; } = Console.WriteLine;

    /// <summary>The finished level's line as the driving record words it (a replay of the run prints the same).</summary>
    public Func<string?>? CompletionLine { get; set; }

    private readonly RouteFollower _follower = new();
    private readonly RoadGraph.RouteDetail _detail = new();
    private BusController? _controller;
    private float _accel;
    private float _trim, _lastTarget;
    private SceneObject? _goal;
    private double _sceneStart = -1;
    private double _replanAt;
    private Vector3 _lastPos;
    private float _speed;
    private double _completeSeen = -1;
    private bool _reported;
    private bool _pressed;

    public float Steer { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }

    /// <summary>The bus's wheelbase and full steering lock, for the steering geometry.</summary>
    public void Configure(float wheelbase, float maxSteerDegrees)
    {
        _follower.Wheelbase = wheelbase;
        _follower.MaxSteerDegrees = maxSteerDegrees;
    }

    protected override void OnStart()
    {
        _sceneStart = Engine.Time.Time;
        if (Bus is not null) _lastPos = Bus.Transform.Position;
        _controller = Bus?.GetComponent<BusController>();
        if (_controller is not null) _follower.MinTurnRadius = _controller.Spec.TurningCircle / 2;
        if (World is not null) _follower.SpeedLimit = World.Roads.SpeedLimit;
    }

    protected override void OnPhysicsStep()
    {
        if (Bus is null || !Bus.IsAlive || World is null) return;
        var pos = Bus.Transform.Position;
        var dt = Engine.Time.FixedDeltaTime;
        _speed = Vector3.Distance(new Vector3(pos.X, 0, pos.Z), new Vector3(_lastPos.X, 0, _lastPos.Z)) / dt;
        _lastPos = pos;
        var body = Bus.GetComponent<RigidBody>();
        if (body is { IsKinematic: true }) { _accel = 0; Apply(0, 0, 1, 0); return; }

        var goal = FindGoal();
        if (goal is null) { Apply(0, 0, 1, 0); return; }
        var now = Engine.Time.Time;
        // A way once chosen is kept while the bus is on it: planned afresh at a junction close ahead,
        // a route could turn there at a speed no passenger would stand.
        if (goal != _goal || !_follower.HasRoute || (now >= _replanAt && _follower.OffBy > 3f))
        {
            var g = goal.GetComponent<RoadGoal>()!;
            World.Roads.Route(pos, Bus.Transform.Forward, g.Pose, _route, detail: _detail);
            _follower.SetRoute(_route, g.Pose.Position, _detail);
            _goal = goal;
            _replanAt = now + 3;
        }
        else if (now >= _replanAt) _replanAt = now + 3;
        var roadGoal = goal.GetComponent<RoadGoal>()!;
        var stopInside = roadGoal.StopInside;
        // The bus touches a stop's volume while still this far from its mark: be slow by then.
        var touches = Reach(goal) + 2.5f;
        var (steer, target, toGoal) = _follower.Update(pos, Bus.Transform.Forward, _speed, ArrivalSpeed, touches, stopInside);
        if (stopInside && toGoal < 1.5f) target = 0;
        var (traffic, urgent) = TrafficAllows(dt);
        target = MathF.Min(target, traffic);
        SpeedTo(steer, target, dt, urgent);
    }

    /// <summary>How far before its mark the bus's front meets a goal's trigger volume, metres.</summary>
    private float Reach(SceneObject goal)
    {
        var half = (_controller?.Spec.Length ?? 12f) / 2;
        if (goal.GetComponent<BoxCollider>() is not { } box) return half;
        // The volume's back edge behind the mark (local +Z is backwards).
        return box.Center.Z + box.Size.Z / 2 + half;
    }

    /// <summary>
    /// Speed to <paramref name="target"/> as passengers like it: the pull and the brake asked for change
    /// smoothly and stay within the gentle limits; only <paramref name="urgent"/> braking (to keep off
    /// something ahead) may go beyond.
    /// </summary>
    private void SpeedTo(float steer, float target, float dt, float urgent)
    {
        var err = target - _speed;
        // Holding a speed, what the pull loses to the road and the air is learnt, so it holds it exactly.
        var steady = MathF.Abs(target - _lastTarget) < 0.5f * dt && MathF.Abs(err) < 0.6f && target > 1f;
        _lastTarget = target;
        if (steady) _trim = Math.Clamp(_trim + err * 0.4f * dt, 0f, 0.6f);
        var wanted = Math.Clamp(err * 1.2f, -GentleBrake, GentleAccel);
        if (urgent > GentleBrake) wanted = MathF.Min(wanted, -urgent);
        var rate = GentleJerk * (urgent > GentleBrake ? 4f : 1f);
        _accel += Math.Clamp(wanted - _accel, -rate * dt, rate * dt);
        if (target < 0.1f && _speed < 1.5f) _accel = MathF.Min(_accel, -GentleBrake);
        float throttle = 0, brake = 0;
        if (_accel > 0)
        {
            // What full throttle gives at this speed (the drivetrain's pull, less the drag it fights).
            var spec = _controller?.Spec;
            var full = spec is null ? 1.6f : spec.Acceleration * MathF.Min(1f, spec.TopSpeedMs * 0.4f / MathF.Max(_speed, 0.1f));
            throttle = Math.Clamp((_accel + 0.1f + 0.0004f * _speed * _speed + _trim) / MathF.Max(full, 0.2f), 0, 1);
        }
        else if (_accel < -0.25f) brake = Math.Clamp((-_accel - 0.2f) / Drivetrain.BrakeDecel, 0, 1);
        if (target < 0.1f && _speed < 1.5f) brake = MathF.Max(brake, 0.6f);
        Apply(steer, throttle, brake, _follower.Signal);
    }

    protected override void OnFrame()
    {
        if (CompletePanel is null || !CompletePanel.ActiveInHierarchy) return;
        var now = Engine.Time.Time;
        if (_completeSeen < 0) _completeSeen = now;
        if (!_reported)
        {
            _reported = true;
            if (LevelIndexSource is not null) LevelIndex = LevelIndexSource();
            Report(CompletionLine?.Invoke() ?? $"level {LevelIndex} complete in {(now - _sceneStart).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        // Look at the panel for a moment, then press next where it shows on screen.
        if (!_pressed && now - _completeSeen > 1.0 && NextButton is { IsVisible: true } next)
        {
            _pressed = true;
            var rect = next.ComputeRect(Engine.Ui.CanvasSize);
            if (!Engine.Ui.TapAt(rect.Center)) next.Click();
            if (QuitAfterLastLevel && LevelIndex >= GameMode.LastLevel) Engine.App.Quit();
        }
    }

    /// <summary>
    /// The speed the traffic allows: follow the car ahead at a safe gap, stop at a red light and
    /// before people on a crossing. After standing a while behind cars that themselves wait for
    /// the bus (a junction where each waits for the other), it moves on past them.
    /// </summary>
    private (float Speed, float Urgent) TrafficAllows(float dt)
    {
        if (Traffic is null) return (float.MaxValue, 0);
        var range = MathF.Min(90f, 12f + _speed * 3f + _speed * _speed / (2 * GentleBrake));
        var hold = Traffic.ClearWay(_follower, range, passWaiting: _waitedOnCars > 4f);
        _waitedOnCars = hold.Kind == Hold.Car && _speed < 0.5f ? _waitedOnCars + dt : 0;
        LastHold = hold.Kind;
        Held = hold;
        if (hold.Kind == Hold.None) return (float.MaxValue, 0);
        var room = hold.Kind == Hold.Car ? hold.Gap - 3f - _speed * 0.9f : hold.Gap - 0.6f;
        // The braking it takes to be at the holder's speed by then: gently if that will do.
        var closing = MathF.Max(0, _speed - hold.Speed);
        var urgent = closing > 0 ? (_speed * _speed - hold.Speed * hold.Speed) / (2 * MathF.Max(room, 0.5f)) : 0;
        var stoppable = hold.Speed + MathF.Sqrt(2 * GentleBrake * MathF.Max(0, room));
        // A red whose green is due: ease off early and roll up as it changes, rather than brake to
        // a stand at the line and pull away from nothing; still always able to stop gently.
        if (hold.Kind == Hold.Light && hold.ClearsIn is > 0.5f and < float.PositiveInfinity)
            return (MathF.Min(stoppable, MathF.Max(room, 0) / hold.ClearsIn), urgent);
        return (stoppable, urgent);
    }

    private float _waitedOnCars;

    /// <summary>What held the bus back in the last step (tests and the debug line), and how far ahead and how fast it went.</summary>
    public Hold LastHold { get; private set; }
    public WayAhead Held { get; private set; }

    private SceneObject? FindGoal()
    {
        if (_goal is { } g && g.ActiveInHierarchy && g.GetComponent<RoadGoal>() is not null) return g;
        Engine.Scenes.FindAllWithTag("Target", _targets);
        foreach (var o in _targets)
            if (o.ActiveInHierarchy && o.GetComponent<RoadGoal>() is not null) return o;
        return null;
    }

    // Roomy from the start, so planning again never grows it while driving.
    private readonly List<Vector3> _route = new(512);
    private readonly List<SceneObject> _targets = new();

    private void Apply(float steer, float throttle, float brake, int signal)
    {
        Steer = steer;
        Throttle = throttle;
        Brake = brake;
        Signal = signal < 0 ? Indicator.Left : signal > 0 ? Indicator.Right : Indicator.Off;
        Drive?.Invoke(new DriveInput(throttle, brake, steer, Signal: Signal));
    }

    /// <summary>The indicator it shows.</summary>
    public Indicator Signal { get; private set; }
}
