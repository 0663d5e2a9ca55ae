using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using BusMission.Engine.Input;
using BusMission.Engine.Storage;

namespace BusMission.Game.Settings;

/// <summary>
/// The player's settings, kept in settings.json beside the progress: volumes, display, graphics,
/// steering and the keys. Read leniently (a bad or missing value falls back to its default) and written
/// like the progress file, through <see cref="AtomicFile"/>.
/// </summary>
public sealed class GameSettings
{
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.8f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Fullscreen { get; set; }
    public bool Vsync { get; set; } = true;

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameRateCap { get; set; } = 60;

    /// <summary>How busy the streets are; "off" is the empty world.</summary>
    public Traffic.TrafficDensity Traffic { get; set; } = Game.Traffic.TrafficDensity.Normal;

    /// <summary>The hour the world is shown at: day, dusk, night, or the computer's clock's.</summary>
    public TimeOfDay TimeOfDay { get; set; } = TimeOfDay.Day;

    /// <summary>People strolling the pavements (with any traffic but "off").</summary>
    public bool People { get; set; } = true;

    /// <summary>A see-through bus driving the level's best run beside the player's, with the time against it at the stop and the drop-off.</summary>
    public bool Ghost { get; set; } = true;

    /// <summary>The graphics preset (<see cref="GraphicsQuality"/>): Low, Medium, High, or Custom when set by hand.</summary>
    public string Quality { get; set; } = GraphicsQuality.High;

    /// <summary>Smoothed edges (4x multisampling).</summary>
    public bool Multisampling { get; set; } = true;

    /// <summary>How far the world is drawn, metres: one of <see cref="GraphicsQuality.DrawDistances"/>.</summary>
    public int DrawDistance { get; set; } = 800;

    /// <summary>Soft dark blobs under vehicles and walkers.</summary>
    public bool BlobShadows { get; set; } = true;

    /// <summary>
    /// The world in its full detail: street furniture and parked cars dressed, fields, hedges and
    /// copses, the finer parts of buses and people. Off, what the bus can meet is drawn plain and
    /// the rest is left out; the game plays the same either way.
    /// </summary>
    public bool Detail { get; set; } = true;

    /// <summary>The sun's cast shadows round the bus (blob shadows stay for what lies farther off).</summary>
    public bool SunShadows { get; set; } = true;

    /// <summary>The share of the window's pixels the 3D scene is drawn at, 0.5 to 1 (the UI stays sharp).</summary>
    public float ResolutionScale { get; set; } = 1f;

    /// <summary>How quickly the keys and sticks turn the wheel: 0.5 (gentle) to 1.5 (quick), 1 as the game comes.</summary>
    public float SteeringSensitivity { get; set; } = 1f;

    public const float MinSteeringSensitivity = 0.5f, MaxSteeringSensitivity = 1.5f;

    /// <summary>Keys: action name to key name (see <see cref="DrivingActions"/>); "" leaves an action without its key.</summary>
    public Dictionary<string, string> Keys { get; set; } = DefaultKeys();

    /// <summary>Pad buttons: action name to button name ("North"); "" leaves an action without its button.</summary>
    public Dictionary<string, string> Pad { get; set; } = DefaultPad();

    /// <summary>
    /// Actions this version added whose own key the player's file had already given another
    /// action: the player's choice won and these were left unset (a notice says so once).
    /// </summary>
    [JsonIgnore]
    public List<string> LeftUnset { get; } = new();

    /// <summary>The driving actions a player can rebind, by name, in the order the settings card shows them.</summary>
    public static IReadOnlyList<string> DrivingActions { get; } = Input.GameInput.Rebindable.Select(a => a.Name).ToArray();

    public static IReadOnlyList<int> FrameRateCaps { get; } = [30, 60, 120, 0];

    /// <summary>Each rebindable action's own key (W, S, A, D, Space, H, ...).</summary>
    public static Dictionary<string, string> DefaultKeys() =>
        Input.GameInput.Rebindable.ToDictionary(a => a.Name, a => a.PrimaryKey == Key.None ? "" : a.PrimaryKey.ToString(), StringComparer.Ordinal);

    /// <summary>Each rebindable action's own pad button ("" for those that have none).</summary>
    public static Dictionary<string, string> DefaultPad() =>
        Input.GameInput.Rebindable.ToDictionary(a => a.Name, a => Input.GameInput.PrimaryPad(a)?.ToString() ?? "", StringComparer.Ordinal);

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>The largest settings file read; the game's own is well under a kilobyte.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private static readonly SavedFileKind Kind = new("settings file", "settings", "using default settings");

    /// <summary>The names the file holds besides "keys" and "pad" (those this version reads).</summary>
    private static readonly HashSet<string> Fields = new(StringComparer.Ordinal)
    {
        "masterVolume", "musicVolume", "effectsVolume", "fullscreen", "vsync", "frameRateCap", "traffic", "people",
        "quality", "multisampling", "drawDistance", "blobShadows", "detail", "sunShadows", "resolutionScale", "steeringSensitivity", "ghost", "timeOfDay",
    };

