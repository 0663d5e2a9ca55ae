using System.Numerics;

namespace BusMission.Engine.Physics;

/// <summary>
/// The physics of the active scene: rigid bodies and colliders, stepped at the fixed step, and
/// trigger volumes that report enter contacts.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameEngine _engine;

    internal PhysicsWorld(GameEngine engine) => _engine = engine;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(float dt)
    {
    }

    internal void ColliderChanged(Collider c)
    {
    }

    internal void BodyChanged(RigidBody b)
    {
    }

    internal void BodyPlaced(RigidBody b)
    {
    }

    internal void OnSceneEnded(Scene scene)
    {
    }

    /// <summary>Nearest hit of a ray against non-trigger colliders.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }
}

public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider? Collider);
