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
    private enum Grab { None, Wheel, Left, Right, Brake, Gas }

    private readonly Dictionary<int, Grab> _grabs = new();
    private float _wheelDegrees;
    private float _lastAngle;
    private float _buttonSteer;
    private Vector2 _brakeSize, _gasSize;

    public const float WheelLock = 420f;
    public const float TiltForFullLock = 0.45f;

    /// <summary>Top of the round buttons at the top left: under a 320 × 50 banner in that corner, with a gap.</summary>
    public const float TopRowY = 66f;

    public BusController? Bus { get; set; }

    public UiElement? WheelGroup { get; set; }
    public UiImage? Wheel { get; set; }
    public UiImage? WheelMarker { get; set; }
    public UiElement? ArrowGroup { get; set; }
    public UiImage? LeftArrow { get; set; }
    public UiImage? RightArrow { get; set; }
    public UiElement? TiltGroup { get; set; }
    public UiImage? TiltMarker { get; set; }
    public UiImage? BrakePedal { get; set; }
    public UiImage? GasPedal { get; set; }

    /// <summary>Wheel turn in degrees, positive clockwise (right).</summary>
    public float WheelDegrees => _wheelDegrees;

    /// <summary>What the controls ask for now: throttle, brake and steer.</summary>
    public DriveInput Current { get; private set; }

    public bool SteeringActive { get; private set; }

    private static readonly Color GasColor = new(70, 170, 90, 230);
    private static readonly Color BrakeColor = new(200, 70, 60, 230);
    private static readonly Color ButtonColor = new(20, 24, 30, 160);

    protected override void OnStart()
    {
        if (BrakePedal is not null) _brakeSize = BrakePedal.Size;
        if (GasPedal is not null) _gasSize = GasPedal.Size;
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
    }

    private MobileControlMode ShowMode()
    {
        var mode = VehiclePackage.Of(Engine).ControlMode;
        WheelGroup?.Object.SetActive(mode == MobileControlMode.SteeringWheel);
        ArrowGroup?.Object.SetActive(mode == MobileControlMode.TouchButtons);
        TiltGroup?.Object.SetActive(mode == MobileControlMode.Tilt);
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

    private Grab HitTest(Vector2 p, Vector2 canvas)
    {
        if (Hit(GasPedal, p, canvas)) return Grab.Gas;
        if (Hit(BrakePedal, p, canvas)) return Grab.Brake;
        var mode = VehiclePackage.Of(Engine).ControlMode;
        if (mode == MobileControlMode.SteeringWheel && Wheel is not null && Wheel.IsVisible)
        {
            var r = Wheel.ComputeRect(canvas);
            if (Vector2.Distance(r.Center, p) <= r.Width / 2f) return Grab.Wheel;
        }
        if (mode == MobileControlMode.TouchButtons)
        {
            if (Hit(LeftArrow, p, canvas)) return Grab.Left;
            if (Hit(RightArrow, p, canvas)) return Grab.Right;
        }
        return Grab.None;
    }

    private static bool Hit(UiElement? e, Vector2 p, Vector2 canvas) => e is not null && e.IsVisible && e.ComputeRect(canvas).Contains(p);

    /// <summary>Degrees clockwise from straight up, as seen on screen (y down).</summary>
    private static float AngleAround(Vector2 center, Vector2 p) => MathF.Atan2(p.X - center.X, -(p.Y - center.Y)) * 180f / MathF.PI;

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private void UpdateLooks(MobileControlMode mode, (bool wheel, bool left, bool right, bool brake, bool gas) held)
    {
        var bus = Bus;
        var gasOn = held.gas || (bus is not null && bus.Throttle > 0.05f && !bus.Reversing);
        var brakeOn = held.brake || (bus is not null && bus.BrakeInput > 0.05f && !bus.Reversing);
        if (GasPedal is not null)
        {
            GasPedal.Color = gasOn ? GasColor.Scale(0.7f) : GasColor;
            GasPedal.Size = gasOn ? _gasSize * 0.94f : _gasSize;
        }
        if (BrakePedal is not null)
        {
            BrakePedal.Color = brakeOn ? BrakeColor.Scale(0.7f) : BrakeColor;
            BrakePedal.Size = brakeOn ? _brakeSize * 0.94f : _brakeSize;
        }
        if (mode == MobileControlMode.SteeringWheel && WheelMarker is not null)
        {
            var shown = bus is not null && !SteeringActive ? bus.Steer * WheelLock : _wheelDegrees;
            var a = shown * MathF.PI / 180f;
            var radius = (Wheel?.Size.X ?? 230f) / 2f - 22f;
            WheelMarker.Offset = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
        }
        if (mode == MobileControlMode.TouchButtons)
        {
            if (LeftArrow is not null) LeftArrow.Color = held.left ? ButtonColor.Scale(2.2f) : ButtonColor;
            if (RightArrow is not null) RightArrow.Color = held.right ? ButtonColor.Scale(2.2f) : ButtonColor;
        }
        if (mode == MobileControlMode.Tilt && TiltMarker is not null)
            TiltMarker.Offset = new Vector2(Math.Clamp(Engine.Input.Tilt.X / TiltForFullLock, -1f, 1f) * 128f, 0);
    }

    // ---- building ----

    private static T Element<T>(Scene scene, SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size) where T : UiElement, new()
    {
        var o = scene.CreateObject(name, parent);
        var e = o.AddComponent<T>();
        e.Anchor = anchor;
        e.Offset = offset;
        e.Size = size;
        return e;
    }

    private static UiText Label(Scene scene, SceneObject parent, string name, string text, float size, Vector2 offset, Vector2 box)
    {
        var t = Element<UiText>(scene, parent, name, Anchor.Center, offset, box);
        t.Text = text;
        t.FontSize = size;
        return t;
    }

    /// <summary>
    /// The driving controls and the speedometer for <paramref name="bus"/>, under one UI root; with
    /// a camera, also the camera switch button (top left, beside the pause button, both below the
    /// <see cref="TopRowY"/> line the top-left advert banner keeps free).
    /// </summary>
    public static DrivingControls Build(Scene scene, BusController bus, DrivingCamera? camera = null, string name = "DrivingControls")
    {
        var root = scene.CreateObject(name);
        var canvas = root.AddComponent<UiImage>();
        canvas.Anchor = Anchor.Stretch;
        canvas.Color = Color.Clear;
        canvas.SortOrder = 5;
        var c = root.AddComponent<DrivingControls>();
        c.Bus = bus;
        if (bus.Object.GetComponent<PlayerDriver>() is { } driver) driver.Controls = c;

        // Steering wheel: rim, hub and a marker on the rim that shows the turn.
        var wheelGroup = Element<UiImage>(scene, root, "WheelGroup", Anchor.BottomLeft, new Vector2(40, -36), new Vector2(230, 230));
        wheelGroup.Color = Color.Clear;
        var wheel = Element<UiImage>(scene, wheelGroup.Object, "SteeringWheel", Anchor.Center, Vector2.Zero, new Vector2(230, 230));
        wheel.Shape = ImageShape.Circle;
        wheel.Color = new Color(20, 24, 30, 110);
        wheel.BorderColor = new Color(235, 235, 235, 230);
        wheel.BorderWidth = 16;
        wheel.RaycastTarget = true;
        var spoke = Element<UiImage>(scene, wheel.Object, "Spoke", Anchor.Center, Vector2.Zero, new Vector2(196, 18));
        spoke.Shape = ImageShape.Rounded;
        spoke.CornerRadius = 9;
        spoke.Color = new Color(235, 235, 235, 200);
        var hub = Element<UiImage>(scene, wheel.Object, "Hub", Anchor.Center, Vector2.Zero, new Vector2(74, 74));
        hub.Shape = ImageShape.Circle;
        hub.Color = new Color(40, 44, 52, 235);
        var marker = Element<UiImage>(scene, wheel.Object, "WheelMarker", Anchor.Center, new Vector2(0, -93), new Vector2(30, 30));
        marker.Shape = ImageShape.Circle;
        marker.Color = Color.Accent;

        // Arrow buttons.
        var arrows = Element<UiImage>(scene, root, "ArrowGroup", Anchor.BottomLeft, new Vector2(40, -44), new Vector2(310, 140));
        arrows.Color = Color.Clear;
        UiImage Arrow(string name, Anchor anchor, string icon)
        {
            var button = Element<UiImage>(scene, arrows.Object, name, anchor, Vector2.Zero, new Vector2(140, 140));
            button.Shape = ImageShape.Circle;
            button.Color = ButtonColor;
            button.BorderColor = new Color(235, 235, 235, 200);
            button.BorderWidth = 4;
            button.RaycastTarget = true;
            var mark = Element<UiImage>(scene, button.Object, "Icon", Anchor.Center, Vector2.Zero, new Vector2(70, 70));
            mark.Shape = ImageShape.Icon;
            mark.Icon = icon;
            return button;
        }
        var left = Arrow("SteerLeft", Anchor.MiddleLeft, "arrow-left");
        var right = Arrow("SteerRight", Anchor.MiddleRight, "arrow-right");

        // Tilt indicator.
        var tilt = Element<UiImage>(scene, root, "TiltGroup", Anchor.BottomLeft, new Vector2(40, -70), new Vector2(320, 40));
        tilt.Shape = ImageShape.Rounded;
        tilt.CornerRadius = 20;
        tilt.Color = new Color(20, 24, 30, 150);
        tilt.BorderColor = new Color(235, 235, 235, 200);
        tilt.BorderWidth = 3;
        var mid = Element<UiImage>(scene, tilt.Object, "Centre", Anchor.Center, Vector2.Zero, new Vector2(4, 28));
        mid.Shape = ImageShape.Rectangle;
        mid.Color = new Color(235, 235, 235, 160);
        var tiltMarker = Element<UiImage>(scene, tilt.Object, "TiltMarker", Anchor.Center, Vector2.Zero, new Vector2(46, 46));
        tiltMarker.Shape = ImageShape.Circle;
        tiltMarker.Color = Color.Accent;
        Label(scene, tilt.Object, "TiltLabel", "TILT TO STEER", 20, new Vector2(0, -42), new Vector2(320, 30));

        // Pedals.
        var brake = Element<UiImage>(scene, root, "BrakePedal", Anchor.BottomRight, new Vector2(-186, -36), new Vector2(124, 150));
        brake.Shape = ImageShape.Rounded;
        brake.CornerRadius = 18;
        brake.Color = BrakeColor;
        brake.BorderColor = new Color(30, 30, 30, 200);
        brake.BorderWidth = 3;
        brake.RaycastTarget = true;
        Label(scene, brake.Object, "Label", "BRAKE", 22, new Vector2(0, 40), new Vector2(120, 30));
        var gas = Element<UiImage>(scene, root, "GasPedal", Anchor.BottomRight, new Vector2(-36, -36), new Vector2(124, 210));
        gas.Shape = ImageShape.Rounded;
        gas.CornerRadius = 18;
        gas.Color = GasColor;
        gas.BorderColor = new Color(30, 30, 30, 200);
        gas.BorderWidth = 3;
        gas.RaycastTarget = true;
        Label(scene, gas.Object, "Label", "GAS", 22, new Vector2(0, 70), new Vector2(120, 30));

        Speedometer.Build(scene, root, bus);

        if (camera is not null)
        {
            var button = Element<UiButton>(scene, root, "CameraButton", Anchor.TopLeft, new Vector2(112, TopRowY), new Vector2(72, 72));
            button.Shape = ImageShape.Circle;
            button.Icon = "camera";
            button.Color = new Color(20, 24, 30, 190);
            button.FocusableByKeys = false;
            button.Bind(camera, nameof(DrivingCamera.Toggle));
        }

        c.WheelGroup = wheelGroup;
        c.Wheel = wheel;
        c.WheelMarker = marker;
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
