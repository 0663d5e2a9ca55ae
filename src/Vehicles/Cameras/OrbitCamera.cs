using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Vehicles.Controls;

namespace BusMission.Vehicles.Cameras;

/// <summary>
/// A camera the player turns round the bus: drag the mouse (with its right button, or with the
/// left one from a free part of the screen) or push the gamepad's right stick, and zoom with the
/// mouse wheel. The angle is kept relative to the bus, so it rides round corners with it; walls
/// pull it in like the chase view.
/// </summary>
public sealed class OrbitCamera : Component
{
    public const float MinPitch = 5f, MaxPitch = 80f, MinDistance = 7f, MaxDistance = 45f;

    /// <summary>
    /// However the player turns it and whatever stands round the bus, it stays at least this far
    /// from the bus's middle and this high over its wheels: a wall in the way lifts it over rather
    /// than pushing it against the bus's side.
    /// </summary>
    public const float MinRoom = 6f, MinHeight = 2.5f;

    private float _lift;
    private bool _placed;
    private readonly HashSet<int> _drags = new();

    public BusController? Bus { get; set; }

    /// <summary>The on-screen controls, whose touches are theirs, not a drag of the view.</summary>
    public DrivingControls? Controls { get; set; }

    /// <summary>Degrees round the bus from straight behind it, positive to its right.</summary>
    public float Yaw { get; set; } = 35f;

    /// <summary>Degrees above the level.</summary>
    public float Pitch { get; set; } = 22f;
    public float Distance { get; set; } = 18f;
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Degrees turned per window pixel dragged, and per second at full stick.</summary>
    public float DragRate { get; set; } = 0.3f;
    public float StickRate { get; set; } = 120f;

    protected override void OnDisable() => _drags.Clear();

    protected override void OnLateFrame()
    {
        var bus = Bus;
        if (bus is null || !bus.IsAlive) return;
        Steer();
        var (busPos, busRot) = CameraMath.Drawn(bus);
        var forward = CameraMath.Forward(busRot);
        var busYaw = CameraMath.Yaw(new Vector3(forward.X, 0, forward.Z));
        var yaw = busYaw + MathF.PI - Yaw * MathF.PI / 180f;
        var target = busPos + new Vector3(0, bus.Spec.Height * 0.55f, 0);
        var anchor = busPos + new Vector3(0, bus.Spec.Height + 1.2f, 0);
        // The lowest the camera may look from: high enough over the wheels at this distance.
        var floor = MathF.Asin(Math.Clamp((MinHeight - bus.Spec.Height * 0.55f) / Distance, -1f, 1f)) * 180f / MathF.PI;
        var pitch = MathF.Max(Pitch, floor);
        // Lifted over what stands in the way until there is room; back down gently once clear.
        var lift = 0f;
        for (; pitch + lift < MaxPitch; lift += 10f)
            if (Clear(anchor, target, yaw, pitch + lift, bus).Room >= MinRoom) break;
        lift = MathF.Min(lift, MaxPitch - pitch);
        if (!_placed || lift > _lift) _lift = lift;
        else _lift += (lift - _lift) * CameraMath.Smooth(Engine.Time.UnscaledDeltaTime, 0.4f);
        _placed = true;
        var at = Clear(anchor, target, yaw, pitch + _lift, bus).At;
        Transform.Position = at;
        Transform.Rotation = CameraMath.LookRotation(target - at, Vector3.UnitY);
        if (Object.GetComponent<BusMission.Engine.Rendering.Camera>() is { } cam) cam.FieldOfView = FieldOfView;
    }

    /// <summary>Where the camera stands at this angle with what is in the way pulling it in, and how far that is from the bus's middle.</summary>
    private (Vector3 At, float Room) Clear(Vector3 anchor, Vector3 target, float yaw, float pitchDegrees, BusController bus)
    {
        var p = pitchDegrees * MathF.PI / 180f;
        var dir = CameraMath.FromYaw(yaw) * MathF.Cos(p) + Vector3.UnitY * MathF.Sin(p);
        var at = CameraMath.KeepClear(Engine, anchor, target + dir * Distance, bus.Body);
        return (at, Vector3.Distance(at, target));
    }

    protected override void OnEnable() => _placed = false;

    /// <summary>The player's turn and zoom of this frame.</summary>
    private void Steer()
    {
        var layer = Engine.Ui.Base;
        var dt = Engine.Time.UnscaledDeltaTime;
        var turn = Vector2.Zero;
        if (layer.Held(CameraActions.OrbitDrag)) turn += layer.PointerDelta * DragRate;
        else
        {
            // A finger (or the left button) dragged over the open view, not on a button or a control.
            foreach (var touch in layer.Touches)
            {
                if (touch.Phase == TouchPhase.Began)
                {
                    var p = Engine.Ui.ToCanvas(touch.Position);
                    if (Engine.Ui.HitTest(p) is null && Controls?.Covers(p) != true) _drags.Add(touch.Id);
                }
                else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) _drags.Remove(touch.Id);
                else if (_drags.Contains(touch.Id)) turn += touch.DeltaPosition * DragRate;
            }
            if (layer.Touches.Count == 0) _drags.Clear();
        }
        // In tilt steering the right stick leans the device; then only the mouse turns the view.
        if (VehiclePackage.Of(Engine).ControlMode != MobileControlMode.Tilt)
            turn += new Vector2(layer.Axis(CameraActions.OrbitLeft, CameraActions.OrbitRight), -layer.Axis(CameraActions.OrbitUp, CameraActions.OrbitDown)) * StickRate * dt;
        Yaw = WrapDegrees(Yaw + turn.X);
        Pitch = Math.Clamp(Pitch + turn.Y, MinPitch, MaxPitch);
        if (layer.Wheel != 0f) Distance = Math.Clamp(Distance * MathF.Pow(0.88f, layer.Wheel), MinDistance, MaxDistance);
    }

    private static float WrapDegrees(float a)
    {
        while (a > 180f) a -= 360f;
        while (a < -180f) a += 360f;
        return a;
    }
}
