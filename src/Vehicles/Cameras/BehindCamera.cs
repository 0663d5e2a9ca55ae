using System.Numerics;
using BusMission.Engine;

namespace BusMission.Vehicles.Cameras;

/// <summary>
/// Behind and above a moving thing (free drive's plane), looking at it: the way it heads is
/// followed with a little lag, so a loop or a turn sweeps round rather than snapping. It follows
/// the thing where it is drawn, between its physics steps.
/// </summary>
public sealed class BehindCamera : Component
{
    private Vector3 _heading;
    private bool _placed;

    public SceneObject? Target { get; set; }
    public float Distance { get; set; } = 22f;
    public float Height { get; set; } = 7f;

    /// <summary>Seconds the view takes to swing round behind a new heading.</summary>
    public float Lag { get; set; } = 0.6f;

    protected override void OnEnable() => _placed = false;

    protected override void OnLateFrame()
    {
        if (Target is not { IsAlive: true } target) return;
        var (pos, rot) = Engine.Poses.Pose(target.Transform);
        var forward = CameraMath.Forward(rot);
        if (!_placed) { _heading = forward; _placed = true; }
        _heading = Vector3.Normalize(Vector3.Lerp(_heading, forward, CameraMath.Smooth(Engine.Time.UnscaledDeltaTime, Lag)) + forward * 1e-4f);
        var eye = pos - _heading * Distance + Vector3.UnitY * Height;
        Transform.Position = eye;
        Transform.Rotation = CameraMath.LookRotation(pos - eye, Vector3.UnitY);
    }
}
