namespace BusMission.Engine;

/// <summary>
/// Sees, or sets, what a frame's simulation takes from outside, at fixed points of
/// <see cref="GameEngine.Step"/>: the frame time and time scale, what drivers ask of their
/// vehicles, the eye the traffic decides by. A recorder writes these down; a player of a
/// recording sets them again, so the same simulation runs a second time.
/// </summary>
public interface IFrameTap
{
    /// <summary>After a requested scene switch, before the frame's time is counted; the frame time may be changed.</summary>
    void FrameStarting(GameEngine engine, ref float deltaSeconds);

    /// <summary>After input, the UI's handlers and the components' input steps, with the eye sampled; before the fixed steps.</summary>
    void InputDone(GameEngine engine);

    /// <summary>At the start of each fixed step, before any component's physics step.</summary>
    void PhysicsStepStarting(GameEngine engine);

    /// <summary>After the frame's fixed steps (also when none ran), before the start and per-frame steps.</summary>
    void PhysicsDone(GameEngine engine);
}
