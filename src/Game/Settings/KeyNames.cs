using System.Collections.Frozen;
using BusMission.Engine.Input;

namespace BusMission.Game.Settings;

/// <summary>The keys a driving action can be bound to, by the name stored in settings.json (the key's own name).</summary>
public static class KeyNames
{
    /// <summary>Help, full screen and the screenshot: the same in every scene, never bound to anything else.</summary>
    public static IReadOnlyList<Key> Reserved { get; } = [Key.F1, Key.F11, Key.F12];

    /// <summary>Every letter, digit, arrow, Space, Enter, Tab, Backspace, Shift, Ctrl, Alt, the punctuation keys and the keypad.</summary>
    public static IReadOnlyList<string> Bindable { get; } = Letters()
        .Concat(new[] { "Digit0", "Digit1", "Digit2", "Digit3", "Digit4", "Digit5", "Digit6", "Digit7", "Digit8", "Digit9" })
        .Concat(new[] { "Up", "Down", "Left", "Right", "Space", "Enter", "Tab", "Backspace" })
        .Concat(new[] { "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt" })
        .Concat(new[] { "Minus", "Equal", "Comma", "Period", "Slash", "Semicolon", "Apostrophe", "LeftBracket", "RightBracket", "Backslash", "Grave" })
        .Concat(Enumerable.Range(0, 10).Select(i => "Keypad" + i))
        .Concat(new[] { "KeypadDecimal", "KeypadDivide", "KeypadMultiply", "KeypadSubtract", "KeypadAdd", "KeypadEnter", "KeypadEqual" })
        .ToArray();

    private static readonly FrozenSet<string> Known = Bindable.ToFrozenSet(StringComparer.Ordinal);

    public static bool IsKnown(string name) => Known.Contains(name);

    public static bool IsReserved(Key key) => Reserved.Contains(key);

    public static Key ToKey(string name) => Known.Contains(name) && Enum.TryParse<Key>(name, out var k) ? k : Key.None;

    private static IEnumerable<string> Letters()
    {
        for (var c = 'A'; c <= 'Z'; c++) yield return c.ToString();
    }
}
