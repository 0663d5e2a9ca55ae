using BusMission.Engine;

namespace BusMission.Game.Mission;

/// <summary>A boarding walker: heads for the door of the selected bus. (Steering lands with the walkers.)</summary>
public sealed class CDPBUS : Component
{
}
