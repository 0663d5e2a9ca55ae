using BusMission.Engine;
using BusMission.Engine.Physics;

namespace BusMission.Game.Mission;

/// <summary>A passenger that takes its seat when it touches the boarding volume ("pass").</summary>
public sealed class Character : Component
{
    /// <summary>The seat position.</summary>
    public SceneObject? Secposition;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == "pass")
        {
            // Position only: the passenger keeps the heading it walked in with.
            if (Secposition is { IsAlive: true } seat) Transform.Position = seat.Transform.Position;
            return;
        }
        Log.Write("Character: contact is not the boarding volume");
    }
}
