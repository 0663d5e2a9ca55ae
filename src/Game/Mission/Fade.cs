using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Physics;
using BusMission.Game.Progress;

namespace BusMission.Game.Mission;

/// <summary>
/// A trigger that starts the fade overlay's dip when something tagged "NPC" passes through.
/// <para>Scene wiring: beside a trigger BoxCollider; uses <c>fade</c> (Animator) of the scene's
/// <see cref="PickManager"/>.</para>
/// </summary>
public sealed class Fade : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "NPC")
        {
            Log.Write(Engine.Store.GetInt(Keys.Level));
            return;
        }
        Log.Write(other.Object.Name);
        var director = PickManager._Instance(Engine);
        if (director is null)
        {
            Log.Write("missing PickManager");
            return;
        }
        var overlay = SceneData.Object(Log, director.fade, "fade");
        if (SceneData.Part<Animator>(Log, overlay, "fade") is { } animator)
        {
            animator.Enabled = true;
            animator.SetBool("fade", true);
        }
    }
}
