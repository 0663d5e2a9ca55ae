namespace BusMission.Engine.Audio;

/// <summary>The scene's ears: while no enabled listener is active, everything is silent.</summary>
public sealed class AudioListener : Component
{
}
