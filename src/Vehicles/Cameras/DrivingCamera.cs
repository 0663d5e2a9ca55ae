using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Vehicles.Cameras;

public enum DrivingView { Chase, Cab, Orbit, Top }

/// <summary>
/// The driving camera: a plain camera with its four views on the same object (chase, cab, orbit,
/// top), the next one with the camera action (C, pad Y) or <see cref="Next"/> (the on-screen
/// camera button), and the look-back action held to look out of the back. The mission makes the
/// whole object active or inactive.
/// </summary>
public sealed class DrivingCamera : Component
{
    private DrivingView _view = DrivingView.Chase;

    public ChaseCamera? Chase { get; set; }
    public CabCamera? Cab { get; set; }
    public OrbitCamera? Orbit { get; set; }
    public TopCamera? Top { get; set; }

    /// <summary>The mirror cameras the cab view shows (left, right); on only while it does.</summary>
    public List<BusMission.Engine.Rendering.Camera> Mirrors { get; } = new();

    public DrivingView View
    {
        get => _view;
        set
        {
            _view = value;
            Apply();
        }
    }

    /// <summary>Looking back now (the look-back action held).</summary>
    public bool LookingBack { get; private set; }

    private static readonly int ViewCount = Enum.GetValues<DrivingView>().Length;

    /// <summary>Chase, cab, orbit, top and round again, in the order of <see cref="DrivingView"/>.</summary>
    public void Next() => View = (DrivingView)(((int)_view + 1) % ViewCount);

    protected override void OnCreate()
    {
        Chase ??= Object.GetComponent<ChaseCamera>();
        Cab ??= Object.GetComponent<CabCamera>();
        Orbit ??= Object.GetComponent<OrbitCamera>();
        Top ??= Object.GetComponent<TopCamera>();
        Apply();
    }

    protected override void OnFrame()
    {
        var layer = Engine.Ui.Base;
        if (layer.Pressed(DriveActions.Camera)) Next();
        LookingBack = layer.Held(DriveActions.LookBack);
        if (Chase is not null) Chase.LookingBack = LookingBack;
        if (Cab is not null) Cab.LookingBack = LookingBack;
    }

    private void Apply()
    {
        if (Chase is not null) Chase.Enabled = _view == DrivingView.Chase;
        if (Cab is not null) Cab.Enabled = _view == DrivingView.Cab;
        if (Orbit is not null) Orbit.Enabled = _view == DrivingView.Orbit;
        if (Top is not null) Top.Enabled = _view == DrivingView.Top;
        foreach (var m in Mirrors) m.Object.SetActive(_view == DrivingView.Cab && Object.ActiveInHierarchy);
    }

    // The mirrors go with the camera: off while the mission shows another (the boarding view).
    protected override void OnEnable() => Apply();

    protected override void OnDisable()
    {
        foreach (var m in Mirrors) if (m.IsAlive) m.Object.SetActive(false);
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
        var orbit = o.AddComponent<OrbitCamera>();
        orbit.Bus = bus;
        var top = o.AddComponent<TopCamera>();
        top.Bus = bus;
        var shake = o.AddComponent<CameraShake>();
        shake.Bus = bus;
        var driving = o.AddComponent<DrivingCamera>();
        // After the views, so it looks from where this frame's view stands.
        o.Add(new ObstacleFader { Bus = bus, Driving = driving });
        foreach (var side in new[] { -1f, 1f })
        {
            var mirror = MirrorCamera.Build(scene, bus, side);
            mirror.Object.SetActive(false);
            driving.Mirrors.Add(mirror);
        }
        driving.Chase = chase;
        driving.Cab = cab;
        driving.Orbit = orbit;
        driving.Top = top;
        // Start behind the bus so the first frame already looks right.
        var t = bus.Transform;
        o.Transform.Position = t.Position - t.Forward * 15f + new System.Numerics.Vector3(0, 6, 0);
        o.Transform.Rotation = CameraMath.LookRotation(t.Position - o.Transform.Position, System.Numerics.Vector3.UnitY);
        return driving;
    }
}
