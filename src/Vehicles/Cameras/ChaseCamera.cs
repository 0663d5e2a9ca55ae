using System.Numerics;
using BusMission.Engine;

namespace BusMission.Vehicles.Cameras;

/// <summary>
/// Behind and above the bus, looking over it at the road ahead. Its heading lags the bus a
/// little, so it swings wide in turns. It keeps its distance from everything solid: when the way
/// back is blocked (the bus backed up to a building) it rises, and swings to the side, to where
/// it can stand well away from the bus and still see it, instead of sitting on the roof; what is
/// left in the way pulls it in at once (it eases back out once the way is clear). Thin things,
/// posts and poles, it looks through (see <see cref="ObstacleFader"/>). While looking back it
/// stands in front of the bus.
/// </summary>
public sealed class ChaseCamera : Component
{
    // Ways round an obstacle, tried in turn: (degrees higher, degrees round), straight back first.
    private static readonly (float Raise, float Swing)[] Ways =
    {
        (0, 0), (0, 20), (0, -20), (15, 0), (15, 25), (15, -25), (30, 0), (30, 35), (30, -35),
        (45, 0), (45, 50), (45, -50), (60, 0), (60, 70), (60, -70), (72, 0),
    };

    private float _yaw;
    private float _distance;
    private float _room = float.MaxValue;
    private float _raise, _swing;
    private int _way;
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

    /// <summary>The share of its distance it wants clear before it looks for another way round.</summary>
    public float EnoughRoom { get; set; } = 0.8f;

    /// <summary>Looking out of the back of the bus (the look-back key), set by the driving camera.</summary>
    public bool LookingBack { get; set; }

    /// <summary>True when a wall pulled the camera in this frame.</summary>
    public bool PulledIn { get; private set; }

    /// <summary>True while it stands higher or to the side because the way straight back is blocked.</summary>
    public bool GoneRound => _way != 0;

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
        var snap = !_placed || LookingBack != _wasLookingBack;
        if (snap)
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
        var roofY = bus.Spec.Height + 1.2f;
        var anchor = busPos + new Vector3(0, roofY, 0);
        var elevation = MathF.Atan2(height - roofY, _distance);
        var reach = MathF.Sqrt(_distance * _distance + (height - roofY) * (height - roofY));

        // Straight back if there is room enough; else the way round with the most room, a little
        // in favour of staying where it is so it does not flit between two.
        var way = Best(anchor, back, elevation, reach, bus);
        if (snap) { _raise = Ways[way].Raise; _swing = Ways[way].Swing; }
        _way = way;
        var k = CameraMath.Smooth(dt, 0.35f);
        _raise += (Ways[way].Raise - _raise) * k;
        _swing += (Ways[way].Swing - _swing) * k;
        var dir = CameraMath.Tilted(back, elevation, _raise * MathF.PI / 180f, _swing * MathF.PI / 180f);
        var room = CameraMath.Room(Engine, anchor, dir, reach, bus.Body);
        PulledIn = room < reach - 0.01f;
        // In at once, out again gently, so the view does not pump past a row of pillars.
        _room = room < _room ? room : _room + (room - _room) * CameraMath.Smooth(dt, 0.5f);
        var at = anchor + dir * MathF.Min(_room, reach);

        // Close in or high up, it looks less far ahead, so the bus stays in the picture.
        var near = Math.Clamp(MathF.Min(_room, reach) / reach, 0f, 1f) * MathF.Cos(_raise * MathF.PI / 180f);
        var look = busPos + CameraMath.FromYaw(busYaw) * (LookAhead * near) + new Vector3(0, LookHeight, 0);
        Transform.Position = at;
        Transform.Rotation = CameraMath.LookRotation(look - at, Vector3.UnitY);
        if (Object.GetComponent<BusMission.Engine.Rendering.Camera>() is { } cam) cam.FieldOfView = FieldOfView;
    }

    private int Best(Vector3 anchor, Vector3 back, float elevation, float reach, BusController bus)
    {
        float Score(int i, float room) => MathF.Min(room, reach) / reach - Ways[i].Raise * 0.004f - MathF.Abs(Ways[i].Swing) * 0.003f + (i == _way ? 0.08f : 0f);
        float RoomOf(int i) => CameraMath.Room(Engine, anchor, CameraMath.Tilted(back, elevation, Ways[i].Raise * MathF.PI / 180f, Ways[i].Swing * MathF.PI / 180f), reach, bus.Body);
        var straight = RoomOf(0);
        if (straight >= reach * EnoughRoom && (_way == 0 || straight >= reach * 0.98f)) return 0;
        var best = 0;
        var bestScore = Score(0, straight);
        for (var i = 1; i < Ways.Length; i++)
        {
            var score = Score(i, RoomOf(i));
            if (score > bestScore) { bestScore = score; best = i; }
        }
        return best;
    }
}
