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
    Count,
}

public enum PadButton { South, East, West, North, LeftBumper, RightBumper, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight, Count }

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// Input as the engine sees it, fed by the host before each frame: touches (the desktop mouse
/// acts as one touch), keyboard, one gamepad and a tilt stand-in. Screen positions are in window
/// pixels with the origin at the top left.
///
/// The desktop has no motion sensor, so Q and E (or the gamepad's right stick, sideways) tilt the
/// "device" left and right: <see cref="Tilt"/> leans smoothly towards ±<see cref="TiltStandInMax"/>
/// while held and springs back to level when released.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _pad = new bool[(int)PadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)PadButton.Count];
    private readonly float[] _axes = new float[(int)PadAxis.Count];
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _nextTouches = new();
    private Vector2 _pointer;
    private Vector2 _prevPointer;
    private bool _pointerDown;
    private bool _prevPointerDown;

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

    /// <summary>Whether Q/E and the right stick drive <see cref="Tilt"/> (off where a real sensor feeds it).</summary>
    public bool TiltStandIn { get; set; } = true;

    private float _standInX;
    private bool _standInDriving;

    public Vector2 PointerPosition => _pointer;
    public Vector2 PointerDelta => _pointer - _prevPointer;
    public bool PointerDown => _pointerDown;
    public bool PointerPressed => _pointerDown && !_prevPointerDown;
    public bool PointerReleased => !_pointerDown && _prevPointerDown;

    /// <summary>Mouse wheel movement this frame.</summary>
    public float Wheel { get; set; }

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    // ---- fed by the host ----

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;
    public void SetPadButton(PadButton b, bool down) => _pad[(int)b] = down;
    public void SetPadAxis(PadAxis a, float v) => _axes[(int)a] = Math.Clamp(v, -1f, 1f);

    /// <summary>The mouse: position in window pixels and whether its button is held.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        _pointer = position;
        _pointerDown = down;
    }

    /// <summary>A real touch for this frame (touch screens); the mouse is fed through <see cref="SetPointer"/>.</summary>
    public void AddTouch(Touch t) => _nextTouches.Add(t);

    // ---- read by components ----

    public bool IsDown(Key key) => _keys[(int)key];
    public bool WasPressed(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool WasReleased(Key key) => !_keys[(int)key] && _prevKeys[(int)key];
    public bool IsDown(PadButton b) => _pad[(int)b];
    public bool WasPressed(PadButton b) => _pad[(int)b] && !_prevPad[(int)b];
    public float Axis(PadAxis a) => _axes[(int)a];

    /// <summary>"Horizontal" and "Vertical" from arrows/WASD and the left stick, -1 to 1.</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal":
                {
                    var k = (IsDown(Key.Right) || IsDown(Key.D) ? 1f : 0f) - (IsDown(Key.Left) || IsDown(Key.A) ? 1f : 0f);
                    var s = Deadzone(_axes[(int)PadAxis.LeftX]);
                    return Math.Clamp(k + s, -1f, 1f);
                }
            case "Vertical":
                {
                    var k = (IsDown(Key.Up) || IsDown(Key.W) ? 1f : 0f) - (IsDown(Key.Down) || IsDown(Key.S) ? 1f : 0f);
                    var s = -Deadzone(_axes[(int)PadAxis.LeftY]);
                    return Math.Clamp(k + s, -1f, 1f);
                }
            default:
                return 0f;
        }
    }

    /// <summary>Step 2 of the frame: edges, the mouse-as-touch and the tilt stand-in.</summary>
    internal void BeginFrame(float deltaSeconds = 1f / 60f)
    {
        UpdateTiltStandIn(deltaSeconds);
        _touches.Clear();
        if (_nextTouches.Count > 0)
        {
            _touches.AddRange(_nextTouches);
            _nextTouches.Clear();
        }
        else if (_pointerDown || _prevPointerDown)
        {
            var delta = _pointer - _prevPointerSeen;
            var phase = _pointerDown && !_prevPointerDown ? TouchPhase.Began
                : !_pointerDown ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(0, _pointer, phase == TouchPhase.Began ? Vector2.Zero : delta, phase));
        }
        _prevPointerSeen = _pointer;
    }

    /// <summary>End of the frame: edges are measured frame to frame.</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_pad, _prevPad, _pad.Length);
        _prevPointer = _pointer;
        _prevPointerDown = _pointerDown;
        Wheel = 0;
    }

    private Vector2 _prevPointerSeen;

    private void UpdateTiltStandIn(float dt)
    {
        if (!TiltStandIn) return;
        var target = 0f;
        if (IsDown(Key.Q)) target -= TiltStandInMax;
        if (IsDown(Key.E)) target += TiltStandInMax;
        target += Deadzone(_axes[(int)PadAxis.RightX]) * TiltStandInMax;
        target = Math.Clamp(target, -TiltStandInMax, TiltStandInMax);
        // Ease towards the lean while held; a slightly quicker spring back when let go.
        var rate = target != 0f ? 7f : 9f;
        _standInX += (target - _standInX) * (1f - MathF.Exp(-rate * MathF.Max(0f, dt)));
        if (MathF.Abs(_standInX) < 1e-4f && target == 0f) _standInX = 0f;
        // Idle and level: leave Tilt to whoever sets it (tests, a real sensor).
        if (_standInX == 0f && target == 0f && !_standInDriving) return;
        _standInDriving = _standInX != 0f || target != 0f;
        Tilt = new Vector3(_standInX, 0f, -MathF.Sqrt(1f - _standInX * _standInX));
    }

    private static float Deadzone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}
