namespace BusMission.Engine.Input;

public enum BindingSource { Key, Mouse, PadButton, PadAxis }

/// <summary>Which bindings of an action a value is read from.</summary>
public enum BindingFilter { Any, Digital, Analog }

public enum MouseButton { Left, Right, Middle, Count }

/// <summary>
/// One way to trigger an action: a key, a mouse button, a gamepad button, or one half of a gamepad
/// axis (<see cref="Direction"/> +1 reads the positive half, -1 the negative half).
/// </summary>
public readonly record struct InputBinding(BindingSource Source, int Code, float Direction = 1f)
{
    public static InputBinding Of(Key key) => new(BindingSource.Key, (int)key);
    public static InputBinding Of(MouseButton button) => new(BindingSource.Mouse, (int)button);
    public static InputBinding Of(PadButton button) => new(BindingSource.PadButton, (int)button);

    /// <summary>An axis, or one half of it: a stick pushed left is <c>Axis(PadAxis.LeftX, -1)</c>.</summary>
    public static InputBinding Axis(PadAxis axis, float direction = 1f) => new(BindingSource.PadAxis, (int)axis, MathF.Sign(direction) < 0 ? -1f : 1f);

    public static implicit operator InputBinding(Key key) => Of(key);
    public static implicit operator InputBinding(PadButton button) => Of(button);
    public static implicit operator InputBinding(MouseButton button) => Of(button);

    public bool IsAnalog => Source == BindingSource.PadAxis;

    public override string ToString() => Source switch
    {
        BindingSource.Key => ((Key)Code).ToString(),
        BindingSource.Mouse => "Mouse " + (MouseButton)Code,
        BindingSource.PadButton => "Pad " + (PadButton)Code,
        _ => $"Pad {(PadAxis)Code}{(Direction < 0 ? "-" : "+")}",
    };
}
