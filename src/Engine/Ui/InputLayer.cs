using BusMission.Engine.Input;

namespace BusMission.Engine.Ui;

/// <summary>
/// One level of the UI's input stack: the screen underneath (<see cref="UiSystem.Base"/>) or a
/// card, overlay, question or advert shown over it. Input goes to the top layer only: its buttons
/// take the pointer, the focus keys and their shortcuts, and what is read through it answers
/// only while it has the input. Layers stack by <see cref="Order"/> (the draw order of their card,
/// so what is drawn on top takes the keys), then by when they were shown.
/// </summary>
public sealed class InputLayer
{
    private static readonly IReadOnlyList<Touch> NoTouches = Array.Empty<Touch>();
    private readonly Func<int>? _order;
    private readonly int _fixedOrder;
    private UiSystem? _ui;
    private InputState? _input;

    /// <summary>A layer at a fixed order.</summary>
    public InputLayer(string name, int order, SceneObject? root = null)
    {
        Name = name;
        _fixedOrder = order;
        Root = root;
    }

    /// <summary>A layer whose order is read when it is compared (a card's sort order).</summary>
    public InputLayer(string name, Func<int> order, SceneObject? root)
    {
        Name = name;
        _order = order;
        Root = root;
    }

    public string Name { get; }

    /// <summary>The layer's buttons are those under this object; the base layer owns every button no shown layer claims.</summary>
    public SceneObject? Root { get; }

    public int Order => _order?.Invoke() ?? _fixedOrder;

    /// <summary>Arrow keys and the d-pad move the focus among its buttons (off where the arrows steer).</summary>
    public bool KeyboardFocus { get; set; } = true;

    /// <summary>On the stack now.</summary>
    public bool IsShown => _ui is not null && _ui.Contains(this);

    /// <summary>
    /// This layer gets the input: it is the top of the stack, or, not shown, it would go on top if
    /// it were shown now (a card's own open key is read through it while it is hidden).
    /// </summary>
    public bool HasInput => _ui is not null && _ui.Sees(this);

    internal void Attach(UiSystem ui, InputState input)
    {
        _ui ??= ui;
        _input ??= input;
    }

    public bool Pressed(InputAction action) => HasInput && _input!.Pressed(action);
    public bool Held(InputAction action) => HasInput && _input!.Held(action);
    public bool Released(InputAction action) => HasInput && _input!.Released(action);
    public float Value(InputAction action, BindingFilter filter = BindingFilter.Any) => HasInput ? _input!.Value(action, filter) : 0f;

    public float Axis(InputAction negative, InputAction positive, BindingFilter filter = BindingFilter.Any) =>
        HasInput ? _input!.Axis(negative, positive, filter) : 0f;

    public float GetAxis(string name) => HasInput ? _input!.GetAxis(name) : 0f;

    /// <summary>The mouse wheel's turn this frame (positive away from the player) while the layer has the input.</summary>
    public float Wheel => HasInput ? _input!.Wheel : 0f;

    /// <summary>How far the mouse moved this frame (window pixels) while the layer has the input.</summary>
    public System.Numerics.Vector2 PointerDelta => HasInput ? _input!.PointerDelta : System.Numerics.Vector2.Zero;

    /// <summary>Touches (the mouse is one) while the layer has the input; none otherwise.</summary>
    public IReadOnlyList<Touch> Touches => HasInput ? _input!.Touches : NoTouches;

    /// <summary>The device's tilt while the layer has the input; lying flat otherwise.</summary>
    public System.Numerics.Vector3 Tilt => HasInput ? _input!.Tilt : new(0, 0, -1);

    /// <summary>A raw key went down while the layer has the input (a settings card waiting for a key).</summary>
    public bool KeyPressed(Key key) => HasInput && _input!.WasPressed(key);

    /// <summary>A raw pad button went down while the layer has the input.</summary>
    public bool PadPressed(PadButton button) => HasInput && _input!.WasPressed(button);

    /// <summary>Pressed and handled here: the press is taken, so no layer below sees it later this frame.</summary>
    public bool Take(InputAction action)
    {
        if (!Pressed(action)) return false;
        _input!.Consume(action);
        // Esc sounds the same wherever it closes or leaves something.
        if (action == UiActions.Cancel) _ui?.BackTaken();
        return true;
    }

    /// <summary>The back sound, for a key of this layer's own that closes it as Esc would.</summary>
    public void PlayBack() => _ui?.BackTaken();

    public override string ToString() => $"{Name} ({Order})";
}
