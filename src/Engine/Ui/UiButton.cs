using System.Reflection;

namespace BusMission.Engine.Ui;

/// <summary>A public operation of a component, found by name when the scene is built.</summary>
public sealed class ButtonBinding
{
    private readonly MethodInfo _method;
    private readonly object?[]? _args;

    public ButtonBinding(Component target, string operation, int? argument = null)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Operation = operation;
        Argument = argument;
        var type = target.GetType();
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == operation && m.ReturnType == typeof(void)).ToArray();
        MethodInfo? found = argument is null
            ? candidates.FirstOrDefault(m => m.GetParameters().Length == 0)
            : candidates.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(int));
        _method = found ?? throw new InvalidOperationException(
            $"button binding: {type.Name} has no public operation {operation}({(argument is null ? "" : "int")})");
        _args = argument is null ? null : new object?[] { argument.Value };
    }

    public Component Target { get; }
    public string Operation { get; }
    public int? Argument { get; }

    public void Invoke() => _method.Invoke(Target, _args);

    public override string ToString() => Argument is null ? $"{Target.GetType().Name}.{Operation}()" : $"{Target.GetType().Name}.{Operation}({Argument})";
}

/// <summary>
/// A button: a rounded plate with an optional label and icon, which runs its bound operations in
/// order when clicked. It grows slightly on hover and darkens while pressed.
/// </summary>
public sealed class UiButton : UiElement
{
    private readonly List<ButtonBinding> _bindings = new();
    private readonly List<Action> _actions = new();

    public UiButton() => RaycastTarget = true;

    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 26;
    public Color Color { get; set; } = Color.Black;
    public Color LabelColor { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rounded;
    public string Icon { get; set; } = "";
    public bool Interactable { get; set; } = true;

    /// <summary>Arrow keys and the d-pad can move to this button.</summary>
    public bool FocusableByKeys { get; set; } = true;

    /// <summary>The action that presses this button while it is visible on the top layer (e.g. <see cref="UiActions.Cancel"/> on a back button).</summary>
    public Input.InputAction? Shortcut { get; set; }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused { get; internal set; }
    public int ClickCount { get; private set; }

    public IReadOnlyList<ButtonBinding> Bindings => _bindings;

    /// <summary>Bind a public operation by name; a name that does not exist fails here, at build time.</summary>
    public UiButton Bind(Component target, string operation, int? argument = null)
    {
        _bindings.Add(new ButtonBinding(target, operation, argument));
        return this;
    }

    /// <summary>Scene wiring that is not an operation of a component (show a panel, …).</summary>
    public UiButton OnClick(Action action)
    {
        _actions.Add(action);
        return this;
    }

    /// <summary>What a press of the button does while it is not interactable (a closed level shakes); nothing by default.</summary>
    public Action? Refused { get; set; }

    /// <summary>Run the bound operations, as a press would; a button that is not interactable runs <see cref="Refused"/> instead.</summary>
    public void Click()
    {
        if (!Interactable)
        {
            try { Refused?.Invoke(); }
            catch (Exception ex) { Log.Exception(this, "refused press", ex); }
            return;
        }
        ClickCount++;
        // A back button sounds like Esc, which presses it.
        if (Shortcut == UiActions.Cancel) Engine.Audio.PlayUiBack();
        else Engine.Audio.PlayUiClick();
        foreach (var b in _bindings.ToArray())
        {
            try { b.Invoke(); }
            catch (TargetInvocationException ex) { Log.Exception(b.Target, $"button {b}", ex.InnerException ?? ex); }
        }
        foreach (var a in _actions.ToArray())
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(this, "button action", ex); }
        }
    }

    public override string ToString() => $"{base.ToString()} [{Label}{Icon}]";
}
