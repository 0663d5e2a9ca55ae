using System.Numerics;

namespace BusMission.Engine.Physics;

/// <summary>An oriented box, <see cref="Size"/> in the object's local axes around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}
