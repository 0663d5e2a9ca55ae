using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Vehicles.Cameras;

namespace BusMission.Vehicles.Controls;

/// <summary>
/// The on-screen driving controls of the package's mobile control mode: a steering wheel
/// dragged round with the pointer (bottom left, springs back when let go), left/right arrow
/// buttons, or a tilt indicator; accelerator and brake pedals (bottom right) in every mode. The
/// bus's <see cref="PlayerDriver"/> polls them each frame before the physics steps, beside the
/// keyboard and gamepad; touches only reach them while the driving screen has the input.
/// </summary>
public sealed class DrivingControls : Component
{
    /// <summary>
    /// The control a touch holds, decided where the touch begins. None marks a miss and is never
    /// stored.
    /// </summary>
    private enum Grab { None, Wheel, Left, Right, Brake, Gas }

    private readonly Dictionary<int, Grab> _grabs = new();
    private float _wheelDegrees;
    private float _lastAngle;
    private float _buttonSteer;
    private Vector2 _brakeSize, _gasSize;
    private Color _brakeColor, _gasColor, _arrowColor;

    public const float WheelLock = 420f;

    /// <summary>Size of each mirror's picture on the cab view's screen (reference pixels).</summary>
    public static readonly Vector2 MirrorView = new(210, 108);
    public const float TiltForFullLock = 0.45f;

    /// <summary>Top of the round buttons at the top left: under a 320 × 50 banner in that corner, with a gap.</summary>
    public const float TopRowY = 66f;

    public BusController? Bus { get; set; }

    public UiElement? WheelGroup { get; set; }
    public UiImage? Wheel { get; set; }
    public UiImage? WheelMarker { get; set; }

    /// <summary>The wheel's spokes, across it and down from its hub; they turn with it.</summary>
    public UiImage? Spoke { get; set; }
    public UiImage? SpokeDown { get; set; }
    public UiElement? ArrowGroup { get; set; }
    public UiImage? LeftArrow { get; set; }
    public UiImage? RightArrow { get; set; }
    public UiElement? TiltGroup { get; set; }
    public UiImage? TiltMarker { get; set; }
    public UiImage? BrakePedal { get; set; }
    public UiImage? GasPedal { get; set; }

    /// <summary>The driving camera, whose cab view swaps the speed dial for the mirrors' pictures.</summary>
    public DrivingCamera? Camera { get; set; }
    public SceneObject? SpeedDial { get; set; }
    public List<UiImage> MirrorViews { get; } = new();

    /// <summary>Wheel turn in degrees, positive clockwise (right).</summary>
    public float WheelDegrees => _wheelDegrees;

    /// <summary>What the controls ask for now: throttle, brake and steer.</summary>
    public DriveInput Current { get; private set; }

    /// <summary>
    /// True while the touch controls ask to steer, including while the wheel or the arrow steer is
    /// still returning to the centre.
    /// </summary>
    public bool SteeringActive { get; private set; }

    /// <summary>The on-screen button that steps through the driving camera's views.</summary>
    public UiButton? CameraButton { get; set; }

    /// <summary>Off while nobody drives by them (a replay plays): the steering, pedals and camera button are hidden, the speed and mirrors still shown.</summary>
    public bool ShowsControls { get; set; } = true;

    protected override void OnStart()
    {
        // Pressed parts are drawn from the size and colour they were built with.
        if (BrakePedal is not null) (_brakeSize, _brakeColor) = (BrakePedal.Size, BrakePedal.Color);
        if (GasPedal is not null) (_gasSize, _gasColor) = (GasPedal.Size, GasPedal.Color);
        if (LeftArrow is not null) _arrowColor = LeftArrow.Color;
    }

    protected override void OnDisable()
    {
        _grabs.Clear();
        Current = DriveInput.None;
        SteeringActive = false;
    }

