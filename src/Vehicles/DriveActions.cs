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
    public static readonly InputAction Camera = new("Camera", Key.C, PadButton.North) { Label = "Camera: chase, cab, orbit, top" };

    /// <summary>While held, the chase and cab views look out of the back.</summary>
    public static readonly InputAction LookBack = new("LookBack", Key.B, PadButton.West) { Label = "Look back" };

    /// <summary>In the order the settings card lists them.</summary>
    public static readonly IReadOnlyList<InputAction> All = new[] { Accelerate, Brake, SteerLeft, SteerRight, Handbrake, Horn, Camera, LookBack };
}
