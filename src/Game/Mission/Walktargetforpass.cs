using BusMission.Engine;

namespace BusMission.Game.Mission;

/// <summary>A walker that heads for one fixed destination. (Steering lands with the walkers.)</summary>
public sealed class Walktargetforpass : Component
{
}
