using System.Numerics;

namespace BusMission.Engine.Physics;

/// <summary>An oriented box, <see cref="Size"/> in the object's local axes around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            Changed();
        }
    }
}
