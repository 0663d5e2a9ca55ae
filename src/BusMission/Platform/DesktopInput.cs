/*
 * Polls the window's devices through Raylib and writes their state into an InputState, translating
 * Raylib's codes to the engine's through fixed tables. Feed is the entry for a frame: screen size,
 * pointer, mouse buttons and wheel first, then the keys through FeedKeys, then gamepad 0. FeedKeys
 * takes its keyboard as an interface, so it can run on another source than the window. Without
 * focus, buttons and keys are written as up and the pad as absent, so nothing held stays down
 * after the player switches away.
 */
using BusMission.Engine.Input;
using Raylib_cs;
using MouseButton = BusMission.Engine.Input.MouseButton;

namespace BusMission.Platform;

/// <summary>Feeds the engine's input model from the window: mouse (its left button as one touch), keys, gamepad 0.</summary>
public static class DesktopInput
{
    /// <summary>
    /// A key missing here never reaches the engine. Each Raylib key may appear once only, because
    /// ByRaylibKey is built from this table and ToDictionary throws on a duplicate.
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
        (Key.Digit0, KeyboardKey.Zero), (Key.Digit5, KeyboardKey.Five), (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven),
        (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
        (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
        (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
        (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        (Key.Keypad0, KeyboardKey.Kp0), (Key.Keypad1, KeyboardKey.Kp1), (Key.Keypad2, KeyboardKey.Kp2), (Key.Keypad3, KeyboardKey.Kp3),
        (Key.Keypad4, KeyboardKey.Kp4), (Key.Keypad5, KeyboardKey.Kp5), (Key.Keypad6, KeyboardKey.Kp6), (Key.Keypad7, KeyboardKey.Kp7),
        (Key.Keypad8, KeyboardKey.Kp8), (Key.Keypad9, KeyboardKey.Kp9), (Key.KeypadDecimal, KeyboardKey.KpDecimal),
        (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadSubtract, KeyboardKey.KpSubtract),
        (Key.KeypadAdd, KeyboardKey.KpAdd), (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadEqual, KeyboardKey.KpEqual),
    };

    /// <summary>
    /// Face buttons are matched by position, so South is the lower one of the right-hand group.
    /// LeftTrigger1 and RightTrigger1 are the bumpers; the analog triggers are read as axes in
    /// Feed.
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
    /// Raylib's enum is written in full because the using alias above gives the short name to the
    /// engine's.
    /// </summary>
    private static readonly (MouseButton Button, Raylib_cs.MouseButton Rl)[] MouseMap =
    {
        (MouseButton.Left, Raylib_cs.MouseButton.Left), (MouseButton.Right, Raylib_cs.MouseButton.Right), (MouseButton.Middle, Raylib_cs.MouseButton.Middle),
    };

    /// <summary>
    /// The reverse lookup for queued presses, which arrive as Raylib keys. Static fields initialise
    /// in textual order, so this must stay below KeyMap.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylibKey = KeyMap.ToDictionary(m => m.Rl, m => m.Key);

    /// <summary>The keyboard as the window reports it: which keys are down now, and the keys pressed since the last frame.</summary>
    public interface IKeyboard
    {
        bool IsDown(KeyboardKey key);

        /// <summary>The next key pressed since the last frame, <see cref="KeyboardKey.Null"/> when none is left.</summary>
        KeyboardKey NextPressed();
    }

    private sealed class WindowKeyboard : IKeyboard
    {
        public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);
        /// <summary>
        /// Each call takes one key off Raylib's queue; an empty queue gives 0, which is
        /// KeyboardKey.Null and ends the loop in FeedKeys.
        /// </summary>
        public KeyboardKey NextPressed() => (KeyboardKey)Raylib.GetKeyPressed();
    }

    private static readonly WindowKeyboard Window = new();

    /// <summary>
    /// The keys of this frame. A key pressed and let go between two frames is down in neither
    /// look at the keyboard, but it is in the window's list of presses: it reaches the engine as a
    /// press that has already ended, which the engine keeps for one frame.
    /// </summary>
    public static void FeedKeys(InputState input, IKeyboard keyboard, bool focused)
    {
        // Presses go in before the held state. For a quick tap this sets the key to true and the
        // loop below sets it to false, giving a press and a release; in the other order the key
        // would be left down. Without focus the queue is still emptied, but its presses are
        // dropped.
        for (var k = keyboard.NextPressed(); k != KeyboardKey.Null; k = keyboard.NextPressed())
            if (focused && ByRaylibKey.TryGetValue(k, out var key)) input.SetKey(key, true);
        // Writes every mapped key, not just changed ones, so losing focus releases whatever was
        // held.
        foreach (var (k, rl) in KeyMap) input.SetKey(k, focused && keyboard.IsDown(rl));
    }

    /// <summary>The raw devices of this frame; what they mean (the bindings, the player's keys) is the engine's.</summary>
    public static void Feed(InputState input, bool focused)
    {
        input.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The position is passed on with or without focus; only the press depends on it. The left
        // button is also sent as a mouse button by the next line.
        input.SetPointer(Raylib.GetMousePosition(), focused && Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        foreach (var (b, rl) in MouseMap) input.SetMouseButton(b, focused && Raylib.IsMouseButtonDown(rl));
        input.Wheel = Raylib.GetMouseWheelMove();
        FeedKeys(input, Window, focused);

        // Losing focus looks the same to the engine as unplugging the pad: not connected, buttons
        // up, axes at 0.
        var pad = focused && Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        foreach (var (b, rl) in PadMap) input.SetPadButton(b, pad && Raylib.IsGamepadButtonDown(0, rl));
        input.SetPadAxis(PadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0);
        input.SetPadAxis(PadAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0);
        input.SetPadAxis(PadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX) : 0);
        input.SetPadAxis(PadAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY) : 0);
        // Triggers rest at -1 and read 1 fully pulled; the engine wants 0 to 1.
        input.SetPadAxis(PadAxis.LeftTrigger, pad ? Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)) : 0);
        // The 0 for an absent pad bypasses Trigger, which would turn it into 0.5, a half-pulled
        // trigger.
        input.SetPadAxis(PadAxis.RightTrigger, pad ? Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)) : 0);
    }

    /// <summary>
    /// Maps -1 to 0, 0 to 0.5 and 1 to 1; the clamp holds readings slightly outside that range
    /// within 0 to 1.
    /// </summary>
    private static float Trigger(float v) => Math.Clamp((v + 1f) / 2f, 0f, 1f);
}
