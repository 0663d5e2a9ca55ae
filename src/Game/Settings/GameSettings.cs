using System.Globalization;
using System.Text;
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

    /// <summary>People strolling the pavements (with any traffic but "off").</summary>
    public bool People { get; set; } = true;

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

    /// <summary>
    /// Settings from the file, or defaults when it is missing. Each value that is missing or bad
    /// falls back to its default (a bad one with one notice); a file that is not JSON is reported
    /// and left alone; a link, a pipe or an oversized file is kept aside.
    /// </summary>
    public static GameSettings Load(string path, Action<string>? notice = null)
    {
        var s = new GameSettings();
        var say = notice ?? (_ => { });
        var read = SafeFile.Read(path, MaxFileBytes);
        switch (read.State)
        {
            case FileState.Read:
                break;
            case FileState.Missing:
            case FileState.Directory:
                return s;
            case FileState.Failed:
                say($"settings file {path} could not be read ({read.Why}); using default settings");
                return s;
            default:
                KeepAside(path, read.Why, say);
                return s;
        }
        try
        {
            var bytes = read.Bytes!.AsMemory();
            if (bytes.Span.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
            using var doc = JsonDocument.Parse(bytes);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
            var field = new FieldReader(r, path, say);
            s.MasterVolume = field.Read("masterVolume", s.MasterVolume, ReadVolume, "a volume from 0 to 1");
            s.MusicVolume = field.Read("musicVolume", s.MusicVolume, ReadVolume, "a volume from 0 to 1");
            s.EffectsVolume = field.Read("effectsVolume", s.EffectsVolume, ReadVolume, "a volume from 0 to 1");
            s.Fullscreen = field.Read("fullscreen", s.Fullscreen, ReadBool, "true or false");
            s.Vsync = field.Read("vsync", s.Vsync, ReadBool, "true or false");
            s.FrameRateCap = field.Read("frameRateCap", s.FrameRateCap, ReadFrameRateCap, "a whole number from 0 to 1000");
            s.Traffic = field.Read("traffic", s.Traffic, ReadTraffic, "\"off\", \"light\", \"normal\" or \"busy\"");
            s.People = field.Read("people", s.People, ReadBool, "true or false");
            s.SteeringSensitivity = field.Read("steeringSensitivity", s.SteeringSensitivity, ReadSensitivity, "a number from 0.5 to 1.5");
            s.Multisampling = field.Read("multisampling", s.Multisampling, ReadBool, "true or false");
            s.DrawDistance = field.Read("drawDistance", s.DrawDistance, ReadDrawDistance, "400, 600 or 800");
            s.BlobShadows = field.Read("blobShadows", s.BlobShadows, ReadBool, "true or false");
            s.ResolutionScale = field.Read("resolutionScale", s.ResolutionScale, ReadResolutionScale, "a number from 0.5 to 1");
            // A file from before the world had its detail setting keeps the look of its preset: Low plain, the others detailed.
            var preset = field.Read("quality", s.Quality, ReadQuality, "Low, Medium, High or Custom");
            s.Detail = field.Read("detail", preset != GraphicsQuality.Low, ReadBool, "true or false");
            // The preset follows what the four say: a file edited by hand is "Custom", not a wrong name.
            s.Quality = preset;
            if (s.Quality != GraphicsQuality.Matching(s)) s.Quality = GraphicsQuality.Matching(s);
            var stored = new HashSet<string>(StringComparer.Ordinal);
            if (r.TryGetProperty("keys", out var keys))
            {
                if (keys.ValueKind != JsonValueKind.Object)
                    say($"settings file {path}: \"keys\" is not an object of driving keys; using the default keys");
                else
                    foreach (var p in keys.EnumerateObject())
                    {
                        if (!DrivingActions.Contains(p.Name)) say($"settings file {path}: \"keys\" names \"{Short(p.Name)}\", which is no driving action; ignored");
                        else if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { } name && (name.Length == 0 || KeyNames.IsKnown(name)))
                        {
                            s.Keys[p.Name] = name;
                            stored.Add(p.Name);
                        }
                        else say($"settings file {path}: the key for {p.Name} is {Short(p.Value.GetRawText())}, not a key name the game knows; using {s.Keys[p.Name]}");
                    }
            }
            if (r.TryGetProperty("pad", out var pad))
            {
                if (pad.ValueKind != JsonValueKind.Object)
                    say($"settings file {path}: \"pad\" is not an object of pad buttons; using the default buttons");
                else
                    foreach (var p in pad.EnumerateObject())
                    {
                        if (!DrivingActions.Contains(p.Name)) say($"settings file {path}: \"pad\" names \"{Short(p.Name)}\", which is no action a button can be given; ignored");
                        else if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { } name && (name.Length == 0 || PadNames.IsKnown(name))) s.Pad[p.Name] = name;
                        else say($"settings file {path}: the pad button for {p.Name} is {Short(p.Value.GetRawText())}, not a button the game knows; using {(s.Pad[p.Name].Length == 0 ? "none" : s.Pad[p.Name])}");
                    }
            }
            LeaveClashingNewKeysUnset(s, stored, path, say);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            say($"settings file {path} could not be read ({ex.Message}); using default settings");
        }
        return s;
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

    /// <summary>Write the settings; false (with a notice) when the folder cannot be written.</summary>
    public bool Save(string path, Action<string>? notice = null)
    {
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this, Json));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            notice?.Invoke($"could not save settings to {path} ({ex.Message})");
            return false;
        }
    }

    private static void KeepAside(string path, string? why, Action<string> say)
    {
        try
        {
            var aside = SafeFile.MoveAside(path, "unreadable");
            say($"settings file {path} could not be read ({why}); kept it as {aside} and using default settings");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            say($"settings file {path} could not be read ({why}) nor moved aside ({ex.Message}); using default settings");
        }
    }

    private delegate bool TryRead<T>(JsonElement value, out T result);

    /// <summary>Reads one field: missing gives the default quietly, a bad value the default with one notice.</summary>
    private readonly struct FieldReader(JsonElement root, string path, Action<string> say)
    {
        public T Read<T>(string name, T fallback, TryRead<T> read, string expected)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (read(v, out var value)) return value;
            say($"settings file {path}: \"{name}\" is {Short(v.GetRawText())}, not {expected}; using {Shown(fallback)}");
            return fallback;
        }

        private static string Shown<T>(T value) => value switch
        {
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value?.ToString() ?? "",
        };
    }

    private static string Short(string text) => text.Length <= 40 ? text : text[..37] + "...";

    private static bool ReadVolume(JsonElement v, out float value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d is < 0 or > 1) return false;
        value = (float)d;
        return true;
    }

    private static bool ReadSensitivity(JsonElement v, out float value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d < MinSteeringSensitivity || d > MaxSteeringSensitivity) return false;
        value = (float)d;
        return true;
    }

    private static bool ReadDrawDistance(JsonElement v, out int value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && GraphicsQuality.DrawDistances.Contains(value);
    }

    private static bool ReadResolutionScale(JsonElement v, out float value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d < 0.5 || d > 1) return false;
        value = (float)d;
        return true;
    }

    private static bool ReadQuality(JsonElement v, out string value)
    {
        value = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        return value is GraphicsQuality.Low or GraphicsQuality.Medium or GraphicsQuality.High or GraphicsQuality.Custom;
    }

    private static bool ReadBool(JsonElement v, out bool value)
    {
        value = v.ValueKind == JsonValueKind.True;
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    private static bool ReadTraffic(JsonElement v, out Traffic.TrafficDensity value)
    {
        var parsed = v.ValueKind == JsonValueKind.String ? Game.Traffic.TrafficDensities.Parse(v.GetString()) : null;
        value = parsed ?? Game.Traffic.TrafficDensity.Normal;
        return parsed is not null;
    }

    private static bool ReadFrameRateCap(JsonElement v, out int value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value is >= 0 and <= 1000;
    }
}
