using BusMission.Engine;
using BusMission.Engine.Physics;

namespace BusMission.Game.Mission;

/// <summary>
/// A trigger that moves one marker to the place of another when something tagged "NPC" passes.
/// <para>Scene wiring: beside a trigger BoxCollider; <c>point1</c> the marker, <c>point2</c> its new place.</para>
/// </summary>
#pragma warning disable CS8981 // the scenes know the component by this name
public sealed class nextpoint : Component
#pragma warning restore CS8981
{
    public SceneObject? point1;
    public SceneObject? point2;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "NPC") return;
        var marker = SceneData.Object(Log, point1, nameof(point1));
        var place = SceneData.Object(Log, point2, nameof(point2));
        if (marker is not null && place is not null) marker.Transform.Position = place.Transform.Position;
    }
}
