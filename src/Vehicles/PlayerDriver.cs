using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Vehicles.Controls;

namespace BusMission.Vehicles;

/// <summary>
/// The player at the wheel: each frame, before the physics steps, turns the driving actions (keys,
/// gamepad) and the on-screen controls into one <see cref="DriveInput"/> for the bus. The pedals
/// work as a two-pedal automatic: the brake held at a standstill engages reverse, and the
/// accelerator at a standstill takes it out again; in reverse the brake pedal drives backwards.
/// A key or an on-screen pedal held presses its pedal down progressively (a short press is a gentle
/// pull or brake, held it goes all the way); a trigger is read as it stands. The wheel is turned, not jumped: a key tap nudges it, holding turns it to lock in about half a
/// second, the stick and the on-screen controls set it quickly, and it centres when let go (the
/// settings' steering sensitivity scales keys and sticks). It also works the switches: the
/// indicators (they cancel themselves once a turn is done), the hazard lights, the headlights and
/// the door, which opens only while the bus stands and never while the mission has it
/// (<see cref="DoorLocked"/>). Disable it while something else drives (an autopilot).
/// </summary>
public sealed class PlayerDriver : Component
{
    private const float ReverseAfter = 0.45f;

    /// <summary>
    /// A held key's pedal: where it starts, and how fast it goes down from there (per second): the
    /// accelerator all the way in about a second, the brake in about three quarters of one.
    /// </summary>
    public const float PedalFirst = 0.2f, GasRise = 0.8f, BrakeRise = 1.1f;

    private float _gas, _brake;

    private float _steer;
    private float _reverseTimer;
    private bool _reverse;
    private Indicator _signal;
    private float _signalYaw;
    private bool _turned;
    private bool _lights;
    private bool _door;

    public BusController? Bus { get; set; }

    /// <summary>
    /// The door key does nothing now: the boarding or the drop-off works the door (set from the
    /// stop's contact until the bus is handed back, and from the drop point's contact on).
    /// </summary>
    public bool DoorLocked { get; set; }

    /// <summary>Seconds a hold waits for the bus to be frozen before it gives the key back (a contact that started nothing).</summary>
    public const float HoldWithoutFreeze = 1.5f;

    private bool _holdForGood;
    private bool _holdSawFrozen;
    private float _holdTime;

    /// <summary>
    /// The mission takes the door: the key is idle until the bus, frozen for the boarding, is
    /// handed back (or for good, from a drop point's contact on).
    /// </summary>
    public void HoldDoor(bool forGood)
    {
        DoorLocked = true;
        _holdForGood = forGood;
        _holdSawFrozen = false;
        _holdTime = 0f;
    }

    public Indicator Signal => _signal;
    public bool Headlights => _lights;

    /// <summary>The door the player opened (it closes again when the bus moves off or the mission takes the door).</summary>
    public bool DoorOpen => _door;

    /// <summary>The on-screen controls, read first each frame so a touch reaches the same frame's physics.</summary>
    public DrivingControls? Controls { get; set; }

    protected override void OnStart() => Bus ??= Object.GetComponent<BusController>();

    protected override void OnDisable()
    {
        _reverseTimer = 0;
        _gas = _brake = 0;
        if (Bus is { IsAlive: true } bus) bus.SetInput(DriveInput.None with { Reverse = _reverse, Signal = _signal, Headlights = _lights });
    }