    protected override void OnFrame()
    {
        var mode = ShowMode();
        UpdateLooks(mode, Held());
        // From the seat the dashboard shows the speed; the corners show the mirrors.
        var cab = Camera is { View: DrivingView.Cab } cam && cam.Object.ActiveInHierarchy;
        SpeedDial?.SetActive(!cab);
        foreach (var m in MirrorViews) m.Object.SetActive(cab);
    }

    private MobileControlMode ShowMode()
    {
        var mode = VehiclePackage.Of(Engine).ControlMode;
        var shown = ShowsControls;
        WheelGroup?.Object.SetActive(shown && mode == MobileControlMode.SteeringWheel);
        ArrowGroup?.Object.SetActive(shown && mode == MobileControlMode.TouchButtons);
        TiltGroup?.Object.SetActive(shown && mode == MobileControlMode.Tilt);
        BrakePedal?.Object.SetActive(shown);
        GasPedal?.Object.SetActive(shown);
        CameraButton?.Object.SetActive(shown);
        return mode;
    }

    /// <summary>Read the touches of this frame and say what the controls ask for (also kept in <see cref="Current"/>).</summary>
    public DriveInput Poll()
    {
        var mode = ShowMode();
        ReadPointers();
        var dt = Engine.Time.UnscaledDeltaTime;
        var held = Held();

        float steer;
        bool steering;
        switch (mode)
        {
            case MobileControlMode.SteeringWheel:
                if (!held.wheel) _wheelDegrees = MoveTowards(_wheelDegrees, 0f, 540f * dt);
                steer = _wheelDegrees / WheelLock;
                steering = held.wheel || MathF.Abs(_wheelDegrees) > 0.5f;
                break;
            case MobileControlMode.TouchButtons:
                {
                    var target = (held.right ? 1f : 0f) - (held.left ? 1f : 0f);
                    var rate = target == 0f ? 4f : 2.6f;
                    _buttonSteer = MoveTowards(_buttonSteer, target, rate * dt);
                    steer = _buttonSteer;
                    steering = target != 0f || MathF.Abs(_buttonSteer) > 0.01f;
                    break;
                }
            default:
                {
                    var x = Engine.Ui.Base.Tilt.X;
                    if (MathF.Abs(x) < 0.03f) x = 0f;
                    steer = Math.Clamp(x / TiltForFullLock, -1f, 1f);
                    steering = steer != 0f;
                    break;
                }
        }

        Current = new DriveInput(held.gas ? 1f : 0f, held.brake ? 1f : 0f, Math.Clamp(steer, -1f, 1f));
        SteeringActive = steering;
        return Current;
    }

    /// <summary>
    /// Folds the grabs into one flag per control, so two fingers on the same pedal count as one.
    /// </summary>
    private (bool wheel, bool left, bool right, bool brake, bool gas) Held()
    {
        bool w = false, l = false, r = false, b = false, g = false;
        foreach (var grab in _grabs.Values)
        {
            switch (grab)
            {
                case Grab.Wheel: w = true; break;
                case Grab.Left: l = true; break;
                case Grab.Right: r = true; break;
                case Grab.Brake: b = true; break;
                case Grab.Gas: g = true; break;
            }
        }
        return (w, l, r, b, g);
    }