    /// <summary>The file these settings were read from, which keeps what must be copied aside before they are saved over it.</summary>
    private SavedFile? _file;

    /// <summary>
    /// Settings from the file, or defaults when it is missing. Each value that is missing or bad
    /// falls back to its default (a bad one with one notice); what the file holds beyond that (a
    /// part that does not parse, a name this version does not know) is named, and the original is
    /// copied aside before the settings are first saved over it; a file that is no JSON object, a
    /// link, a pipe or an oversized file is kept aside.
    /// </summary>
    public static GameSettings Load(string path, Action<string>? notice = null, FolderLock? folderLock = null)
    {
        var s = new GameSettings();
        var file = new SavedFile(path, Kind, notice, folderLock);
        s._file = file;
        if (file.Read(MaxFileBytes) is not { } r) return s;
        var field = new FieldReader(r, file);
        s.MasterVolume = field.Read("masterVolume", s.MasterVolume, ReadVolume, "a volume from 0 to 1");
        s.MusicVolume = field.Read("musicVolume", s.MusicVolume, ReadVolume, "a volume from 0 to 1");
        s.EffectsVolume = field.Read("effectsVolume", s.EffectsVolume, ReadVolume, "a volume from 0 to 1");
        s.Fullscreen = field.Read("fullscreen", s.Fullscreen, ReadBool, "true or false");
        s.Vsync = field.Read("vsync", s.Vsync, ReadBool, "true or false");
        s.FrameRateCap = field.Read("frameRateCap", s.FrameRateCap, ReadFrameRateCap, "a whole number from 0 to 1000");
        s.Traffic = field.Read("traffic", s.Traffic, ReadTraffic, "\"off\", \"light\", \"normal\" or \"busy\"");
        s.TimeOfDay = field.Read("timeOfDay", s.TimeOfDay, ReadTimeOfDay, "\"day\", \"dusk\", \"night\" or \"clock\"");
        s.People = field.Read("people", s.People, ReadBool, "true or false");
        s.SteeringSensitivity = field.Read("steeringSensitivity", s.SteeringSensitivity, ReadSensitivity, "a number from 0.5 to 1.5");
        s.Ghost = field.Read("ghost", s.Ghost, ReadBool, "true or false");
        s.Multisampling = field.Read("multisampling", s.Multisampling, ReadBool, "true or false");
        s.DrawDistance = field.Read("drawDistance", s.DrawDistance, ReadDrawDistance, "400, 600 or 800");
        s.BlobShadows = field.Read("blobShadows", s.BlobShadows, ReadBool, "true or false");
        s.ResolutionScale = field.Read("resolutionScale", s.ResolutionScale, ReadResolutionScale, "a number from 0.5 to 1");
        // A file from before the world had its detail setting keeps the look of its preset: Low plain, the others detailed.
        var preset = field.Read("quality", s.Quality, ReadQuality, "Low, Medium, High or Custom");
        s.Detail = field.Read("detail", preset != GraphicsQuality.Low, ReadBool, "true or false");
        // Likewise for the sun's shadows, which came later still: a High file casts them.
        s.SunShadows = field.Read("sunShadows", preset == GraphicsQuality.High, ReadBool, "true or false");
        // The preset follows what the four say: a file edited by hand is "Custom", not a wrong name.
        s.Quality = preset;
        if (s.Quality != GraphicsQuality.Matching(s)) s.Quality = GraphicsQuality.Matching(s);
        var stored = new HashSet<string>(StringComparer.Ordinal);
        ReadBindings(r, file, "keys", "driving keys", s.Keys, (_, n) => n.Length == 0 || KeyNames.IsKnown(n),
            (action, v) => $"the key for {action} is {v.Describe()}, not a key name the game knows; using {s.Keys[action]}", stored);
        // An action's own button reads back even where the player could not choose it (B, the handbrake's).
        var ownPad = DefaultPad();
        ReadBindings(r, file, "pad", "pad buttons", s.Pad, (action, n) => n.Length == 0 || PadNames.IsKnown(n) || n == ownPad[action],
            (action, v) => $"the pad button for {action} is {v.Describe()}, not a button the game knows; using {(s.Pad[action].Length == 0 ? "none" : s.Pad[action])}", null);
        var unknown = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _) in r.Members)
            if (name is not ("keys" or "pad") && !Fields.Contains(name) && unknown.Add(name))
                file.Drop(SavedText.Quoted(name), "this version has no such setting; it is left out when the settings are next saved");
        LeaveClashingNewKeysUnset(s, stored, path, notice ?? (_ => { }));
        return s;
    }

    /// <summary>"keys" or "pad": action name to binding name, each action's last readable entry taken.</summary>
    private static void ReadBindings(SavedValue root, SavedFile file, string section, string what, Dictionary<string, string> into,
        Func<string, string, bool> known, Func<string, SavedValue, string> bad, HashSet<string>? stored)
    {
        if (!root.TryLast(section, (SavedValue v, out SavedValue o) => { o = v; return v.Kind == SavedKind.Object; }, out var map, out var found))
        {
            if (found is not null) file.Drop($"\"{section}\"", $"it is {found.Describe()}, not an object of {what}; using the default {what}");
            return;
        }
        foreach (var action in map.Members.Select(m => m.Name).Distinct(StringComparer.Ordinal))
        {
            if (!DrivingActions.Contains(action))
            {
                file.Drop($"{SavedText.Quoted(action)} under \"{section}\"", $"it is no action {(section == "keys" ? "a key" : "a button")} can be given; ignored");
                continue;
            }
            if (map.TryLast(action, (SavedValue v, out string n) => v.TryString(out n) && known(action, n), out var name, out var last))
            {
                into[action] = name;
                stored?.Add(action);
            }
            else file.Drop($"{SavedText.Quoted(action)} under \"{section}\"", bad(action, last!));
        }
    }

    /// <summary>
    /// A file written before an action existed may have given that action's own key to another
    /// action: the player's choice wins, and the new action is left without a key (one notice
    /// each, and <see cref="LeftUnset"/> for the game to say it once on screen).
    /// </summary>
    private static void LeaveClashingNewKeysUnset(GameSettings s, HashSet<string> stored, string path, Action<string> say)
    {
        foreach (var action in Input.GameInput.Rebindable)
        {
            if (stored.Contains(action.Name) || action.PrimaryKey == Key.None) continue;
            var own = action.PrimaryKey.ToString();
            var holder = Input.GameInput.Rebindable.FirstOrDefault(a => a != action && stored.Contains(a.Name) && s.Keys[a.Name] == own);
            if (holder is null) continue;
            s.Keys[action.Name] = "";
            s.LeftUnset.Add(action.Name);
            say($"settings file {path}: {own} is {holder.Label} (as set before), so the new action {action.Label} has no key; choose one in Settings, Keys");
        }
    }

    /// <summary>
    /// Write the settings; false (with a notice, once until a save works again) when the folder
    /// cannot be written. Over the file they were read from, its original is copied aside first
    /// when reading left anything out.
    /// </summary>
    public bool Save(string path, Action<string>? notice = null)
    {
        if (_file is null || _file.FilePath != Path.GetFullPath(path)) _file = new SavedFile(path, Kind, notice);
        return _file.TryWrite(ToBytes());
    }

    /// <summary>The settings as a save writes them.</summary>
    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>The file these settings were read from (or last saved to), with what reading dropped.</summary>
    [JsonIgnore]
    public SavedFile? Saved => _file;

    /// <summary>The system's words for the last failed save, or null when the last save worked.</summary>
    [JsonIgnore]
    public string? SaveError => _file?.LastError;

    /// <summary>Reads one field: missing gives the default quietly, a bad value the default with one notice.</summary>
    private readonly struct FieldReader(SavedValue root, SavedFile file)
    {
        public T Read<T>(string name, T fallback, SavedRead<T> read, string expected)
        {
            if (root.TryLast(name, read, out var value, out var found)) return value;
            if (found is not null) file.Drop($"\"{name}\"", $"it is {found.Describe()}, not {expected}; using {Shown(fallback)}");
            return fallback;
        }

        private static string Shown<T>(T value) => value switch
        {
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value?.ToString() ?? "",
        };
    }

    private static bool ReadVolume(SavedValue v, out float value)
    {
        value = 0;
        if (!v.TryNumber(out var d) || d is < 0 or > 1) return false;
        value = (float)d;
        return true;
    }

    private static bool ReadSensitivity(SavedValue v, out float value)
    {
        value = 0;
        if (!v.TryNumber(out var d) || d < MinSteeringSensitivity || d > MaxSteeringSensitivity) return false;
        value = (float)d;
        return true;
    }

    private static bool ReadDrawDistance(SavedValue v, out int value) =>
        v.TryInt32(out value) && GraphicsQuality.DrawDistances.Contains(value);

    private static bool ReadResolutionScale(SavedValue v, out float value)
    {
        value = 0;
        if (!v.TryNumber(out var d) || d < 0.5 || d > 1) return false;
        value = (float)d;
        return true;
    }

    private static bool ReadQuality(SavedValue v, out string value) =>
        v.TryString(out value) && value is GraphicsQuality.Low or GraphicsQuality.Medium or GraphicsQuality.High or GraphicsQuality.Custom;

    private static bool ReadBool(SavedValue v, out bool value) => v.TryBool(out value);

    private static bool ReadTraffic(SavedValue v, out Traffic.TrafficDensity value)
    {
        var parsed = v.TryString(out var text) ? Game.Traffic.TrafficDensities.Parse(text) : null;
        value = parsed ?? Game.Traffic.TrafficDensity.Normal;
        return parsed is not null;
    }

    private static bool ReadTimeOfDay(SavedValue v, out TimeOfDay value)
    {
        var parsed = v.TryString(out var text) ? text == "clock" ? TimeOfDay.Clock : TimesOfDay.Parse(text) : null;
        value = parsed ?? TimeOfDay.Day;
        return parsed is not null;
    }

    private static bool ReadFrameRateCap(SavedValue v, out int value) =>
        v.TryInt32(out value) && value is >= 0 and <= 1000;
}
