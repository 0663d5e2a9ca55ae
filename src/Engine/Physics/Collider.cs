using System.Numerics;

namespace BusMission.Engine.Physics;

/// <summary>A collision shape. A trigger reports enter contacts to its object's components and pushes nothing.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>
    /// Whether trigger volumes hear this collider when it moves with a body or an agent. Scenery
    /// that moves by itself (traffic) sets it false: no trigger of the game's rules ever sees it.
    /// </summary>
    public bool SeenByTriggers
    {
        get => _seenByTriggers;
        set
        {
            if (_seenByTriggers == value) return;
            _seenByTriggers = value;
            Changed();
        }
    }

    private bool _seenByTriggers = true;

    /// <summary>
    /// How much the surface holds back a wheel rolling on it: the share of its speed a wheel loses
    /// per second to it (0 for a road; paving and lawns more). Read by wheels, not by the simulation.
    /// </summary>
    public float RollingDrag { get; set; }

    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            Changed();
        }
    }

    /// <summary>The rigid body this collider moves with (on its object or above), if any.</summary>
    public RigidBody? AttachedBody => Object.GetComponentInParent<RigidBody>();

    /// <summary>Set by the physics world: its own handle for this collider.</summary>
    public object? Handle { get; set; }

    internal int Id { get; set; }
    internal bool QueuedForSync { get; set; }
    internal VolumeEntry? TriggerEntry { get; set; }
    internal VolumeEntry? MoverEntry { get; set; }

    /// <summary>Shape settings changed after creation: the physics world rebuilds what uses it.</summary>
    protected void Changed()
    {
        if (Created) Engine.Physics.ColliderChanged(this);
    }

    protected override void OnEnable() => Engine.Physics.ColliderChanged(this);
    protected override void OnDisable() => Engine.Physics.ColliderChanged(this);
}
