namespace BusMission.Engine.Input;

/// <summary>
/// The engine's own actions: the four directions behind the named axes "Horizontal" and
/// "Vertical" (arrows, WASD, left stick) and the lean of the tilt stand-in (Q and E, right stick).
/// </summary>
public static class StandardActions
{
    public static readonly InputAction MoveLeft = new("MoveLeft", Key.Left, Key.A, InputBinding.Axis(PadAxis.LeftX, -1));
    public static readonly InputAction MoveRight = new("MoveRight", Key.Right, Key.D, InputBinding.Axis(PadAxis.LeftX, 1));
    public static readonly InputAction MoveUp = new("MoveUp", Key.Up, Key.W, InputBinding.Axis(PadAxis.LeftY, -1)) { Label = "Plane: up" };
    public static readonly InputAction MoveDown = new("MoveDown", Key.Down, Key.S, InputBinding.Axis(PadAxis.LeftY, 1)) { Label = "Plane: down" };

    public static readonly InputAction TiltLeft = new("TiltLeft", Key.Q, InputBinding.Axis(PadAxis.RightX, -1));
    public static readonly InputAction TiltRight = new("TiltRight", Key.E, InputBinding.Axis(PadAxis.RightX, 1));

    public static readonly IReadOnlyList<InputAction> All = new[] { MoveLeft, MoveRight, MoveUp, MoveDown, TiltLeft, TiltRight };
}
