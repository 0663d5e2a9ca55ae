using System.Numerics;
using BusMission.Engine;

namespace BusMission.Vehicles.Cameras;

/// <summary>
/// Behind and above the bus, looking over it at the road ahead. Its heading lags the bus a
/// little, so it swings wide in turns. A wall between it and the bus pulls it in at once (it
/// eases back out once the way is clear), and it keeps its distance from every wall, so it never
/// stands in a building nor sees into one. While looking back it stands in front of the bus.
/// </summary>
public sealed class ChaseCamera : Component
{
    private float _yaw;
    private float _distance;
    private float _room = float.MaxValue;
    private bool _placed;
    private bool _wasLookingBack;

    public BusController? Bus { get; set; }
    public float Distance { get; set; } = 15f;
    public float Height { get; set; } = 5.8f;
    public float LookAhead { get; set; } = 9f;
    public float LookHeight { get; set; } = 1.6f;

    /// <summary>Seconds the heading takes to catch up with the bus.</summary>
    public float HeadingLag { get; set; } = 0.45f;
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Looking out of the back of the bus (the look-back key), set by the driving camera.</summary>
    public bool LookingBack { get; set; }

    /// <summary>True when a wall pulled the camera in this frame.</summary>
    public bool PulledIn { get; private set; }

    /// <summary>Jump straight behind the bus (after a teleport or a camera switch).</summary>
    public void Snap() => _placed = false;

    protected override void OnEnable() => _placed = false;

    protected override void OnLateFrame()
    {
        var bus = Bus;
        if (bus is null || !bus.IsAlive) return;
        var (busPos, busRot) = CameraMath.Drawn(bus);
        var dt = Engine.Time.UnscaledDeltaTime;
        var forward = CameraMath.Forward(busRot);
        var busYaw = CameraMath.Yaw(new Vector3(forward.X, 0, forward.Z));
        if (LookingBack) busYaw = CameraMath.WrapAngle(busYaw + MathF.PI);
        var distance = Distance + (bus.Spec.Length - 12f) * 0.6f + Math.Clamp(bus.SpeedKmh / 60f, 0f, 1f) * 2f;
        var height = Height + (bus.Spec.Height - 3.1f) * 0.8f;
        if (!_placed || LookingBack != _wasLookingBack)
        {
            _yaw = busYaw;
            _distance = distance;
            _room = float.MaxValue;
            _placed = true;
        }
        _wasLookingBack = LookingBack;
        // A big jump in heading (a teleport) is taken at once rather than swung through.
        var turn = CameraMath.WrapAngle(busYaw - _yaw);
        if (MathF.Abs(turn) > 2.2f) _yaw = busYaw;
        else _yaw += turn * CameraMath.Smooth(dt, HeadingLag);
        _distance += (distance - _distance) * CameraMath.Smooth(dt, 0.6f);

        // From a point over the roof, where the camera can always stand, out to where it wants to be.
        var back = -CameraMath.FromYaw(_yaw);
        var anchor = busPos + new Vector3(0, bus.Spec.Height + 1.2f, 0);
        var desired = busPos + back * _distance + new Vector3(0, height, 0);
        var reach = Vector3.Distance(anchor, desired);
        var clear = CameraMath.KeepClear(Engine, anchor, desired, bus.Body);
        var room = Vector3.Distance(anchor, clear);
        PulledIn = room < reach - 0.01f;
        // In at once, out again gently, so the view does not pump past a row of pillars.
        _room = room < _room ? room : _room + (room - _room) * CameraMath.Smooth(dt, 0.5f);
        var at = reach > 1e-3f ? anchor + (desired - anchor) * (MathF.Min(_room, reach) / reach) : desired;

        var look = busPos + CameraMath.FromYaw(busYaw) * LookAhead + new Vector3(0, LookHeight, 0);
        Transform.Position = at;
        Transform.Rotation = CameraMath.LookRotation(look - at, Vector3.UnitY);
        if (Object.GetComponent<BusMission.Engine.Rendering.Camera>() is { } cam) cam.FieldOfView = FieldOfView;
    }
}
