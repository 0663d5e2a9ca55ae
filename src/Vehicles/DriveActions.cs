using BusMission.Engine.Input;

namespace BusMission.Vehicles;

/// <summary>
/// The player's driving actions and their default keys, pad buttons and axes. The names are the
/// ones settings files keep; the first key of each is the one a player's rebinding replaces, the
/// arrow keys and the pad always stay.
/// </summary>
public static class DriveActions
{
    public static readonly InputAction Accelerate = new("Accelerate", Key.W, Key.Up, InputBinding.Axis(PadAxis.RightTrigger));
    public static readonly InputAction Brake = new("Brake", Key.S, Key.Down, InputBinding.Axis(PadAxis.LeftTrigger));
    public static readonly InputAction SteerLeft = new("SteerLeft", Key.A, Key.Left, InputBinding.Axis(PadAxis.LeftX, -1));
    public static readonly InputAction SteerRight = new("SteerRight", Key.D, Key.Right, InputBinding.Axis(PadAxis.LeftX, 1));
    public static readonly InputAction Handbrake = new("Handbrake", Key.Space, PadButton.East);
    public static readonly InputAction Horn = new("Horn", Key.H);

    /// <summary>The next driving view: chase, cab, orbit, top.</summary>
    public static readonly InputAction Camera = new("Camera", Key.C, PadButton.North) { Label = "Camera view" };

    /// <summary>While held, the chase and cab views look out of the back.</summary>
    public static readonly InputAction LookBack = new("LookBack", Key.B, PadButton.West) { Label = "Look back" };

    /// <summary>The indicators (each press switches its side on or off) and the hazard lights; the d-pad's sides while driving.</summary>
    public static readonly InputAction IndicatorLeft = new("IndicatorLeft", Key.Z, PadButton.DpadLeft) { Label = "Indicator left" };
    public static readonly InputAction IndicatorRight = new("IndicatorRight", Key.X, PadButton.DpadRight) { Label = "Indicator right" };
    public static readonly InputAction Hazard = new("Hazard", Key.G, PadButton.DpadDown) { Label = "Hazard lights" };
    public static readonly InputAction Headlights = new("Headlights", Key.L, PadButton.DpadUp) { Label = "Headlights" };

    /// <summary>Opens and closes the door while the bus stands (not while passengers board or leave).</summary>
    public static readonly InputAction Door = new("Door", Key.O) { Label = "Door open, close" };

    /// <summary>In the order the settings card lists them.</summary>
    public static readonly IReadOnlyList<InputAction> All = new[]
    {
        Accelerate, Brake, SteerLeft, SteerRight, Handbrake, Horn, IndicatorLeft, IndicatorRight, Hazard, Headlights, Door, Camera, LookBack,
    };
}
