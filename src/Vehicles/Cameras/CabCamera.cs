using System.Numerics;
using BusMission.Engine;

namespace BusMission.Vehicles.Cameras;

/// <summary>
/// The driver's view from the seat (left-hand drive), with a slight head bob over bumps and at
/// speed; while looking back, the driver turns round and looks down the bus out of the back.
/// </summary>
public sealed class CabCamera : Component
{
    private float _bobTime;
    private float _bob;
    private float _lastY;
    private bool _hasLast;

    public BusController? Bus { get; set; }
    public float FieldOfView { get; set; } = 70f;

    /// <summary>Degrees the driver looks down from the level: enough to see the dashboard and the top of the wheel.</summary>
    public float LookDown { get; set; } = 8f;
    public float BobAmount { get; set; } = 0.025f;

    /// <summary>Looking out of the back (the look-back key), set by the driving camera.</summary>
    public bool LookingBack { get; set; }

    /// <summary>Eye point in the bus's own axes.</summary>
    public static Vector3 SeatFor(BusSpec s)
    {
        // The front bumper is at minus half the length: a 12 m City bus has its eye at z = -6 +
        // 0.95 = -5.05, a School bus of that length at -3.7.
        var front = -s.Length / 2f + (s.Style == BusStyle.School ? 2.3f : 0.95f);
        var eye = s.Style switch
        {
            BusStyle.Coach => 2.55f,
            BusStyle.DoubleDecker => 2.0f,
            _ => 2.05f,
        };
        return new Vector3(-s.Width / 2f + 0.65f, eye, front);
    }

    private BusModel? _inside;

    protected override void OnEnable() => _hasLast = false;

    protected override void OnDisable() => Leave();

    private void Leave()
    {
        _inside?.SetInteriorView(false);
        _inside = null;
    }

    protected override void OnLateFrame()
    {
        var bus = Bus;
        if (bus is null || !bus.IsAlive) return;
        var (busPos, _) = CameraMath.Drawn(bus);
        var dt = Engine.Time.UnscaledDeltaTime;
        var model = BusModel.ActiveUnder(bus.Object);
        if (model != _inside)
        {
            Leave();
            _inside = model;
            _inside?.SetInteriorView(true);
        }
        // The driver sits in the body: the eye leans and rolls with the hull, so the dashboard
        // stays where it is in the view.
        var (hullPos, busRot) = model?.Hull is { } hull ? Engine.Poses.Pose(hull.Transform) : CameraMath.Drawn(bus);
        var drawn = Matrix4x4.CreateFromQuaternion(busRot) * Matrix4x4.CreateTranslation(hullPos);
        var up = Vector3.Transform(Vector3.UnitY, busRot);
        var seat = Vector3.Transform(SeatFor(bus.Spec), drawn);

        // Bob: a gentle sway with speed, and a dip when the body jolts.
        var speed = bus.SpeedKmh / 3.6f;
        _bobTime += dt * (1.5f + speed * 0.25f);
        var y = busPos.Y;
        var jolt = _hasLast && dt > 0 ? Math.Clamp((y - _lastY) / dt, -2f, 2f) : 0f;
        _lastY = y;
        _hasLast = true;
        _bob += (-jolt * 0.03f - _bob) * CameraMath.Smooth(dt, 0.15f);
        var sway = MathF.Sin(_bobTime * 2.1f) * BobAmount * Math.Clamp(speed / 8f, 0f, 1f);
        Transform.Position = seat + up * (sway + _bob);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -LookDown * MathF.PI / 180f);
        var view = LookingBack ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * pitch : pitch;
        Transform.Rotation = Quaternion.Normalize(busRot * view);
        if (Object.GetComponent<BusMission.Engine.Rendering.Camera>() is { } cam) cam.FieldOfView = FieldOfView;
    }
}