    protected override void OnInput()
    {
        if (Bus is not { IsAlive: true } bus) return;
        var layer = Engine.Ui.Base;
        var touch = Controls is { IsActiveAndEnabled: true } c ? c.Poll() : DriveInput.None;
        var touchSteering = Controls is { IsActiveAndEnabled: true, SteeringActive: true };
        var dt = Engine.Time.DeltaTime;
        var sensitivity = Math.Clamp(VehiclePackage.Of(Engine).SteeringSensitivity, 0.2f, 3f);

        // Keys and on-screen pedals are pressed or not: held, their pedal goes down progressively, so a
        // short press pulls or brakes gently and holding on goes all the way. Triggers are pedals already.
        var keyGas = MathF.Max(layer.Value(DriveActions.Accelerate, BindingFilter.Digital), touch.Throttle);
        var keyBrake = MathF.Max(layer.Value(DriveActions.Brake, BindingFilter.Digital), touch.Brake);
        _gas = keyGas > 0f ? MoveTowards(MathF.Max(_gas, PedalFirst * keyGas), keyGas, GasRise * dt) : 0f;
        _brake = keyBrake > 0f ? MoveTowards(MathF.Max(_brake, PedalFirst * keyBrake), keyBrake, BrakeRise * dt) : 0f;
        var throttle = MathF.Max(layer.Value(DriveActions.Accelerate, BindingFilter.Analog), _gas);
        var brake = MathF.Max(layer.Value(DriveActions.Brake, BindingFilter.Analog), _brake);
        var handbrake = layer.Held(DriveActions.Handbrake) || touch.Handbrake;

        var stick = layer.Axis(DriveActions.SteerLeft, DriveActions.SteerRight, BindingFilter.Analog);
        var keys = layer.Axis(DriveActions.SteerLeft, DriveActions.SteerRight, BindingFilter.Digital);
        float target, rate;
        if (touchSteering) { target = touch.Steer; rate = 10f; }
        else if (stick != 0f) { target = stick * sensitivity; rate = 6f * sensitivity; }
        else if (keys != 0f)
        {
            target = keys;
            // A tap only nudges the wheel; turning back the other way is quicker.
            rate = (MathF.Sign(keys) != MathF.Sign(_steer) && _steer != 0f ? 4.5f : 2.2f) * sensitivity;
        }
        else { target = 0f; rate = 3.2f; }
        _steer = MoveTowards(_steer, Math.Clamp(target, -1f, 1f), rate * dt);

        // Direction: the brake held at a standstill backs up, the accelerator goes forward again.
        var standing = MathF.Abs(bus.ForwardSpeed) < Drivetrain.StandingSpeed && !bus.IsFrozen;
        if (!_reverse)
        {
            if (standing && brake > 0.1f && throttle < 0.1f)
            {
                // Nose against a wall there is nothing to hold the brake for: back off at once.
                _reverseTimer += dt;
                if (_reverseTimer > ReverseAfter || bus.BlockedAhead) { _reverse = true; _reverseTimer = 0; }
            }
            else _reverseTimer = 0;
        }
        else if (standing && throttle > 0.1f && brake < 0.1f) _reverse = false;

        Switches(layer, bus, standing, throttle);
        var drive = _reverse ? brake : throttle;
        var stop = _reverse ? throttle : brake;
        bus.SetInput(new DriveInput(drive, stop, _steer, handbrake, _reverse, layer.Held(DriveActions.Horn), _signal, _lights, _door));
    }

    /// <summary>The indicators, hazard lights, headlights and door.</summary>
    private void Switches(InputLayer layer, BusController bus, bool standing, float throttle)
    {
        if (layer.Pressed(DriveActions.IndicatorLeft)) SetSignal(_signal == Indicator.Left ? Indicator.Off : Indicator.Left, bus);
        if (layer.Pressed(DriveActions.IndicatorRight)) SetSignal(_signal == Indicator.Right ? Indicator.Off : Indicator.Right, bus);
        if (layer.Pressed(DriveActions.Hazard)) SetSignal(_signal == Indicator.Hazard ? Indicator.Off : Indicator.Hazard, bus);
        if (_signal is Indicator.Left or Indicator.Right)
        {
            // As a real stalk does: off again once the bus has turned and the wheel comes back.
            var turnedBy = MathF.Abs(WrapDegrees(bus.Transform.Yaw - _signalYaw));
            if (turnedBy > 45f) _turned = true;
            if (_turned && MathF.Abs(_steer) < 0.1f) SetSignal(Indicator.Off, bus);
        }
        if (layer.Pressed(DriveActions.Headlights)) _lights = !_lights;

        if (DoorLocked && !_holdForGood)
        {
            _holdSawFrozen |= bus.IsFrozen;
            _holdTime += Engine.Time.DeltaTime;
            if ((_holdSawFrozen && !bus.IsFrozen) || (!_holdSawFrozen && _holdTime > HoldWithoutFreeze)) DoorLocked = false;
        }
        if (DoorLocked || bus.IsFrozen) _door = false;
        else if (layer.Pressed(DriveActions.Door) && standing) _door = !_door;
        // Pulling away shuts it.
        if (_door && (throttle > 0.1f || !standing)) _door = false;
    }

    private void SetSignal(Indicator signal, BusController bus)
    {
        _signal = signal;
        _signalYaw = bus.Transform.Yaw;
        _turned = false;
    }

    private static float WrapDegrees(float a)
    {
        while (a > 180f) a -= 360f;
        while (a < -180f) a += 360f;
        return a;
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
