using BusMission.Engine.Input;

namespace BusMission.Game.Settings;

/// <summary>The keys a driving action can be bound to, by the name stored in settings.json.</summary>
public static class KeyNames
{
    public static readonly string[] Bindable =
    {
        "W", "A", "S", "D", "Q", "E", "R", "T", "H", "C", "M", "N", "B", "P",
        "Up", "Down", "Left", "Right", "Space", "LeftShift", "LeftControl", "LeftAlt", "Tab",
    };

    public static bool IsKnown(string name) => Bindable.Contains(name, StringComparer.Ordinal);

    public static Key ToKey(string name) => Enum.TryParse<Key>(name, out var k) ? k : Key.None;

    /// <summary>The next bindable key after <paramref name="name"/>, for a settings button that cycles.</summary>
    public static string Next(string name)
    {
        var i = Array.IndexOf(Bindable, name);
        return Bindable[(i + 1) % Bindable.Length];
    }
}
