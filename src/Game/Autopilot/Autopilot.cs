using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;
using BusMission.Game.Traffic;
using BusMission.Game.World;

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

    /// <summary>Hands steering (-1 … 1), throttle (0 … 1) and brake (0 … 1) to the bus controller.</summary>
    public Action<float, float, float>? Drive { get; set; }

    /// <summary>Ends the run once the last level of the mode is finished (headless runs have nothing after it).</summary>
    public bool QuitAfterLastLevel { get; set; }

    /// <summary>Where the finished-level lines go (standard output by default).</summary>
    public Action<string> Report { get; set; } = Console.WriteLine;

    /// <summary>The finished level's line as the driving record words it (a replay of the run prints the same).</summary>
    public Func<string?>? CompletionLine { get; set; }

    private readonly RouteFollower _follower = new();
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
        if (body is { IsKinematic: true }) { Apply(0, 0, 1); return; }

        var goal = FindGoal();
        if (goal is null) { Apply(0, 0, 1); return; }
        var now = Engine.Time.Time;
        // Planned again for a new goal, and now and then once off the route (after a knock): never
        // while on it, as a plan made standing part-way round a corner may lead round the block.
        if (goal != _goal || !_follower.HasRoute || (now >= _replanAt && _follower.OffBy > 3f))
        {
            var g = goal.GetComponent<RoadGoal>()!;
            World.Roads.Route(pos, Bus.Transform.Forward, g.Pose, _route);
            _follower.SetRoute(_route, g.Pose.Position);
            _goal = goal;
            _replanAt = now + 3;
        }
        var stopInside = goal.GetComponent<RoadGoal>()!.StopInside;
        var (steer, target, toGoal) = _follower.Update(pos, Bus.Transform.Forward, _speed, stopInside ? 0f : 3f);
        if (stopInside && toGoal < 1.5f) target = 0;
        target = MathF.Min(target, TrafficAllows(dt));
        var err = target - _speed;
        var throttle = err > 0.3f ? Math.Clamp(err * 0.35f, 0, 1) : 0;
        var brake = err < -0.6f ? Math.Clamp(-err * 0.3f, 0, 1) : 0;
        if (target < 0.1f && _speed < 1.5f) brake = 1;
        Apply(steer, throttle, brake);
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
    private float TrafficAllows(float dt)
    {
        if (Traffic is null) return float.MaxValue;
        var range = MathF.Min(70f, 12f + _speed * 3f + _speed * _speed / (2 * 1.8f));
        var hold = Traffic.ClearWay(_follower, range, passWaiting: _waitedOnCars > 4f);
        _waitedOnCars = hold.Kind == Hold.Car && _speed < 0.5f ? _waitedOnCars + dt : 0;
        LastHold = hold.Kind;
        if (hold.Kind == Hold.None) return float.MaxValue;
        var room = hold.Kind == Hold.Car ? hold.Gap - 3f - _speed * 0.9f : hold.Gap - 0.6f;
        return hold.Speed + MathF.Sqrt(2 * 1.8f * MathF.Max(0, room));
    }

    private float _waitedOnCars;

    /// <summary>What held the bus back in the last step (tests and the debug line).</summary>
    public Hold LastHold { get; private set; }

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

    private void Apply(float steer, float throttle, float brake)
    {
        Steer = steer;
        Throttle = throttle;
        Brake = brake;
        Drive?.Invoke(steer, throttle, brake);
    }
}
