using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Game.Progress;

namespace BusMission.Game.Mission;

/// <summary>A boarding walker: heads for the door of the bus model the player selected in the garage.</summary>
public sealed class CDPBUS : Component
{
    /// <summary>The door target chosen at start; the walker's destination.</summary>
    public SceneObject? characterDestination;

    /// <summary>Door targets for selected bus 0 to 3, in the garage's order.</summary>
    public SceneObject? CDP;
    public SceneObject? CDP1;
    public SceneObject? CDP2;
    public SceneObject? CDP3;

    /// <summary>The selected bus read at start.</summary>
    public int temp;

    private NavAgent? theAgent;

    protected override void OnStart()
    {
        temp = Engine.Store.GetInt(Keys.SelectedBus);
        switch (temp)
        {
            case 0: characterDestination = CDP; break;
            case 1: characterDestination = CDP1; break;
            case 2: characterDestination = CDP2; break;
            case 3: characterDestination = CDP3; break;
        }
        theAgent = Object.GetComponent<NavAgent>();
        if (theAgent is not null) theAgent.IsStopped = false;
    }

    protected override void OnFrame()
    {
        // Steering pauses while no door marker is out (the agent keeps its last destination).
        if (Engine.Scenes.FindWithTag("CDP") is null) return;
        if (theAgent is null || characterDestination is not { IsAlive: true } target) return;
        theAgent.SetDestination(target.Transform.Position);
    }
}
