namespace BusMission.Engine.Input;

/// <summary>
/// The binding table of one engine: action to its keys, mouse buttons, pad buttons and axes. An
/// action nobody has set uses its declared defaults; a game sets what it changes (a player's
/// rebinding) and can put every action back. Named axes ("Horizontal", "Vertical") are a pair of
/// actions, the negative and the positive half.
/// </summary>
public sealed class InputBindings
{
    private readonly Dictionary<InputAction, InputBinding[]> _table = new();
    private readonly Dictionary<string, (InputAction Negative, InputAction Positive)> _axes = new(StringComparer.Ordinal)
    {
        ["Horizontal"] = (StandardActions.MoveLeft, StandardActions.MoveRight),
        ["Vertical"] = (StandardActions.MoveDown, StandardActions.MoveUp),
    };

    /// <summary>What triggers the action now.</summary>
    public IReadOnlyList<InputBinding> Of(InputAction action) =>
        _table.TryGetValue(action, out var set) ? set : action.Defaults;

    /// <summary>The actions whose bindings were set here (a game sets every action it lets the player change).</summary>
    public IEnumerable<InputAction> Actions => _table.Keys;

    public void Set(InputAction action, IEnumerable<InputBinding> bindings) => _table[action] = bindings.Distinct().ToArray();

    /// <summary>Back to the action's declared defaults.</summary>
    public void Reset(InputAction action) => Set(action, action.Defaults);

    public void ResetAll()
    {
        foreach (var a in _table.Keys.ToArray()) _table[a] = a.Defaults.ToArray();
    }

    /// <summary>Put <paramref name="now"/> where <paramref name="old"/> was (at its place, so the order stays); false when the action lacked it.</summary>
    public bool Replace(InputAction action, InputBinding old, InputBinding now)
    {
        var list = Of(action).ToList();
        var i = list.IndexOf(old);
        if (i < 0) return false;
        list[i] = now;
        Set(action, list);
        return true;
    }

    public void Add(InputAction action, InputBinding binding)
    {
        if (Of(action).Contains(binding)) return;
        Set(action, Of(action).Append(binding));
    }

    public bool Remove(InputAction action, InputBinding binding)
    {
        if (!Of(action).Contains(binding)) return false;
        Set(action, Of(action).Where(b => b != binding));
        return true;
    }

    public bool IsBound(InputAction action, InputBinding binding) => Of(action).Contains(binding);

    /// <summary>Name a pair of actions as an axis, read with <see cref="InputState.GetAxis"/>.</summary>
    public void DefineAxis(string name, InputAction negative, InputAction positive) => _axes[name] = (negative, positive);

    public bool TryGetAxis(string name, out InputAction negative, out InputAction positive)
    {
        if (_axes.TryGetValue(name, out var pair))
        {
            (negative, positive) = pair;
            return true;
        }
        negative = positive = null!;
        return false;
    }
}
