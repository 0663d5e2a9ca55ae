using System.Numerics;

namespace BusMission.Engine.Physics;

/// <summary>
/// A body moved by physics. Kinematic (frozen): neither physics nor the driving controls move it.
/// Setting its pose through <see cref="Place"/> moves it at once and clears its velocity.
/// </summary>
public sealed class RigidBody : Component
{
    private bool _kinematic;

    public float Mass { get; set; } = 1000f;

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

    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Set by the physics world: its own handle for this body.</summary>
    public object? Handle { get; set; }

    public void Place(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
        Engine.Physics.BodyPlaced(this);
    }

    protected override void OnEnable() => Engine.Physics.BodyChanged(this);
    protected override void OnDisable() => Engine.Physics.BodyChanged(this);
}