    private void ReadPointers()
    {
        var ui = Engine.Ui;
        var canvas = ui.CanvasSize;
        // Nothing while a card or advert covers the driving screen: a held pedal is let go.
        var touches = ui.Base.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var p = ui.ToCanvas(touch.Position);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    {
                        // A press on a button (pause, camera, panels) is the button's, not a pedal's.
                        if (ui.HitTest(p) is not null) break;
                        var grab = HitTest(p, canvas);
                        if (grab == Grab.None) break;
                        _grabs[touch.Id] = grab;
                        if (grab == Grab.Wheel && Wheel is not null) _lastAngle = AngleAround(Wheel.ComputeRect(canvas).Center, p);
                        break;
                    }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    _grabs.Remove(touch.Id);
                    break;
                default:
                    if (_grabs.TryGetValue(touch.Id, out var g) && g == Grab.Wheel && Wheel is not null)
                    {
                        var angle = AngleAround(Wheel.ComputeRect(canvas).Center, p);
                        var delta = angle - _lastAngle;
                        while (delta > 180f) delta -= 360f;
                        while (delta < -180f) delta += 360f;
                        _lastAngle = angle;
                        _wheelDegrees = Math.Clamp(_wheelDegrees + delta, -WheelLock, WheelLock);
                    }
                    break;
            }
        }
        // A grab whose touch has gone (the window lost the pointer) is let go.
        if (_grabs.Count > 0 && touches.Count == 0) _grabs.Clear();
    }

    /// <summary>
    /// Decides what a new press takes hold of, in canvas units. The pedals are tested first and in
    /// every mode, so they win any overlap; a steering control counts only in its own mode.
    /// </summary>
    private Grab HitTest(Vector2 p, Vector2 canvas)
    {
        if (Hit(GasPedal, p, canvas)) return Grab.Gas;
        if (Hit(BrakePedal, p, canvas)) return Grab.Brake;
        var mode = VehiclePackage.Of(Engine).ControlMode;
        if (mode == MobileControlMode.SteeringWheel && Wheel is not null && Wheel.IsVisible)
        {
            var r = Wheel.ComputeRect(canvas);
            // Measured as a circle, so the corners of the wheel's square do not grab it.
            if (Vector2.Distance(r.Center, p) <= r.Width / 2f) return Grab.Wheel;
        }
        if (mode == MobileControlMode.TouchButtons)
        {
            if (Hit(LeftArrow, p, canvas)) return Grab.Left;
            if (Hit(RightArrow, p, canvas)) return Grab.Right;
        }
        return Grab.None;
    }

    /// <summary>Whether a point of the canvas is on one of the controls shown (the wheel, an arrow, a pedal).</summary>
    public bool Covers(Vector2 canvasPoint) => HitTest(canvasPoint, Engine.Ui.CanvasSize) != Grab.None;

    /// <summary>
    /// A missing or hidden element is never hit.
    /// </summary>
    private static bool Hit(UiElement? e, Vector2 p, Vector2 canvas) => e is not null && e.IsVisible && e.ComputeRect(canvas).Contains(p);

    /// <summary>Degrees clockwise from straight up, as seen on screen (y down).</summary>
    private static float AngleAround(Vector2 center, Vector2 p) => MathF.Atan2(p.X - center.X, -(p.Y - center.Y)) * 180f / MathF.PI;

    /// <summary>
    /// Lands exactly on the target instead of overshooting, so repeated calls come to rest there. A
    /// step of 0 leaves the value as it is.
    /// </summary>
    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private void UpdateLooks(MobileControlMode mode, (bool wheel, bool left, bool right, bool brake, bool gas) held)
    {
        var bus = Bus;
        var gasOn = held.gas || (bus is not null && bus.Throttle > 0.05f && !bus.Reversing);
        var brakeOn = held.brake || (bus is not null && bus.BrakeInput > 0.05f && !bus.Reversing);
        if (GasPedal is not null)
        {
            GasPedal.Color = gasOn ? _gasColor.Scale(0.7f) : _gasColor;
            GasPedal.Size = gasOn ? _gasSize * 0.94f : _gasSize;
        }
        if (BrakePedal is not null)
        {
            BrakePedal.Color = brakeOn ? _brakeColor.Scale(0.7f) : _brakeColor;
            BrakePedal.Size = brakeOn ? _brakeSize * 0.94f : _brakeSize;
        }
        if (mode == MobileControlMode.SteeringWheel && WheelMarker is not null)
        {
            var shown = bus is not null && !SteeringActive ? bus.Steer * WheelLock : _wheelDegrees;
            var a = shown * MathF.PI / 180f;
            var radius = (Wheel?.Size.X ?? 230f) / 2f - 22f;
            WheelMarker.Offset = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
            if (Spoke is not null) Spoke.Rotation = shown;
            if (SpokeDown is not null)
            {
                // Its middle sits below the hub, so it swings round the hub as the wheel turns.
                SpokeDown.Rotation = shown;
                var reach = SpokeDown.Size.Y / 2f;
                SpokeDown.Offset = new Vector2(-MathF.Sin(a) * reach, MathF.Cos(a) * reach);
            }
        }
        if (mode == MobileControlMode.TouchButtons)
        {
            if (LeftArrow is not null) LeftArrow.Color = held.left ? _arrowColor.Scale(2.2f) : _arrowColor;
            if (RightArrow is not null) RightArrow.Color = held.right ? _arrowColor.Scale(2.2f) : _arrowColor;
        }
        if (mode == MobileControlMode.Tilt && TiltMarker is not null)
            TiltMarker.Offset = new Vector2(Math.Clamp(Engine.Input.Tilt.X / TiltForFullLock, -1f, 1f) * 128f, 0);
    }

    // ---- building ----

    /// <summary>
    /// The driving controls and the speedometer for <paramref name="bus"/>, under one UI root, in
    /// the colours of <paramref name="look"/>; with a camera, also the camera switch button (top
    /// left, beside the pause button, both below the <see cref="TopRowY"/> line the top-left advert
    /// banner keeps free).
    /// </summary>
    public static DrivingControls Build(Scene scene, BusController bus, ControlsLook look, DrivingCamera? camera = null, string name = "DrivingControls")
    {
        var root = scene.CreateObject(name);
        root.AddComponent<UiImage>().Stretch().Tint(Color.Clear).Layer(5);
        var c = root.AddComponent<DrivingControls>();
        c.Bus = bus;
        if (bus.Object.GetComponent<PlayerDriver>() is { } driver) driver.Controls = c;
        var plate = look.Plate;
        var line = look.Line;

        // Steering wheel: rim, hub and a marker on the rim that shows the turn.
        var wheelGroup = scene.Image(root, "WheelGroup").At(Anchor.BottomLeft, new Vector2(40, -36), new Vector2(230, 230)).Tint(Color.Clear);
        var wheel = scene.Image(wheelGroup.Object, "SteeringWheel").At(Anchor.Center, Vector2.Zero, new Vector2(230, 230)).Round()
            .Tint(plate.WithAlpha(110)).Border(line.WithAlpha(230), 16).TakesPresses();
        var spoke = scene.Image(wheel.Object, "Spoke").At(Anchor.Center, Vector2.Zero, new Vector2(196, 18)).Rounded(9).Tint(line.WithAlpha(200));
        var spokeDown = scene.Image(wheel.Object, "SpokeDown").At(Anchor.Center, new Vector2(0, 49), new Vector2(18, 98)).Rounded(9).Tint(line.WithAlpha(200));
        scene.Image(wheel.Object, "Hub").At(Anchor.Center, Vector2.Zero, new Vector2(74, 74)).Round().Tint(plate.WithAlpha(235));
        var marker = scene.Image(wheel.Object, "WheelMarker").At(Anchor.Center, new Vector2(0, -93), new Vector2(30, 30)).Round().Tint(look.Accent);

        // Arrow buttons.
        var arrows = scene.Image(root, "ArrowGroup").At(Anchor.BottomLeft, new Vector2(40, -44), new Vector2(310, 140)).Tint(Color.Clear);
        UiImage Arrow(string name, Anchor anchor, string icon)
        {
            var button = scene.Image(arrows.Object, name).At(anchor, Vector2.Zero, new Vector2(140, 140)).Round()
                .Tint(plate.WithAlpha(160)).Border(line.WithAlpha(200), 4).TakesPresses();
            scene.Image(button.Object, "Icon").At(Anchor.Center, Vector2.Zero, new Vector2(70, 70)).Glyph(icon);
            return button;
        }
        var left = Arrow("SteerLeft", Anchor.MiddleLeft, "arrow-left");
        var right = Arrow("SteerRight", Anchor.MiddleRight, "arrow-right");

        // Tilt indicator.
        var tilt = scene.Image(root, "TiltGroup").At(Anchor.BottomLeft, new Vector2(40, -70), new Vector2(320, 40)).Rounded(20)
            .Tint(plate.WithAlpha(150)).Border(line.WithAlpha(200), 3);
        scene.Image(tilt.Object, "Centre").At(Anchor.Center, Vector2.Zero, new Vector2(4, 28)).Square().Tint(line.WithAlpha(160));
        var tiltMarker = scene.Image(tilt.Object, "TiltMarker").At(Anchor.Center, Vector2.Zero, new Vector2(46, 46)).Round().Tint(look.Accent);
        scene.Text(tilt.Object, "TiltLabel", "TILT TO STEER").At(Anchor.Center, new Vector2(0, -42), new Vector2(320, 30)).Font(20);

        // Pedals.
        var brake = scene.Image(root, "BrakePedal").At(Anchor.BottomRight, new Vector2(-186, -36), new Vector2(124, 150)).Rounded(18)
            .Tint(look.Brake).Border(look.Edge.WithAlpha(200), 3).TakesPresses();
        scene.Text(brake.Object, "Label", "BRAKE").At(Anchor.Center, new Vector2(0, 40), new Vector2(120, 30)).Font(22);
        var gas = scene.Image(root, "GasPedal").At(Anchor.BottomRight, new Vector2(-36, -36), new Vector2(124, 210)).Rounded(18)
            .Tint(look.Gas).Border(look.Edge.WithAlpha(200), 3).TakesPresses();
        scene.Text(gas.Object, "Label", "GAS").At(Anchor.Center, new Vector2(0, 70), new Vector2(120, 30)).Font(22);

        var speedometer = Speedometer.Build(scene, root, bus, look);
        Telltales.Build(scene, speedometer.Object, bus);
        c.SpeedDial = speedometer.Object;

        if (camera is not null)
        {
            var button = scene.Button(root, "CameraButton").At(Anchor.TopLeft, new Vector2(112, TopRowY), new Vector2(72, 72)).Round()
                .WithIcon("camera-switch").Tint(plate, Color.White);
            button.FocusableByKeys = false;
            button.Bind(camera, nameof(DrivingCamera.Next));
            c.CameraButton = button;
            if (camera.Orbit is { } orbit) orbit.Controls = c;
            c.Camera = camera;
            // The mirrors' pictures, left under the top-left buttons and right where the speed dial is.
            for (var i = 0; i < camera.Mirrors.Count; i++)
            {
                var leftSide = i == 0;
                var view = scene.Image(root, leftSide ? "MirrorViewLeft" : "MirrorViewRight")
                    .At(leftSide ? Anchor.TopLeft : Anchor.TopRight, leftSide ? new Vector2(24, 152) : new Vector2(-24, 290), MirrorView)
                    .Rounded(14).Tint(look.Plate.WithAlpha(235)).Border(look.Line.WithAlpha(200), 4);
                view.Feed = camera.Mirrors[i];
                view.FeedMirrored = true;
                view.Object.SetActive(false);
                c.MirrorViews.Add(view);
            }
        }

        c.WheelGroup = wheelGroup;
        c.Wheel = wheel;
        c.WheelMarker = marker;
        c.Spoke = spoke;
        c.SpokeDown = spokeDown;
        c.ArrowGroup = arrows;
        c.LeftArrow = left;
        c.RightArrow = right;
        c.TiltGroup = tilt;
        c.TiltMarker = tiltMarker;
        c.BrakePedal = brake;
        c.GasPedal = gas;
        return c;
    }
}
