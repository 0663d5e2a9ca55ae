using BusMission.Engine;
using BusMission.Engine.Physics;

namespace BusMission.Game.Mission;

/// <summary>
/// On the pick-up point of level 15: the pick-up contact starts arrivals up to level 14 only, so
/// this starts level 15's arrival when the bus's "Pick" collider enters, and the level can be finished.
/// </summary>
public sealed class LastLevelArrival : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Pick") return;
        var director = PickManager._Instance(Engine);
        if (director is null || director.levelIDstr != 15) return;
        director.banktrig15();
    }
}
