using BusMission.Engine.Input;

namespace BusMission.Game.Settings;

/// <summary>The pad buttons an action can be given, by the name stored in settings.json (the button's own name, "North").</summary>
public static class PadNames
{
    /// <summary>Every button but the pad's B (East), which backs out of a card and of choosing a key, as Esc does.</summary>
    public static IReadOnlyList<PadButton> Bindable { get; } = Enum.GetValues<PadButton>().Where(b => b is not (PadButton.East or PadButton.Count)).ToArray();

    public static bool IsKnown(string name) => ToButton(name) is not null;

    /// <summary>The button of a stored name; null for "" (left unset) or a name no bindable button has.</summary>
    public static PadButton? ToButton(string name) =>
        Enum.TryParse<PadButton>(name, out var b) && Bindable.Contains(b) && name == b.ToString() ? b : null;
}
