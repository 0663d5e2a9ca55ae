using BusMission.Engine;
using BusMission.Game.World;

namespace BusMission.Game.Mission;

/// <summary>Marks a goal object (a pick-up or drop point) with the lane place where the bus should stop.</summary>
public sealed class RoadGoal : Component
{
    public RoadPose Pose { get; set; }

    /// <summary>A pick-up takes the bus over as soon as it touches; a drop point wants it to stop inside.</summary>
    public bool StopInside { get; set; }
}
