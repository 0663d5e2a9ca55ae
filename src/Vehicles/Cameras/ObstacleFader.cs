using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Vehicles.Cameras;

/// <summary>
/// On the driving camera: posts, poles and trunks (<see cref="ViewObstacle"/>) standing between
/// the camera and the bus are drawn see-through, and solid again a moment after they are clear,
/// so the view neither loses the bus behind a pole nor flickers past a row of them. Not in the cab.
/// </summary>
public sealed class ObstacleFader : Component
{
    private readonly List<ViewObstacle> _between = new();
    private readonly Dictionary<ViewObstacle, double> _faded = new();
    private readonly List<ViewObstacle> _clear = new();

    public BusController? Bus { get; set; }
    public DrivingCamera? Driving { get; set; }

    /// <summary>How close to the line of sight a pole fades (metres), and how long it stays faded after.</summary>
    public float Margin { get; set; } = 0.45f;
    public float HoldSeconds { get; set; } = 0.4f;

    /// <summary>Obstacles drawn see-through now.</summary>
    public IReadOnlyCollection<ViewObstacle> Faded => _faded.Keys;

    protected override void OnDisable() => Release();

    private void Release()
    {
        foreach (var o in _faded.Keys) if (o.IsAlive) o.Faded = false;
        _faded.Clear();
    }

    protected override void OnLateFrame()
    {
        var bus = Bus;
        if (bus is null || !bus.IsAlive || Driving is { View: DrivingView.Cab })
        {
            Release();
            return;
        }
        var (pos, rot) = CameraMath.Drawn(bus);
        var eye = Transform.Position;
        var s = bus.Spec;
        var obstacles = ViewObstacles.Of(Engine);
        _between.Clear();
        // The roof's middle and ends, and the bus's middle: what the view must keep.
        for (var k = 0; k < 4; k++)
        {
            var local = k switch
            {
                0 => new Vector3(0, s.Height, 0),
                1 => new Vector3(0, s.Height, -s.Length * 0.4f),
                2 => new Vector3(0, s.Height, s.Length * 0.4f),
                _ => new Vector3(0, s.Height * 0.5f, 0),
            };
            obstacles.Between(eye, pos + Vector3.Transform(local, rot), Margin, _between);
        }
        var now = Engine.Time.UnscaledTime;
        foreach (var o in _between)
        {
            o.Faded = true;
            _faded[o] = now + HoldSeconds;
        }
        _clear.Clear();
        foreach (var (o, until) in _faded)
            if (!o.IsAlive || now > until) _clear.Add(o);
        foreach (var o in _clear)
        {
            if (o.IsAlive) o.Faded = false;
            _faded.Remove(o);
        }
    }
}
