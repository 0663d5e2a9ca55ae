/*
 * Sends the agent to the current position of characterDestination again each frame, so a
 * destination that moves is followed; without a NavAgent, or once the destination is unset or
 * gone, a frame does nothing.
 */
using BusMission.Engine;
using BusMission.Engine.Navigation;

namespace BusMission.Game.Mission;

/// <summary>An alighting walker: heads for one fixed destination.</summary>
public sealed class Walktargetforpass : Component
{
    public SceneObject? characterDestination;

    private NavAgent? theAgent;

    protected override void OnStart()
    {
        theAgent = Object.GetComponent<NavAgent>();
        if (theAgent is not null) theAgent.IsStopped = false;
    }

    protected override void OnFrame()
    {
        if (theAgent is null || characterDestination is not { IsAlive: true } target) return;
        theAgent.SetDestination(target.Transform.Position);
    }
}
