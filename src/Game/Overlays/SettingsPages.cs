using System.Globalization;
using BusMission.Game.Input;
using BusMission.Game.Settings;
using BusMission.Game.Traffic;

namespace BusMission.Game.Overlays;

/// <summary>
/// What the settings card holds, page by page, in the order shown. A new setting is one line in
/// its page (its value kept in <see cref="GameSettings"/>); a new page is one more entry. The key
/// rows come from <see cref="GameInput.Rebindable"/>: a rebindable action gets its row by itself.
/// </summary>
public static class SettingsPages
{
    public static IReadOnlyList<SettingsPage> All { get; } = new SettingsPage[]
    {
        new("Sound",
            SettingsRow.Volume("Master volume", s => s.MasterVolume, (s, v) => s.MasterVolume = v),
            SettingsRow.Volume("Music volume", s => s.MusicVolume, (s, v) => s.MusicVolume = v),
            SettingsRow.Volume("Effects volume", s => s.EffectsVolume, (s, v) => s.EffectsVolume = v)),
        new("Display",
            SettingsRow.Toggle("Full screen", s => s.Fullscreen, (s, v) => s.Fullscreen = v),
            SettingsRow.Toggle("Vsync", s => s.Vsync, (s, v) => s.Vsync = v),
            SettingsRow.Choice("Frame-rate cap", GameSettings.FrameRateCaps, s => s.FrameRateCap, (s, v) => s.FrameRateCap = v,
                cap => cap == 0 ? "None" : cap.ToString(CultureInfo.InvariantCulture), fallback: 1)),
        new("Graphics",
            SettingsRow.Choice("Quality", GraphicsQuality.Presets, s => s.Quality, GraphicsQuality.ApplyPreset, fallback: 2),
            SettingsRow.Toggle("Multisampling", s => s.Multisampling, (s, v) => Custom(s, () => s.Multisampling = v)),
            SettingsRow.Choice("Draw distance", GraphicsQuality.DrawDistances, s => s.DrawDistance, (s, v) => Custom(s, () => s.DrawDistance = v),
                d => d.ToString(CultureInfo.InvariantCulture) + " m", fallback: 2),
            SettingsRow.Toggle("Blob shadows", s => s.BlobShadows, (s, v) => Custom(s, () => s.BlobShadows = v)),
            SettingsRow.Toggle("World detail", s => s.Detail, (s, v) => Custom(s, () => s.Detail = v)),
            SettingsRow.Toggle("Sun shadows", s => s.SunShadows, (s, v) => Custom(s, () => s.SunShadows = v)),
            SettingsRow.Choice("Resolution scale", GraphicsQuality.ResolutionScales, s => s.ResolutionScale, (s, v) => s.ResolutionScale = v,
                v => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %", fallback: 4)),
        new("Driving",
            SettingsRow.Slider("Steering sensitivity", s => s.SteeringSensitivity, (s, v) => s.SteeringSensitivity = v,
                GameSettings.MinSteeringSensitivity, GameSettings.MaxSteeringSensitivity, 0.1f, v => v.ToString("0.0", CultureInfo.InvariantCulture)),
            SettingsRow.Toggle("Ghost of the best run", s => s.Ghost, (s, v) => s.Ghost = v),
            SettingsRow.Choice("Time of day", TimesOfDay.All, s => s.TimeOfDay, (s, v) => s.TimeOfDay = v, TimesOfDay.Label, fallback: 0)),
        new("Streets",
            SettingsRow.Choice("Traffic", TrafficDensities.All, s => s.Traffic, (s, v) => s.Traffic = v, TrafficDensities.Label, fallback: 2),
            SettingsRow.Toggle("People on the pavements", s => s.People, (s, v) => s.People = v)),
        new("Keys", KeyRows()),
    };

    /// <summary>One of the preset's settings changed by hand: the preset is whatever the five now match.</summary>
    private static void Custom(GameSettings s, Action change)
    {
        change();
        s.Quality = GraphicsQuality.Matching(s);
    }

    /// <summary>A row for every rebindable action, then the way back to the default keys.</summary>
    public static IReadOnlyList<SettingsRow> KeyRows() =>
        GameInput.Rebindable.Select(SettingsRow.Key)
            .Append(SettingsRow.Button("All the keys above", "Default keys", p => p.ResetKeys()))
            .ToArray();
}
