using System.Numerics;

namespace BusMission.Engine.Physics;

/// <summary>A collision shape. A trigger reports enter contacts to its object's components and pushes nothing.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }

    /// <summary>The rigid body this collider moves with (on its object or above), if any.</summary>
    public RigidBody? AttachedBody => Object.GetComponentInParent<RigidBody>();

    /// <summary>Set by the physics world: its own handle for this collider.</summary>
    public object? Handle { get; set; }

    protected override void OnEnable() => Engine.Physics.ColliderChanged(this);
    protected override void OnDisable() => Engine.Physics.ColliderChanged(this);
}
