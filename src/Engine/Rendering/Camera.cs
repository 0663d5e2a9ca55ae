namespace BusMission.Engine.Rendering;

/// <summary>A perspective camera looking along its object's forward axis. The active camera of highest depth draws.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Depth { get; set; }
    public float Near { get; set; } = 0.2f;
    public float Far { get; set; } = 1500f;

    /// <summary>Camera shake and similar offsets added at draw time, in local axes.</summary>
    public System.Numerics.Vector3 ShakeOffset { get; set; }
}
