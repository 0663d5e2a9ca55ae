using BusMission.Engine;
using BusMission.Engine.Physics;

namespace BusMission.Game.Mission;

/// <summary>
/// Starts the current level's arrival when the bus touches a pick-up point.
/// <para>Scene wiring: on each pick-up point, beside its trigger BoxCollider; the entering collider
/// of the player bus must sit on an object tagged "Pick". The scene needs a <see cref="PickManager"/>.</para>
/// </summary>
public sealed class Pick : Component
{
    /// <summary>Highest level index whose arrival a contact starts.</summary>
    private const int LastArrivalByContact = 14;

    public static Pick? _Instance(GameEngine engine) => InstanceLookup.Find<Pick>(engine);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Pick")
        {
            Log.Write("NO Collion");
            return;
        }

        var director = PickManager._Instance(Engine);
        if (director is null) Log.Write("missing PickManager");
        else if (director.levelIDstr is >= 0 and <= LastArrivalByContact) director.Arrive(director.levelIDstr);

        Log.Write(Object.Name);
        Log.Write(Object.Tag);
    }
}
