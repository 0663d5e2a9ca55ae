using System.Numerics;

namespace BusMission.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, Enter, Escape, Backspace, Tab,
    H, C, R, T, M, P, F1, F11, F12, LeftShift, LeftAlt, LeftControl, Q, E, N, B,
    F, G, I, J, K, L, O, U, V, X, Y, Z, Digit1, Digit2, Digit3, Digit4, PageUp, PageDown,
    RightShift, RightControl, RightAlt, Minus, Equal,
    Digit0, Digit5, Digit6, Digit7, Digit8, Digit9,
    Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEnter, KeypadEqual,
    Count,
}

public enum PadButton { South, East, West, North, LeftBumper, RightBumper, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, Count }

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// Input as the engine sees it, fed by the host before each frame: touches (the desktop mouse
/// acts as one touch), keyboard, mouse buttons, one gamepad and a tilt stand-in. Screen positions
/// are in window pixels with the origin at the top left.
///
/// Components ask for actions (<see cref="Held"/>, <see cref="Pressed"/>, <see cref="Value"/>,
/// <c>Axis</c>) through their UI input layer, which answers only while nothing covers it;
/// <see cref="Bindings"/> says which keys, buttons and axes trigger each action. A press that
/// a card or button has handled is taken (<see cref="Consume"/>), so nothing else sees it this frame.
///
/// The desktop has no motion sensor, so the tilt actions (Q and E, or the gamepad's right stick,
/// sideways) tilt the "device" left and right: <see cref="Tilt"/> leans smoothly towards
/// ±<see cref="TiltStandInMax"/> while held and springs back to level when released.
/// </summary>
public sealed class InputState
{
    private const float StickDeadzone = 0.15f;
    private const float AxisHeld = 0.5f;

