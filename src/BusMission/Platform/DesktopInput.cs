/*
 * Copies the window's mouse, keyboard and first gamepad into the engine's input state, one
 * snapshot per call to Feed. Raw keys are written first, then ApplyBindings rewrites some of them,
 * so the rest of the game can go on asking for an action's default key whatever the player has
 * chosen. The gamepad is written last and is not affected by bindings. Without focus, buttons,
 * keys and pad all read as released.
 */
using BusMission.Engine.Input;
using Raylib_cs;

namespace BusMission.Platform;

/// <summary>Feeds the engine's input model from the window: mouse as one touch, keys, gamepad 0.</summary>
public static class DesktopInput
{
    /// <summary>
    /// Keys missing here are not fed from the keyboard. A key a player may bind needs an entry too,
    /// because ApplyBindings reads the state this table produced.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Rl)[] KeyMap =
    {
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.H, KeyboardKey.H), (Key.C, KeyboardKey.C), (Key.R, KeyboardKey.R), (Key.T, KeyboardKey.T),
        (Key.M, KeyboardKey.M), (Key.P, KeyboardKey.P), (Key.F1, KeyboardKey.F1), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.N, KeyboardKey.N), (Key.B, KeyboardKey.B),
        (Key.F, KeyboardKey.F), (Key.G, KeyboardKey.G), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J), (Key.K, KeyboardKey.K),
        (Key.L, KeyboardKey.L), (Key.O, KeyboardKey.O), (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X),
        (Key.Y, KeyboardKey.Y), (Key.Z, KeyboardKey.Z),
        (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three), (Key.Digit4, KeyboardKey.Four),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.RightShift, KeyboardKey.RightShift), (Key.RightControl, KeyboardKey.RightControl), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal),
    };

    /// <summary>
    /// Face buttons are matched by position, so South is the lowest one whatever is printed on it.
    /// </summary>
    private static readonly (PadButton Button, GamepadButton Rl)[] PadMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    /// <summary>
    /// The window must be open. Each mapped key and button is written on every call, up as well as
    /// down, so nothing stays held after focus is lost or the pad is unplugged.
    /// </summary>
    public static void Feed(InputState input, bool focused, IReadOnlyDictionary<string, string>? bindings = null)
    {
        input.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The position follows the mouse even without focus; only the press is held back.
        input.SetPointer(Raylib.GetMousePosition(), focused && Raylib.IsMouseButtonDown(MouseButton.Left));
        input.Wheel = Raylib.GetMouseWheelMove();
        foreach (var (k, rl) in KeyMap) input.SetKey(k, focused && Raylib.IsKeyDown(rl));
        // Must come after the raw keys: it reads them as its source and overwrites some of them.
        if (bindings is not null) ApplyBindings(input, bindings);

        // When this is false the code below still writes released buttons and zero axes, which
        // clears the last values of a pad that has gone.
        var pad = focused && Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        foreach (var (b, rl) in PadMap) input.SetPadButton(b, pad && Raylib.IsGamepadButtonDown(0, rl));
        input.SetPadAxis(PadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0);
        input.SetPadAxis(PadAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0);
        input.SetPadAxis(PadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX) : 0);
        input.SetPadAxis(PadAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY) : 0);
        // Triggers rest at -1 and read 1 fully pulled; the engine wants 0 to 1.
        input.SetPadAxis(PadAxis.LeftTrigger, pad ? Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)) : 0);
        input.SetPadAxis(PadAxis.RightTrigger, pad ? Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)) : 0);
    }

    /// <summary>
    /// A driving action bound to another key: the action's own key now follows the bound one, and
    /// the bound key stops doing what it did before. The arrow keys always drive as well.
    /// </summary>
    private static void ApplyBindings(InputState input, IReadOnlyDictionary<string, string> bindings)
    {
        // A snapshot taken before any rewrite, so the order of the bindings does not matter. With
        // W and E swapped, W takes the state of E and E that of W; reading live state would give
        // the second one a value already replaced.
        Span<bool> physical = stackalloc bool[(int)Key.Count];
        for (var i = 0; i < physical.Length; i++) physical[i] = input.IsDown((Key)i);
        foreach (var (action, keyName) in bindings)
        {
            var own = DefaultKey(action);
            var bound = Game.Settings.KeyNames.ToKey(keyName);
            // Skips unknown actions, key names without a key, and actions still on their default
            // key, where there is nothing to move.
            if (own == Key.None || bound == Key.None || own == bound) continue;
            input.SetKey(own, physical[(int)bound]);
            // A bound key that is some action's default is left to that action's own entry. In the
            // W and E swap, clearing W here would wipe out the value just written for the other
            // action.
            if (!IsDefaultOfAnyAction(bound)) input.SetKey(bound, false);
        }
    }

    /// <summary>
    /// Default key of each action, built once when the class is first used. An action absent from
    /// it cannot be rebound.
    /// </summary>
    private static readonly Dictionary<string, Key> Defaults =
        Game.Settings.GameSettings.DefaultKeys().ToDictionary(p => p.Key, p => Game.Settings.KeyNames.ToKey(p.Value));

    private static Key DefaultKey(string action) => Defaults.TryGetValue(action, out var k) ? k : Key.None;

    private static bool IsDefaultOfAnyAction(Key key) => Defaults.ContainsValue(key);

    /// <summary>
    /// Maps -1 to 0, 0 to 0.5 and 1 to 1; the clamp catches a worn trigger that reads slightly
    /// outside its range.
    /// </summary>
    private static float Trigger(float v) => Math.Clamp((v + 1f) / 2f, 0f, 1f);
}
