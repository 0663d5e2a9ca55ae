using System.Numerics;

namespace BusMission.Engine.Physics;

/// <summary>
/// A body moved by physics. Kinematic (frozen): neither physics nor the driving controls move it;
/// it follows its transform. Dynamic (released): physics moves it and writes its pose back to the
/// transform after every step. Setting the transform from outside, or <see cref="Place"/>, moves
/// it at once and clears its velocity. Its colliders are the box colliders on its object and
/// everything below it.
/// </summary>
public sealed class RigidBody : Component
{
    private bool _kinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass { get; set; } = 1000f;

    /// <summary>Centre of mass in the object's own axes (a bus carries it low, between the axles).</summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>Continuous collision checks, so a fast body cannot pass through a thin wall.</summary>
    public bool ContinuousCollision { get; set; } = true;

    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// How much the body's solid boxes grip what they rub against (0 slides freely); set before the
    /// body is first simulated. A bus on raycast wheels keeps this low so it slides along walls.
    /// </summary>
    public float Friction { get; set; } = 0.5f;

    /// <summary>Share of velocity lost per second in the air and from rolling parts (0 to 1).</summary>
    public float LinearDamping { get; set; } = 0.02f;
    public float AngularDamping { get; set; } = 0.2f;

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (Created) Engine.Physics.BodyChanged(this);
        }
    }

    /// <summary>World velocity of the object's origin, metres per second.</summary>
    public Vector3 Velocity
    {
        get => Simulated is { } s ? PhysicsWorld.LinearVelocity(s) : _velocity;
        set
        {
            _velocity = value;
            if (Simulated is { } s) PhysicsWorld.SetVelocity(this, s, value);
        }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Simulated is { } s ? PhysicsWorld.AngularVelocityOf(s) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Simulated is { } s) PhysicsWorld.SetAngularVelocity(s, value);
        }
    }

    /// <summary>Set by the physics world: its own handle for this body.</summary>
    public object? Handle { get; set; }

    internal Jitter2.Dynamics.RigidBody? Simulated
    {
        get
        {
            if (Handle is not PhysicsWorld.IBodyHandle h) return null;
            PhysicsWorld.EnsurePose(this);
            return h.Simulated;
        }
    }
    internal bool QueuedForSync { get; set; }
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>True while the body takes part in the simulation (enabled, on an active object, in the world).</summary>
    public bool IsSimulated => Simulated is not null;

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    public void Place(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        PhysicsWorld.BodyPlaced(this);
    }

    /// <summary>
    /// Carry a kinematic body to a pose over the next physics step, at the velocity that takes it
    /// there, so what it meets on the way is pushed as by a moving thing, not a teleport. Call it in a
    /// physics-step callback; after the step the transform has the new pose. Out of the simulation
    /// (or a dynamic body) it is a plain move.
    /// </summary>
    public void MoveKinematic(Vector3 position, Quaternion rotation)
    {
        if (!_kinematic || Handle is not PhysicsWorld.IBodyHandle || Simulated is not { } s)
        {
            Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        PhysicsWorld.DriveKinematic(this, s, position, rotation, Engine.Time.FixedDeltaTime);
    }

    /// <summary>
    /// Push with a force (newtons) at a world point for one fixed step. Takes effect at once, so
    /// forces added in a physics-step callback act in the step that follows it.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (Simulated is not { } s || _kinematic) return;
        PhysicsWorld.ApplyImpulse(s, force * Engine.Time.FixedDeltaTime, worldPoint);
    }

    /// <summary>Push with a force (newtons) through the centre of mass for one fixed step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Simulated is not { } s || _kinematic) return;
        PhysicsWorld.ApplyImpulse(s, force * Engine.Time.FixedDeltaTime, null);
    }

    /// <summary>World velocity of a point that moves with the body.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint)
    {
        if (Simulated is not { } s) return _velocity;
        var com = PhysicsWorld.Position(s);
        return PhysicsWorld.LinearVelocity(s) + Vector3.Cross(PhysicsWorld.AngularVelocityOf(s), worldPoint - com);
    }

    /// <summary>
    /// The points where this body touched other solid colliders in the last physics step, each
    /// with the normal pointing from the other collider out towards this body and the push it took
    /// there. The list is cleared first; it stays empty while the body is not simulated.
    /// </summary>
    public void GetContacts(List<BodyContact> into) => PhysicsWorld.ContactsOf(this, into);

    protected override void OnEnable() => Engine.Physics.BodyChanged(this);
    protected override void OnDisable() => Engine.Physics.BodyChanged(this);
}