    // What the host fed (the set arrays), what this frame reads (taken at its start) and the frame before.
    private readonly bool[] _setKeys = new bool[(int)Key.Count];
    // Went down since the last frame began, even if up again by now: a tap shorter than a frame is still a press.
    private readonly bool[] _downKeys = new bool[(int)Key.Count];
    private readonly bool[] _downPad = new bool[(int)PadButton.Count];
    private readonly bool[] _downMouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _takenKeys = new bool[(int)Key.Count];
    private readonly bool[] _setPad = new bool[(int)PadButton.Count];
    private readonly bool[] _pad = new bool[(int)PadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)PadButton.Count];
    private readonly bool[] _takenPad = new bool[(int)PadButton.Count];
    private readonly bool[] _setMouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _mouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _prevMouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _takenMouse = new bool[(int)MouseButton.Count];
    private readonly float[] _setAxes = new float[(int)PadAxis.Count];
    private readonly float[] _axes = new float[(int)PadAxis.Count];
    private readonly float[] _prevAxes = new float[(int)PadAxis.Count];
    private readonly bool[] _takenAxes = new bool[(int)PadAxis.Count];
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _nextTouches = new();
    private Vector2 _pointer;
    private Vector2 _prevPointer;
    private bool _anyTaken;

    /// <summary>Which keys, buttons and axes trigger each action.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>Window size in pixels, for converting to the UI's reference pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool GamepadConnected { get; set; }

    /// <summary>
    /// Device tilt as a gravity-like vector: x is the sine of the sideways lean (negative to the
    /// left, positive to the right), y forward/back, z -1 when lying flat; -1 to 1.
    /// </summary>
    public Vector3 Tilt { get; set; } = new(0, 0, -1);

    /// <summary>How far the keyboard/stick stand-in leans the device (sine of about 45°).</summary>
    public const float TiltStandInMax = 0.7f;

    /// <summary>Whether the tilt actions drive <see cref="Tilt"/> (off where a real sensor feeds it).</summary>
    public bool TiltStandIn { get; set; } = true;

    private float _standInX;
    private bool _standInDriving;

    public Vector2 PointerPosition => _pointer;
    public Vector2 PointerDelta => _pointer - _prevPointer;
    public bool PointerDown => _mouse[(int)MouseButton.Left];
    public bool PointerPressed => _mouse[(int)MouseButton.Left] && !_prevMouse[(int)MouseButton.Left];
    public bool PointerReleased => !_mouse[(int)MouseButton.Left] && _prevMouse[(int)MouseButton.Left];

    /// <summary>Mouse wheel movement this frame.</summary>
    public float Wheel { get; set; }

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    // ---- fed by the host ----

    /// <summary>
    /// A key as the device reports it now. A key that went down and up again before the next frame
    /// reads as held for that one frame (pressed, then released in the frame after), so no tap is lost.
    /// </summary>
    public void SetKey(Key key, bool down)
    {
        _setKeys[(int)key] = down;
        if (down) _downKeys[(int)key] = true;
    }

    public void SetPadButton(PadButton b, bool down)
    {
        _setPad[(int)b] = down;
        if (down) _downPad[(int)b] = true;
    }
    public void SetPadAxis(PadAxis a, float v) => _setAxes[(int)a] = Math.Clamp(v, -1f, 1f);
    public void SetMouseButton(MouseButton b, bool down)
    {
        _setMouse[(int)b] = down;
        if (down) _downMouse[(int)b] = true;
    }

    /// <summary>The mouse: position in window pixels and whether its (left) button is held.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        _pointer = position;
        SetMouseButton(MouseButton.Left, down);
    }

    /// <summary>A real touch for this frame (touch screens); the mouse is fed through <see cref="SetPointer"/>.</summary>
    public void AddTouch(Touch t) => _nextTouches.Add(t);

    // ---- raw devices (the host's own keys, a settings card waiting for a key) ----

    public bool IsDown(Key key) => _keys[(int)key];

    /// <summary>Whether any key, mouse button or pad button is held now (a screen left on a key's press waits for its release).</summary>
    public bool AnyHeld => Array.IndexOf(_keys, true) >= 0 || Array.IndexOf(_mouse, true) >= 0 || Array.IndexOf(_pad, true) >= 0;
    public bool WasPressed(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool WasReleased(Key key) => !_keys[(int)key] && _prevKeys[(int)key];
    public bool IsDown(PadButton b) => _pad[(int)b];
    public bool WasPressed(PadButton b) => _pad[(int)b] && !_prevPad[(int)b];
    public bool IsDown(MouseButton b) => _mouse[(int)b];

    /// <summary>An axis as the pad reports it: sticks -1 to 1 with a small dead zone, triggers 0 to 1.</summary>
    public float Axis(PadAxis a) => AxisNow(a, _axes);

    // ---- actions ----

    /// <summary>Some binding of the action is held (an axis past half way), and no one has taken it this frame.</summary>
    public bool Held(InputAction action)
    {
        var set = Bindings.Of(action);
        for (var i = 0; i < set.Count; i++)
            if (!IsTaken(set[i]) && Level(set[i], previous: false) >= AxisHeld) return true;
        return false;
    }

    /// <summary>Some binding of the action went down this frame, and no one has taken it.</summary>
    public bool Pressed(InputAction action) => PressedEdge(action, evenIfTaken: false);

    /// <summary>
    /// Some binding of the action went down this frame, even if a card or button took it: for
    /// telling that the player uses keys, not for acting on the press.
    /// </summary>
    public bool PressedThisFrame(InputAction action) => PressedEdge(action, evenIfTaken: true);

    public bool Released(InputAction action)
    {
        var set = Bindings.Of(action);
        for (var i = 0; i < set.Count; i++)
            if (!IsTaken(set[i]) && Level(set[i], previous: false) < AxisHeld && Level(set[i], previous: true) >= AxisHeld) return true;
        return false;
    }

    /// <summary>How far the action is asked for, 0 to 1: 1 for a held key or button, the travel of an axis.</summary>
    public float Value(InputAction action, BindingFilter filter = BindingFilter.Any)
    {
        var set = Bindings.Of(action);
        var v = 0f;
        for (var i = 0; i < set.Count; i++)
        {
            var b = set[i];
            if (filter == BindingFilter.Digital && b.IsAnalog) continue;
            if (filter == BindingFilter.Analog && !b.IsAnalog) continue;
            if (IsTaken(b)) continue;
            v = MathF.Max(v, Level(b, previous: false));
        }
        return v;
    }

    /// <summary>The positive action less the negative one, -1 to 1.</summary>
    public float Axis(InputAction negative, InputAction positive, BindingFilter filter = BindingFilter.Any) =>
        Math.Clamp(Value(positive, filter) - Value(negative, filter), -1f, 1f);

    /// <summary>A named axis of <see cref="Bindings"/> ("Horizontal", "Vertical"), -1 to 1; 0 for an unknown name.</summary>
    public float GetAxis(string name) =>
        Bindings.TryGetAxis(name, out var negative, out var positive) ? Axis(negative, positive) : 0f;

    /// <summary>Take the action's keys and buttons for the rest of the frame: nothing else sees them pressed or held.</summary>
    public void Consume(InputAction action)
    {
        var set = Bindings.Of(action);
        for (var i = 0; i < set.Count; i++)
        {
            var b = set[i];
            switch (b.Source)
            {
                case BindingSource.Key: _takenKeys[b.Code] = true; break;
                case BindingSource.PadButton: _takenPad[b.Code] = true; break;
                case BindingSource.Mouse: _takenMouse[b.Code] = true; break;
                default: _takenAxes[b.Code] = true; break;
            }
        }
        _anyTaken = true;
    }

    private bool PressedEdge(InputAction action, bool evenIfTaken)
    {
        var set = Bindings.Of(action);
        for (var i = 0; i < set.Count; i++)
        {
            var b = set[i];
            if (!evenIfTaken && IsTaken(b)) continue;
            if (Level(b, previous: false) >= AxisHeld && Level(b, previous: true) < AxisHeld) return true;
        }
        return false;
    }

    private bool IsTaken(InputBinding b)
    {
        if (!_anyTaken) return false;
        return b.Source switch
        {
            BindingSource.Key => _takenKeys[b.Code],
            BindingSource.PadButton => _takenPad[b.Code],
            BindingSource.Mouse => _takenMouse[b.Code],
            _ => _takenAxes[b.Code],
        };
    }

    private float Level(InputBinding b, bool previous)
    {
        switch (b.Source)
        {
            case BindingSource.Key: return (previous ? _prevKeys : _keys)[b.Code] ? 1f : 0f;
            case BindingSource.PadButton: return (previous ? _prevPad : _pad)[b.Code] ? 1f : 0f;
            case BindingSource.Mouse: return (previous ? _prevMouse : _mouse)[b.Code] ? 1f : 0f;
            default:
                var v = AxisNow((PadAxis)b.Code, previous ? _prevAxes : _axes) * b.Direction;
                return v > 0f ? v : 0f;
        }
    }

    private static float AxisNow(PadAxis a, float[] axes)
    {
        var v = axes[(int)a];
        // Triggers rest at 0; sticks wander a little around the middle.
        if (a is PadAxis.LeftTrigger or PadAxis.RightTrigger) return v;
        return MathF.Abs(v) < StickDeadzone ? 0f : v;
    }

    /// <summary>
    /// Step 2 of the frame: this frame's keys, buttons and axes are what the host fed (edges are
    /// measured against the frame before, and stay readable until the next frame), nothing is
    /// taken yet; then the mouse-as-touch and the tilt stand-in.
    /// </summary>
    internal void BeginFrame(float deltaSeconds = 1f / 60f)
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_pad, _prevPad, _pad.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        Array.Copy(_axes, _prevAxes, _axes.Length);
        Latch(_setKeys, _downKeys, _keys);
        Latch(_setPad, _downPad, _pad);
        Latch(_setMouse, _downMouse, _mouse);
        Array.Copy(_setAxes, _axes, _axes.Length);
        if (_anyTaken)
        {
            Array.Clear(_takenKeys);
            Array.Clear(_takenPad);
            Array.Clear(_takenMouse);
            Array.Clear(_takenAxes);
            _anyTaken = false;
        }
        UpdateTiltStandIn(deltaSeconds);
        _touches.Clear();
        if (_nextTouches.Count > 0)
        {
            _touches.AddRange(_nextTouches);
            _nextTouches.Clear();
        }
        else if (PointerDown || _prevMouse[(int)MouseButton.Left])
        {
            var delta = _pointer - _prevPointerSeen;
            var phase = PointerPressed ? TouchPhase.Began
                : !PointerDown ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(0, _pointer, phase == TouchPhase.Began ? Vector2.Zero : delta, phase));
        }
        _prevPointerSeen = _pointer;
    }

    private static void Latch(bool[] set, bool[] wentDown, bool[] frame)
    {
        for (var i = 0; i < frame.Length; i++) frame[i] = set[i] || wentDown[i];
        Array.Clear(wentDown);
    }

    /// <summary>End of the frame.</summary>
    internal void EndFrame()
    {
        _prevPointer = _pointer;
        Wheel = 0;
    }

    private Vector2 _prevPointerSeen;

    private void UpdateTiltStandIn(float dt)
    {
        if (!TiltStandIn) return;
        var target = Axis(StandardActions.TiltLeft, StandardActions.TiltRight) * TiltStandInMax;
        // Ease towards the lean while held; a slightly quicker spring back when let go.
        var rate = target != 0f ? 7f : 9f;
        _standInX += (target - _standInX) * (1f - MathF.Exp(-rate * MathF.Max(0f, dt)));
        if (MathF.Abs(_standInX) < 1e-4f && target == 0f) _standInX = 0f;
        // Idle and level: leave Tilt to whoever sets it (tests, a real sensor).
        if (_standInX == 0f && target == 0f && !_standInDriving) return;
        _standInDriving = _standInX != 0f || target != 0f;
        Tilt = new Vector3(_standInX, 0f, -MathF.Sqrt(1f - _standInX * _standInX));
    }
}
