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

    /// <summary>
    /// How much of the two front (−Z) upright edges a box on a body has cut off at 45°, m: the solid
    /// shape is then an eight-sided prism, so a post met by a front corner pushes it aside rather
    /// than stopping it (a vehicle's rounded corners). Trigger volumes still hear the whole box.
    /// </summary>
    public float FrontCornerCut
    {
        get => _cut;
        set
        {
            if (_cut == value) return;
            _cut = value;
            Changed();
        }
    }

    private float _cut;
}
