using BusMission.Engine;

namespace BusMission.Game.Settings;

/// <summary>
/// The settings of one run: loaded at start, applied to the engine's volumes and its binding
/// table (the player's driving keys), saved on every change. The desktop host listens to
/// <see cref="Changed"/> for the display settings.
/// </summary>
public sealed class SettingsService
{
    private GameEngine? _engine;
    private Action<string>? _notice;

    public GameSettings Current { get; private set; } = new();

    /// <summary>Where the settings are kept; null keeps them in memory only (tests).</summary>
    public string? FilePath { get; private set; }

    public event Action<GameSettings>? Changed;

    /// <summary>The traffic asked for on the command line: wins over the settings for this run.</summary>
    public Traffic.TrafficDensity? TrafficOverride { get; set; }

    /// <summary>How busy the streets of the next driving scene are.</summary>
    public Traffic.TrafficDensity Traffic => TrafficOverride ?? Current.Traffic;

    /// <summary>The time of day asked for on the command line (or a replay's): wins over the settings for this run.</summary>
    public TimeOfDay? TimeOfDayOverride { get; set; }

    /// <summary>Runs that must look the same every time (headless, screenshots, replays): never the computer's clock.</summary>
    public bool FixedTime { get; set; }

    /// <summary>The time the next scene is shown at; a fixed run shows the day unless told otherwise.</summary>
    public TimeOfDay TimeOfDay => TimeOfDayOverride ?? (FixedTime && Current.TimeOfDay == TimeOfDay.Clock ? TimeOfDay.Day : Current.TimeOfDay);

    /// <summary>The scene's light level for the time of day, at this hour of the computer's clock.</summary>
    public float Daylight(TimeSpan hour) => TimesOfDay.Daylight(TimeOfDay, hour);

    public static SettingsService Of(GameEngine engine) => engine.Service<SettingsService>();

    /// <summary>Load the settings file (if any) and apply it to this engine.</summary>
    public static SettingsService Install(GameEngine engine, string? filePath, Action<string>? notice = null, Engine.Storage.FolderLock? folderLock = null)
    {
        var s = Of(engine);
        s._engine = engine;
        s._notice = notice;
        s.FilePath = filePath;
        s.Current = filePath is null ? new GameSettings() : GameSettings.Load(filePath, notice, folderLock);
        s._unsetToSay = s.Current.LeftUnset.Count > 0;
        s.Apply();
        return s;
    }

    private bool _unsetToSay;

    /// <summary>
    /// Once, the line to show the player when loading left new actions without a key (their keys
    /// were the player's own choices for other actions); false when there is none, or it was taken.
    /// </summary>
    public bool TakeUnsetMessage(out string line, out string detail)
    {
        line = detail = "";
        if (!_unsetToSay) return false;
        _unsetToSay = false;
        var labels = Current.LeftUnset.Select(n => Input.GameInput.Find(n)?.Label ?? n);
        line = Current.LeftUnset.Count == 1 ? "A new action has no key yet" : "New actions have no key yet";
        detail = $"{string.Join(", ", labels)}: your own keys kept theirs. Settings, Keys";
        return true;
    }

    /// <summary>Change the settings, apply and save them.</summary>
    public void Update(Action<GameSettings> change)
    {
        change(Current);
        Apply();
        Save();
        Changed?.Invoke(Current);
    }

    /// <summary>Save again if the last save failed (at quit).</summary>
    public void RetryPending()
    {
        if (_unsaved) Save();
    }

    /// <summary>What to say at quit when the settings could not be saved, or null.</summary>
    public string? UnsavedReport() =>
        _unsaved ? $"the settings could not be saved: the game tried {FilePath}{(Current.SaveError is { } e ? $" ({e})" : "")}" : null;

    private bool _unsaved;

    private void Save()
    {
        if (FilePath is not null) _unsaved = !Current.Save(FilePath, _notice);
    }

    private void Apply()
    {
        if (_engine is null) return;
        Input.GameInput.Apply(_engine.Input.Bindings, Current);
        _engine.Audio.MasterVolume = Current.MasterVolume;
        _engine.Audio.MusicVolume = Current.MusicVolume;
        _engine.Audio.EffectsVolume = Current.EffectsVolume;
        Vehicles.VehiclePackage.Of(_engine).SteeringSensitivity = Current.SteeringSensitivity;
        Engine.Rendering.DetailLevel.Set(_engine, Current.Detail);
    }
}
