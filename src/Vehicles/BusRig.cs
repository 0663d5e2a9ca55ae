using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Physics;

namespace BusMission.Vehicles;

/// <summary>The objects of a player bus made by <see cref="BusBuilder.Build"/>, for scene wiring.</summary>
public sealed class BusRig
{
    public required SceneObject Root { get; init; }
    public required RigidBody Body { get; init; }
    public required BusController Controller { get; init; }

    /// <summary>The player's keys, pad and on-screen controls; disable it while something else drives.</summary>
    public required PlayerDriver Driver { get; init; }

    /// <summary>Wheels, lights, hull lean, door and the bus's sounds.</summary>
    public required BusPresentation Presentation { get; init; }

    /// <summary>Child 0 of the root: at the front of the bus near the ground, where the route line starts.</summary>
    public required SceneObject RouteStart { get; init; }

    /// <summary>Child 0 → 0 → 0 → 1 of the root, with an animator that has the flag "close".</summary>
    public required SceneObject RearDoor { get; init; }
    public required Animator RearDoorAnimator { get; init; }

    /// <summary>The four bus models by bus index, all inactive as built.</summary>
    public required SceneObject[] Models { get; init; }

    /// <summary>The bus's solid box, tagged "Pick": the collider that enters trigger volumes.</summary>
    public required SceneObject Pick { get; init; }
    public required BoxCollider PickCollider { get; init; }

    /// <summary>Door targets by bus index, tagged "CDP", on the kerb beside each model's front door.</summary>
    public required SceneObject[] DoorTargets { get; init; }

    /// <summary>The bus door, tagged "Door", with an animator (disabled as built) that has the flag "close".</summary>
    public required SceneObject Door { get; init; }
    public required Animator DoorAnimator { get; init; }

    /// <summary>Make model <paramref name="index"/> the only active one.</summary>
    public void ShowModel(int index)
    {
        for (var i = 0; i < Models.Length; i++) Models[i].SetActive(i == index);
    }
}
