/*
 * Turns input bindings into display text through a chain of overloads. A list is joined from its
 * single bindings, and each binding goes by its source to the key, mouse, pad button or axis
 * wording. Key names start from the enum's own member name, so renaming a member can change what
 * the player reads. Nothing here holds state.
 */
using BusMission.Engine.Input;

namespace BusMission.Game.Input;

/// <summary>Keys, pad buttons and sticks as the player reads them ("Esc", "Pad A", "L stick left"), short enough for the help card's columns.</summary>
public static class BindingNames
{
    /// <summary>
    /// The source decides which enum the code is cast to, so the same number can name a key or a
    /// pad button. Direction matters only to the last arm, which takes every remaining source as an
    /// axis.
    /// </summary>
    public static string Of(InputBinding b) => b.Source switch
    {
        BindingSource.Key => Of((Key)b.Code),
        BindingSource.Mouse => ((MouseButton)b.Code) + " mouse button",
        BindingSource.PadButton => Of((PadButton)b.Code),
        _ => Of((PadAxis)b.Code, b.Direction),
    };

    /// <summary>All of an action's bindings, joined: "W, Up, R trigger"; "none" when it has none.</summary>
    public static string Of(IReadOnlyList<InputBinding> bindings) => bindings.Count == 0 ? "none" : string.Join(", ", bindings.Select(Of));

    public static string Of(Key key)
    {
        var name = key.ToString();
        if (name.StartsWith("Digit", StringComparison.Ordinal)) return name["Digit".Length..];
        // The prefix keeps the keypad's keys apart from the main ones: "KeypadAdd" becomes "Keypad
        // +", and "Keypad7" becomes "Keypad 7".
        if (name.StartsWith("Keypad", StringComparison.Ordinal)) return "Keypad " + Words(name["Keypad".Length..]);
        return key switch
        {
            Key.Escape => "Esc",
            Key.LeftShift => "Left Shift",
            Key.RightShift => "Right Shift",
            Key.LeftControl => "Left Ctrl",
            Key.RightControl => "Right Ctrl",
            Key.LeftAlt => "Left Alt",
            Key.RightAlt => "Right Alt",
            Key.PageUp => "Page Up",
            Key.PageDown => "Page Down",
            _ => Symbol(key) ?? name,
        };
    }

    public static string Of(PadButton b) => b switch
    {
        PadButton.South => "Pad A",
        PadButton.East => "Pad B",
        PadButton.West => "Pad X",
        PadButton.North => "Pad Y",
        PadButton.LeftBumper => "Pad LB",
        PadButton.RightBumper => "Pad RB",
        PadButton.Start => "Pad Start",
        PadButton.Back => "Pad Back",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        _ => "Pad " + b,
    };

    /// <summary>
    /// Only the sign of the direction counts, and zero reads as right or down. Negative Y is up.
    /// Triggers ignore direction.
    /// </summary>
    public static string Of(PadAxis a, float direction) => a switch
    {
        PadAxis.LeftTrigger => "L trigger",
        PadAxis.RightTrigger => "R trigger",
        PadAxis.LeftX => direction < 0 ? "L stick left" : "L stick right",
        PadAxis.LeftY => direction < 0 ? "L stick up" : "L stick down",
        PadAxis.RightX => direction < 0 ? "R stick left" : "R stick right",
        _ => direction < 0 ? "R stick up" : "R stick down",
    };

    /// <summary>
    /// Null means no symbol, which makes the caller fall back to the enum name.
    /// </summary>
    private static string? Symbol(Key key) => key switch
    {
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        _ => null,
    };

    /// <summary>
    /// Expects the name with "Keypad" already cut off; digits and other names pass through
    /// unchanged.
    /// </summary>
    private static string Words(string name) => name switch
    {
        "Add" => "+",
        "Subtract" => "-",
        "Multiply" => "*",
        "Divide" => "/",
        "Decimal" => ".",
        "Equal" => "=",
        _ => name,
    };
}
