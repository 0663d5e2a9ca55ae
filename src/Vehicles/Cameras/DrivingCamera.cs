using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Vehicles.Cameras;

public enum DrivingView { Chase, Cab }

/// <summary>
/// The driving camera: a plain camera with a chase view and a cab view on the same object,
/// switched with the camera action (C, pad Y) or <see cref="Toggle"/> (the on-screen camera
/// button). The mission makes the whole object active or inactive.
/// </summary>
public sealed class DrivingCamera : Component
{
    private DrivingView _view = DrivingView.Chase;

    public ChaseCamera? Chase { get; set; }
    public CabCamera? Cab { get; set; }

    public DrivingView View
    {
        get => _view;
        set
        {
            _view = value;
            Apply();
        }
    }

    /// <summary>Chase view to cab view and back.</summary>
    public void Toggle() => View = _view == DrivingView.Chase ? DrivingView.Cab : DrivingView.Chase;

    protected override void OnCreate()
    {
        Chase ??= Object.GetComponent<ChaseCamera>();
        Cab ??= Object.GetComponent<CabCamera>();
        Apply();
    }

    protected override void OnFrame()
    {
        if (Engine.Ui.Base.Pressed(DriveActions.Camera)) Toggle();
    }

    private void Apply()
    {
        if (Chase is not null) Chase.Enabled = _view == DrivingView.Chase;
        if (Cab is not null) Cab.Enabled = _view == DrivingView.Cab;
    }

    /// <summary>A driving camera object at the scene root that follows <paramref name="bus"/>.</summary>
    public static DrivingCamera Build(Scene scene, BusController bus, string name = "DrivingCamera", float depth = 1f)
    {
        var o = scene.CreateObject(name);
        var cam = o.AddComponent<Camera>();
        cam.Depth = depth;
        cam.Far = 2000f;
        var chase = o.AddComponent<ChaseCamera>();
        chase.Bus = bus;
        var cab = o.AddComponent<CabCamera>();
        cab.Bus = bus;
        var shake = o.AddComponent<CameraShake>();
        shake.Bus = bus;
        var driving = o.AddComponent<DrivingCamera>();
        driving.Chase = chase;
        driving.Cab = cab;
        // Start behind the bus so the first frame already looks right.
        var t = bus.Transform;
        o.Transform.Position = t.Position - t.Forward * 15f + new System.Numerics.Vector3(0, 6, 0);
        o.Transform.Rotation = CameraMath.LookRotation(t.Position - o.Transform.Position, System.Numerics.Vector3.UnitY);
        return driving;
    }
}
