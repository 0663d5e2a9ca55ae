using System.Numerics;
using BusMission.Engine;

namespace BusMission.Vehicles.Cameras;

/// <summary>A camera standing still that keeps looking at an object (or at a fixed point when none is set).</summary>
public sealed class FixedCamera : Component
{
    public SceneObject? LookAt { get; set; }
    public Vector3 LookPoint { get; set; }
    public Vector3 LookOffset { get; set; } = new(0, 1.2f, 0);

    /// <summary>Seconds to swing towards a moving target (0: at once).</summary>
    public float Lag { get; set; } = 0.3f;

    private Vector3 _aim;
    private bool _aimed;

    protected override void OnEnable() => _aimed = false;

    protected override void OnLateFrame()
    {
        var target = (LookAt is { IsAlive: true } o ? o.Transform.Position : LookPoint) + LookOffset;
        if (!_aimed) { _aim = target; _aimed = true; }
        _aim = Vector3.Lerp(_aim, target, CameraMath.Smooth(Engine.Time.UnscaledDeltaTime, Lag));
        Transform.Rotation = CameraMath.LookRotation(_aim - Transform.Position, Vector3.UnitY);
    }
}
