using BusMission.Engine;

namespace BusMission.Game.World;

/// <summary>The objects of one level as the site builder made them, for the mission wiring.</summary>
public sealed class LevelSite
{
    public required int Index { get; init; }
    public required SceneObject StartMark { get; init; }
    public required SceneObject StopMark { get; init; }
    public required SceneObject PickPoint { get; init; }
    public required SceneObject DropPoint { get; init; }
    public required SceneObject DropStop { get; init; }
    public required SceneObject MissionGroup { get; init; }
    public required SceneObject LevelObject { get; init; }
    public required RoadPose Start { get; init; }
    public required RoadPose Pickup { get; init; }
    public required RoadPose Drop { get; init; }

    /// <summary>Where the boarding walkers wait on the kerb (two, or three at levels 7 and 15), facing the road.</summary>
    public required System.Numerics.Vector3[] WaitingSpots { get; init; }

    /// <summary>Where the alighting walkers step off (beside the bus at the drop) and where they walk to.</summary>
    public required System.Numerics.Vector3[] AlightSpots { get; init; }
    public required System.Numerics.Vector3[] AlightDestinations { get; init; }
}
