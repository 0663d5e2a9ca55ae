using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Vehicles;

namespace BusMission.Game.Mission;

/// <summary>
/// Keeps the player's door key out of the mission's way: at the bus's contact with a pick-up
/// point the key goes idle until the boarding hands the bus back (the arrival freezes it and the
/// boarding works the door); at a drop point's contact it goes idle for good (the drop-off works
/// the door and the level is over).
/// </summary>
public sealed class DoorKeyGuard : Component
{
    public PlayerDriver? Driver { get; set; }

    /// <summary>A drop point: the key stays idle from the contact on.</summary>
    public bool ForGood { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Driver is not { IsAlive: true } driver || other.AttachedBody?.Object != driver.Object) return;
        driver.HoldDoor(ForGood);
    }
}
