namespace BusMission.Engine.Audio;

/// <summary>
/// The scene's ears: while no enabled listener is active, everything is silent. Where the scene
/// switches cameras, the listener hears from the camera that draws, so a switch never leaves the
/// scene deaf or hearing from a camera nobody sees through.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Hear from the camera that draws instead of from this object (moved there every frame).</summary>
    public bool FollowsDrawingCamera { get; set; }

    internal override void Attached() => Engine.Service<ComponentSet<AudioListener>>().Add(this);
}
