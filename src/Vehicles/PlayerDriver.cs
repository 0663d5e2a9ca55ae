using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Vehicles.Controls;

namespace BusMission.Vehicles;

/// <summary>
/// The player at the wheel: each frame, before the physics steps, turns the driving actions (keys,
/// gamepad) and the on-screen controls into one <see cref="DriveInput"/> for the bus. The pedals
/// work as a two-pedal automatic: the brake held at a standstill engages reverse, and the
/// accelerator at a standstill takes it out again; in reverse the brake pedal drives backwards.
/// The wheel is turned, not jumped: a key tap nudges it, holding turns it to lock in about half a
/// second, the stick and the on-screen controls set it quickly, and it centres when let go.
/// Disable it while something else drives (an autopilot).
/// </summary>
public sealed class PlayerDriver : Component
{
    private const float ReverseAfter = 0.45f;

    private float _steer;
    private float _reverseTimer;
    private bool _reverse;

    public BusController? Bus { get; set; }

    /// <summary>The on-screen controls, read first each frame so a touch reaches the same frame's physics.</summary>
    public DrivingControls? Controls { get; set; }

    protected override void OnStart() => Bus ??= Object.GetComponent<BusController>();

    protected override void OnDisable()
    {
        _reverseTimer = 0;
        if (Bus is { IsAlive: true } bus) bus.SetInput(DriveInput.None with { Reverse = _reverse });
    }

    protected override void OnInput()
    {
        if (Bus is not { IsAlive: true } bus) return;
        var layer = Engine.Ui.Base;
        var touch = Controls is { IsActiveAndEnabled: true } c ? c.Poll() : DriveInput.None;
        var touchSteering = Controls is { IsActiveAndEnabled: true, SteeringActive: true };
        var dt = Engine.Time.DeltaTime;

        var throttle = MathF.Max(layer.Value(DriveActions.Accelerate), touch.Throttle);
        var brake = MathF.Max(layer.Value(DriveActions.Brake), touch.Brake);
        var handbrake = layer.Held(DriveActions.Handbrake) || touch.Handbrake;

        var stick = layer.Axis(DriveActions.SteerLeft, DriveActions.SteerRight, BindingFilter.Analog);
        var keys = layer.Axis(DriveActions.SteerLeft, DriveActions.SteerRight, BindingFilter.Digital);
        float target, rate;
        if (touchSteering) { target = touch.Steer; rate = 10f; }
        else if (stick != 0f) { target = stick; rate = 6f; }
        else if (keys != 0f)
        {
            target = keys;
            // A tap only nudges the wheel; turning back the other way is quicker.
            rate = MathF.Sign(keys) != MathF.Sign(_steer) && _steer != 0f ? 4.5f : 2.2f;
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

        var drive = _reverse ? brake : throttle;
        var stop = _reverse ? throttle : brake;
        bus.SetInput(new DriveInput(drive, stop, _steer, handbrake, _reverse, layer.Held(DriveActions.Horn)));
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
