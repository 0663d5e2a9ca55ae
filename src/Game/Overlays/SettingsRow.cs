using System.Globalization;
using BusMission.Engine.Input;
using BusMission.Game.Settings;

namespace BusMission.Game.Overlays;

public enum SettingsRowKind
{
    /// <summary>Minus, the value, plus.</summary>
    Stepper,

    /// <summary>Minus, a track to drag (or step with the keys while it has the focus), plus, the value.</summary>
    Slider,

    /// <summary>The value and a switch.</summary>
    Toggle,

    /// <summary>The key of a rebindable action, which waits for the next key when pressed.</summary>
    Key,

    /// <summary>One button that does something (default keys).</summary>
    Button,
}

/// <summary>
/// One line of the settings card: its label and what it shows and changes in the settings.
/// A line of <see cref="SettingsPages"/> makes one: <c>SettingsRow.Toggle("Vsync", s =&gt; s.Vsync, (s, v) =&gt; s.Vsync = v)</c>.
/// </summary>
public sealed class SettingsRow
{
    private SettingsRow(string label, SettingsRowKind kind)
    {
        Label = label;
        Kind = kind;
    }

    public string Label { get; }
    public SettingsRowKind Kind { get; }

    /// <summary>The value shown for the settings (steppers and toggles).</summary>
    public Func<GameSettings, string> Value { get; private init; } = _ => "";

    /// <summary>A step down (-1) or up (+1); a toggle flips either way.</summary>
    public Action<GameSettings, int>? Change { get; private init; }

    /// <summary>A slider's place between its least and most, 0 to 1, for its track.</summary>
    public Func<GameSettings, float>? Fraction { get; private init; }

    /// <summary>Set a slider to a place on its track, 0 to 1 (what a drag does).</summary>
    public Action<GameSettings, float>? SetFraction { get; private init; }

    /// <summary>The action whose key a key row shows and rebinds.</summary>
    public InputAction? Action { get; private init; }

    /// <summary>The caption of a button row's button.</summary>
    public string ButtonLabel { get; private init; } = "";

    /// <summary>What a button row's button does.</summary>
    public Action<SettingsPanel>? Press { get; private init; }

    /// <summary>A volume from 0 to 1: dragged to the percent, stepped by a tenth; shown as a percentage.</summary>
    public static SettingsRow Volume(string label, Func<GameSettings, float> get, Action<GameSettings, float> set) =>
        Slider(label, get, set, 0f, 1f, 0.1f, v => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %", fine: 0.01f);

    /// <summary>
    /// A number from <paramref name="min"/> to <paramref name="max"/>: stepped by <paramref name="step"/>
    /// (the minus and plus buttons, or the arrows on its track), dragged along its track to the nearest
    /// <paramref name="fine"/> (the step when not given).
    /// </summary>
    public static SettingsRow Slider(string label, Func<GameSettings, float> get, Action<GameSettings, float> set, float min, float max, float step, Func<float, string> show,
        float fine = 0f)
    {
        var grain = fine > 0f ? fine : step;
        return new(label, SettingsRowKind.Slider)
        {
            Value = s => show(get(s)),
            Change = (s, dir) =>
            {
                var v = min + MathF.Round((get(s) + dir * step - min) / step) * step;
                set(s, MathF.Round(Math.Clamp(v, min, max), 4));
            },
            Fraction = s => max > min ? Math.Clamp((get(s) - min) / (max - min), 0f, 1f) : 0f,
            SetFraction = (s, f) =>
            {
                var v = min + MathF.Round(Math.Clamp(f, 0f, 1f) * (max - min) / grain) * grain;
                set(s, MathF.Round(Math.Clamp(v, min, max), 4));
            },
        };
    }

    /// <summary>
    /// One of <paramref name="options"/>, stepped through in order and round; a value not among
    /// them steps from option <paramref name="fallback"/>.
    /// </summary>
    public static SettingsRow Choice<T>(string label, IReadOnlyList<T> options, Func<GameSettings, T> get, Action<GameSettings, T> set, Func<T, string>? show = null, int fallback = 0)
    {
        var name = show ?? (v => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");
        return new(label, SettingsRowKind.Stepper)
        {
            Value = s => name(get(s)),
            Change = (s, dir) =>
            {
                var i = IndexOf(options, get(s));
                if (i < 0) i = fallback;
                set(s, options[((i + dir) % options.Count + options.Count) % options.Count]);
            },
        };
    }

    public static SettingsRow Toggle(string label, Func<GameSettings, bool> get, Action<GameSettings, bool> set, string on = "On", string off = "Off") =>
        new(label, SettingsRowKind.Toggle)
        {
            Value = s => get(s) ? on : off,
            Change = (s, _) => set(s, !get(s)),
        };

    public static SettingsRow Key(InputAction action) => new(action.Label, SettingsRowKind.Key) { Action = action };

    public static SettingsRow Button(string label, string button, Action<SettingsPanel> press) =>
        new(label, SettingsRowKind.Button) { ButtonLabel = button, Press = press };

    private static int IndexOf<T>(IReadOnlyList<T> options, T value)
    {
        for (var i = 0; i < options.Count; i++)
            if (EqualityComparer<T>.Default.Equals(options[i], value)) return i;
        return -1;
    }
}

/// <summary>A page of the settings card: a tab at the top and its rows, scrolled when they do not fit.</summary>
public sealed record SettingsPage(string Title, IReadOnlyList<SettingsRow> Rows)
{
    public SettingsPage(string title, params SettingsRow[] rows) : this(title, (IReadOnlyList<SettingsRow>)rows) { }
}
