using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Traffic;
using BusMission.Vehicles;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BusMission.Bench;

/// <summary>
/// The physics step of the city in busy traffic against the bare library moving the same bodies
/// alike. A drive of city level 4 is recorded first: where every car's body was carried each
/// step. Then both sides play the recording: the game through its own physics (each car's
/// <c>MoveKinematic</c>, the components' physics steps (the bus's wheels and pushes), the world
/// step with its triggers and smooth-motion poses, the traffic's own driving switched off), and a
/// bare Jitter2 world copied from the game's (the same static boxes, the bus, the cars) whose
/// kinematic cars get the velocities that carry them to the same poses, the bus its four wheel
/// rays and pushes, and the world step.
/// </summary>
public sealed class TrafficPhysics : IDisposable
{
    private const float Step = 0.02f;
    private readonly GameEngine _engine;
    private readonly List<Engine.Physics.RigidBody> _cars = new();
    private readonly List<(Vector3 Position, Quaternion Rotation)[]> _moves = new();
    private readonly BarePhysics _bare;
    private readonly List<JBody> _bareCars = new();
    private int _gameAt, _bareAt;

    public TrafficPhysics(int steps = 1500)
    {
        var options = new GameOptions { Traffic = TrafficDensity.Busy, StartScene = GameMode.City.Scene, Level = TrafficBenchmarks.Level, Headless = true, Autoplay = true };
        _engine = GameBootstrap.Create(options, new MemoryStore(), new DebugLog());
        GameBootstrap.Start(_engine, options);
        // One physics step a frame, so the recording has a pose for each.
        for (var i = 0; i < 200; i++) _engine.Step(Step);
        var traffic = _engine.Scenes.FindFirst<TrafficSystem>() ?? throw new InvalidOperationException("no traffic in the city");
        foreach (var car in traffic.Pool) _cars.Add(car.Body);
        for (var s = 0; s < steps; s++)
        {
            _engine.Step(Step);
            var poses = new (Vector3, Quaternion)[_cars.Count];
            for (var i = 0; i < _cars.Count; i++) poses[i] = (_cars[i].Transform.Position, _cars[i].Transform.Rotation);
            _moves.Add(poses);
            Cars = Math.Max(Cars, traffic.Active.Count);
        }
        // From here the recording drives the cars; the traffic's own driving and lights stand still,
        // and so does the game's logic that runs in physics steps (the autopilot's steering, the
        // route line's path, the driving record, the doors): what is left is physics.
        traffic.Enabled = false;
        foreach (var logic in _engine.Scenes.FindAll<Component>())
            if (logic is Game.Autopilot.Autopilot or Game.Mission.GpsHandler or Game.Records.DrivingRecorder or Game.Mission.BoardingDoors) logic.Enabled = false;
        var bus = _engine.Scenes.FindFirst<BusController>() ?? throw new InvalidOperationException("no bus");
        _bare = new BarePhysics(_engine, bus);
        // The same order of bodies as the game's world, so each car finds its copy.
        var map = new Dictionary<JBody, JBody>();
        foreach (var (game, bare) in _bare.Copies) map[game] = bare;
        foreach (var body in _cars) _bareCars.Add(map[body.Simulated!]);
    }

    /// <summary>Cars driving at the busiest moment of the recording (the rest of the pool parked below the world).</summary>
    public int Cars { get; }

    public int Bodies => _cars.Count;

    public void Dispose() => _bare.Dispose();

    /// <summary>One step of the game's physics with the recorded moves.</summary>
    public void GameStep()
    {
        var moves = _moves[_gameAt];
        _gameAt = (_gameAt + 1) % _moves.Count;
        for (var i = 0; i < _cars.Count; i++)
        {
            var body = _cars[i];
            if (body.IsKinematic) body.MoveKinematic(moves[i].Position, moves[i].Rotation);
        }
        var t = _engine.Time;
        t.InPhysicsStep = true;
        _engine.Poses.BeginStep();
        _engine.Loop.RunPhysicsStep();
        _engine.Physics.Step(Step);
        _engine.Poses.EndStep();
        t.InPhysicsStep = false;
    }

    /// <summary>One step of the bare library with the same moves.</summary>
    public void BareStep()
    {
        var moves = _moves[_bareAt];
        _bareAt = (_bareAt + 1) % _moves.Count;
        for (var i = 0; i < _bareCars.Count; i++)
        {
            var b = _bareCars[i];
            if (b.MotionType != MotionType.Kinematic) continue;
            var (pos, rot) = moves[i];
            var com = pos + Vector3.Transform(_cars[i].CenterOfMass, rot);
            var p = new Vector3(b.Position.X, b.Position.Y, b.Position.Z);
            b.Velocity = ToJ((com - p) / Step);
            var q = new Quaternion(b.Orientation.X, b.Orientation.Y, b.Orientation.Z, b.Orientation.W);
            var delta = Quaternion.Normalize(rot * Quaternion.Conjugate(q));
            if (delta.W < 0) delta = Quaternion.Negate(delta);
            var half = MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var sin = MathF.Sin(half);
            b.AngularVelocity = sin > 1e-6f ? ToJ(new Vector3(delta.X, delta.Y, delta.Z) / sin * (2f * half / Step)) : JVector.Zero;
        }
        _bare.StepOnce();
        // Carried for the step only, as the game has it.
        for (var i = 0; i < _bareCars.Count; i++)
        {
            var b = _bareCars[i];
            if (b.MotionType != MotionType.Kinematic) continue;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
    }

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
}
