using System.Numerics;
using BusMission.Engine;

namespace BusMission.Vehicles.Cameras;

/// <summary>
/// Behind and above the bus, looking over it at the road ahead. Its heading lags the bus a
/// little, so it swings wide in turns; it never stands inside a building (a ray from the bus
/// pulls it in front of whatever is in the way).
/// </summary>
public sealed class ChaseCamera : Component
{
    private float _yaw;
    private float _distance;
    private bool _placed;

    public BusController? Bus { get; set; }
    public float Distance { get; set; } = 15f;
    public float Height { get; set; } = 5.8f;
    public float LookAhead { get; set; } = 9f;
    public float LookHeight { get; set; } = 1.6f;

    /// <summary>Seconds the heading takes to catch up with the bus.</summary>
    public float HeadingLag { get; set; } = 0.45f;
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Jump straight behind the bus (after a teleport or a camera switch).</summary>
    public void Snap() => _placed = false;

    protected override void OnEnable() => _placed = false;

    protected override void OnLateFrame()
    {
        var bus = Bus;
        if (bus is null || !bus.IsAlive) return;
        var t = bus.Transform;
        var dt = Engine.Time.UnscaledDeltaTime;
        var forward = t.Forward;
        var busYaw = CameraMath.Yaw(new Vector3(forward.X, 0, forward.Z));
        var distance = Distance + (bus.Spec.Length - 12f) * 0.6f + Math.Clamp(bus.SpeedKmh / 60f, 0f, 1f) * 2f;
        var height = Height + (bus.Spec.Height - 3.1f) * 0.8f;
        if (!_placed)
        {
            _yaw = busYaw;
            _distance = distance;
            _placed = true;
        }
        // A big jump in heading (a teleport) is taken at once rather than swung through.
        var turn = CameraMath.WrapAngle(busYaw - _yaw);
        if (MathF.Abs(turn) > 2.2f) _yaw = busYaw;
        else _yaw += turn * CameraMath.Smooth(dt, HeadingLag);
        _distance += (distance - _distance) * CameraMath.Smooth(dt, 0.6f);

        var back = -CameraMath.FromYaw(_yaw);
        var anchor = t.Position + new Vector3(0, bus.Spec.Height * 0.7f, 0);
        var desired = t.Position + back * _distance + new Vector3(0, height, 0);

        // Keep a clear line from the bus to the camera.
        var toCam = desired - anchor;
        var reach = toCam.Length();
        if (reach > 0.01f && Engine.Physics.Raycast(anchor, toCam / reach, reach + 0.6f, out var hit, bus.Body))
            desired = anchor + toCam / reach * MathF.Max(hit.Distance - 0.6f, 1.5f);

        var look = t.Position + CameraMath.FromYaw(busYaw) * LookAhead + new Vector3(0, LookHeight, 0);
        Transform.Position = desired;
        Transform.Rotation = CameraMath.LookRotation(look - desired, Vector3.UnitY);
        if (Object.GetComponent<BusMission.Engine.Rendering.Camera>() is { } cam) cam.FieldOfView = FieldOfView;
    }
}
