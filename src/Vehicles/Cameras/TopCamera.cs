using System.Numerics;
using BusMission.Engine;

namespace BusMission.Vehicles.Cameras;

/// <summary>
/// A high view straight down on the bus, the bus's heading pointing up the screen (it turns as
/// the bus turns, smoothly, never tilting) and a little more road shown ahead than behind; the
/// mouse wheel raises and lowers it. It stays above the tallest building.
/// </summary>
public sealed class TopCamera : Component
{
    public const float MinHeight = 48f, MaxHeight = 140f;
    private float _yaw;
    private bool _placed;

    public BusController? Bus { get; set; }
    public float Height { get; set; } = 75f;
    public float FieldOfView { get; set; } = 42f;

    /// <summary>Seconds it takes to take up what is left between its heading and the bus's.</summary>
    public float HeadingLag { get; set; } = 0.25f;

    /// <summary>The heading it shows up the screen (radians about +Y, 0 along −Z).</summary>
    public float Heading => _yaw;

    protected override void OnEnable() => _placed = false;

    protected override void OnLateFrame()
    {
        var bus = Bus;
        if (bus is null || !bus.IsAlive) return;
        var layer = Engine.Ui.Base;
        if (layer.Wheel != 0f) Height = Math.Clamp(Height * MathF.Pow(0.9f, layer.Wheel), MinHeight, MaxHeight);
        var (busPos, busRot) = CameraMath.Drawn(bus);
        var forward = CameraMath.Forward(busRot);
        var busYaw = CameraMath.Yaw(new Vector3(forward.X, 0, forward.Z));
        if (!_placed) { _yaw = busYaw; _placed = true; }
        // Turning with the bus as it turns (so a steady turn leaves no lag behind its heading), and
        // taking up what is left smoothly, so a twitch of the wheel does not shake the map.
        var dt = Engine.Time.UnscaledDeltaTime;
        var rate = bus.Body is { } body ? body.AngularVelocity.Y * Engine.Time.TimeScale : 0f;
        var gap = CameraMath.WrapAngle(busYaw - _yaw);
        if (MathF.Abs(gap) > 2.2f) _yaw = busYaw;
        else _yaw = CameraMath.WrapAngle(_yaw + rate * dt + gap * CameraMath.Smooth(dt, HeadingLag));
        var ahead = CameraMath.FromYaw(_yaw);
        Transform.Position = busPos + ahead * (Height * 0.12f) + new Vector3(0, Height, 0);
        Transform.Rotation = CameraMath.LookRotation(-Vector3.UnitY, ahead);
        if (Object.GetComponent<BusMission.Engine.Rendering.Camera>() is { } cam) cam.FieldOfView = FieldOfView;
    }
}
