namespace BusMission.Engine.Input;

/// <summary>
/// Something the player does (accelerate, open the help card, go back), asked for by name instead
/// of by key. Each action is declared once, beside the code that reads it, with the bindings it
/// has until a game changes them in <see cref="InputBindings"/>; the name is the one saved with a
/// player's rebinding.
/// </summary>
public sealed class InputAction
{
    private readonly InputBinding[] _defaults;

    public InputAction(string name, params InputBinding[] defaults)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an input action needs a name", nameof(name));
        Name = name;
        _defaults = defaults.ToArray();
    }

    public string Name { get; }

    /// <summary>What the player reads for it (help card, settings); by default the name in words ("SteerLeft": "Steer left").</summary>
    public string Label
    {
        get => _label ??= Words(Name);
        init => _label = value;
    }

    private string? _label;

    /// <summary>The bindings the action has when nothing has rebound it.</summary>
    public IReadOnlyList<InputBinding> Defaults => _defaults;

    /// <summary>The first key among the defaults: the one a player's rebinding replaces (the arrows and pad stay).</summary>
    public Key PrimaryKey
    {
        get
        {
            foreach (var b in _defaults)
                if (b.Source == BindingSource.Key) return (Key)b.Code;
            return Key.None;
        }
    }

    public override string ToString() => Name;

    private static string Words(string name)
    {
        var b = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (i > 0 && char.IsUpper(c)) b.Append(' ').Append(char.ToLowerInvariant(c));
            else b.Append(c);
        }
        return b.ToString();
    }
}
