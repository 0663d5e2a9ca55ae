using BusMission.Engine;

namespace BusMission.Game.Frontend;

/// <summary>Kept for scenes that carry it; it does nothing.</summary>
public sealed class Highways1 : Component
{
}
