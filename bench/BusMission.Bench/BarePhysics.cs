using System.Numerics;
using BusMission.Engine;
using BusMission.Vehicles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BusMission.Bench;

/// <summary>
/// The physics library on its own, doing what the game asks of it in a step of the city: the
/// same static boxes and bus body (copied from the game's world, settings and all), four wheel
/// rays against the scenery, spring and drive pushes, and the world step. No scene, no
/// components, no triggers: the peer the game's physics step is held against.
/// </summary>
public sealed class BarePhysics : IDisposable
{
    private const float Step = 0.02f;
    private readonly World _world;
    private readonly JBody _bus;
    private readonly JVector[] _hardpoints;
    private readonly float _stiffness, _damping, _rest;
    private readonly float[] _lastLength = new float[4];
    private readonly DynamicTree.RayCastFilterPre _pre;

    private readonly JBody _follow;
    private int _steps;
    private readonly Dictionary<IDynamicTreeProxy, Engine.Physics.PhysicsWorld.Meets> _meets = new();

    /// <summary>The game's rule of what each part meets, for the copies.</summary>
    private sealed class MeetsFilter(Dictionary<IDynamicTreeProxy, Engine.Physics.PhysicsWorld.Meets> meets) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => Allows(a, b) && Allows(b, a);

        private bool Allows(IDynamicTreeProxy part, IDynamicTreeProxy other) =>
            !meets.TryGetValue(part, out var m) || Engine.Physics.PhysicsWorld.Allows(m, other);
    }

    public BarePhysics(GameEngine engine, BusController bus)
    {
        var source = engine.Physics.Simulation;
        var busBody = bus.Object.GetComponent<Engine.Physics.RigidBody>()!.Simulated ?? throw new InvalidOperationException("the bus has no body in the world");
        _world = new World { SubstepCount = source.SubstepCount, BroadPhaseFilter = new MeetsFilter(_meets) };
        _world.SolverIterations = source.SolverIterations;
        _world.Gravity = source.Gravity;
        JBody? copy = null;
        foreach (var body in source.RigidBodies)
        {
            if (body == source.NullBody) continue;
            var b = _world.CreateRigidBody();
            foreach (var shape in body.Shapes)
            {
                RigidBodyShape copied = shape switch
                {
                    BoxShape box => new BoxShape(box.Size),
                    TransformedShape t when t.OriginalShape is BoxShape inner => new TransformedShape(new BoxShape(inner.Size), t.Translation, t.Transformation),
                    TransformedShape t when t.OriginalShape is PointCloudShape cloud => new TransformedShape(cloud.Clone(), t.Translation, t.Transformation),
                    _ => throw new NotSupportedException($"shape {shape.GetType().Name}"),
                };
                // What the game's part meets (the bus's cut corners meet only fixed things), the copy meets.
                var meets = Engine.Physics.PhysicsWorld.MeetsOf(shape);
                if (meets != Engine.Physics.PhysicsWorld.Meets.All) _meets[copied] = meets;
                b.AddShape(copied, MassInertiaUpdateMode.Preserve);
            }
            Copies.Add((body, b));
            b.Position = body.Position;
            b.Orientation = body.Orientation;
            b.Friction = body.Friction;
            b.Restitution = body.Restitution;
            b.Damping = body.Damping;
            b.EnableCcd = body.EnableCcd;
            b.AffectedByGravity = body.AffectedByGravity;
            if (body.MotionType == MotionType.Dynamic) b.DeactivationTime = TimeSpan.MaxValue; // as the game keeps its bodies awake
            if (body.MotionType == MotionType.Dynamic)
            {
                b.SetMassInertia(body.Mass);
                b.MotionType = MotionType.Dynamic;
                b.Velocity = body.Velocity;
                b.AngularVelocity = body.AngularVelocity;
                if (body == busBody) copy = b;
            }
            else b.MotionType = body.MotionType;
        }
        _bus = copy ?? throw new InvalidOperationException("no bus body in the world");
        _follow = busBody;
        _pre = proxy => proxy is RigidBodyShape s && s.RigidBody != _bus;

        var (front, rear) = BusLooks.Axles(bus.Spec);
        var track = bus.Spec.Width / 2f - 0.22f;
        var com = bus.Object.GetComponent<Engine.Physics.RigidBody>()!.CenterOfMass;
        _hardpoints = new JVector[4];
        for (var i = 0; i < 4; i++)
        {
            var local = new Vector3(i % 2 == 0 ? -track : track, 0.9f, i < 2 ? front : rear) - com;
            _hardpoints[i] = new JVector(local.X, local.Y, local.Z);
        }
        _rest = 1.4f;
        _stiffness = _bus.Mass * 9.81f / 4f / 0.18f;
        _damping = 2f * MathF.Sqrt(_stiffness * _bus.Mass / 4f) * 0.6f;
        Array.Fill(_lastLength, _rest);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Each body of the game's world with its copy in this one.</summary>
    public List<(JBody Game, JBody Bare)> Copies { get; } = new();

    public JVector Position => _bus.Position;
    public int Contacts => _world.RawData.ActiveContacts.Length;

    /// <summary>Wheel rays and pushes, then the world step (what the game's step asks of the library).</summary>
    public void StepOnce()
    {
        // Once a second the bare bus is put where the game's bus is, so both drive through the
        // same part of the city (the same neighbours in the tree, the same open road).
        if (_steps++ % 50 == 0)
        {
            _bus.Position = _follow.Position;
            _bus.Orientation = _follow.Orientation;
            _bus.Velocity = _follow.Velocity;
            _bus.AngularVelocity = _follow.AngularVelocity;
        }
        var rot = JMatrix.CreateFromQuaternion(_bus.Orientation);
        var down = JVector.Transform(new JVector(0, -1, 0), rot);
        var forward = JVector.Transform(new JVector(0, 0, -1), rot);
        for (var i = 0; i < 4; i++)
        {
            var p = _bus.Position + JVector.Transform(_hardpoints[i], rot);
            if (!_world.DynamicTree.RayCast(p, down, _rest + 0.1f, _pre, null, out _, out _, out var lambda))
            {
                _lastLength[i] = _rest;
                continue;
            }
            var compression = _rest - lambda;
            var speed = (_lastLength[i] - lambda) / Step;
            _lastLength[i] = lambda;
            var spring = MathF.Max(0, _stiffness * compression + _damping * speed);
            _bus.ApplyImpulse(down * (-spring * Step), p, true);
        }
        // Drive round in a circle at about the game bus's pace.
        var v = _bus.Velocity;
        var along = JVector.Dot(v, forward);
        if (along < 8f) _bus.ApplyImpulse(forward * (_bus.Mass * 2.5f * Step), true);
        var w = _bus.AngularVelocity;
        _bus.AngularVelocity = new JVector(w.X, along / 24f, w.Z);
        _world.Step(Step, false);
    }
}
