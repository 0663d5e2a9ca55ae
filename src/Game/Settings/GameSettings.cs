using System.Text.Json;
using System.Text.Json.Serialization;

namespace BusMission.Game.Settings;

/// <summary>
/// The player's settings, kept in settings.json beside the progress: volumes, display and
/// driving keys. Read leniently (a bad or missing value falls back to its default) and written
/// like the progress file, through a temporary file renamed over the old one.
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

    /// <summary>Driving keys: action name to key name (see <see cref="DrivingActions"/>).</summary>
    public Dictionary<string, string> Keys { get; set; } = DefaultKeys();

    /// <summary>The driving actions a player can rebind, by name, in the order the settings card shows them.</summary>
    public static readonly string[] DrivingActions = Input.GameInput.Rebindable.Select(a => a.Name).ToArray();

    public static readonly int[] FrameRateCaps = { 30, 60, 120, 0 };

    /// <summary>Each driving action's own key (W, S, A, D, Space, H, C).</summary>
    public static Dictionary<string, string> DefaultKeys() =>
        Input.GameInput.Rebindable.ToDictionary(a => a.Name, a => a.PrimaryKey.ToString(), StringComparer.Ordinal);

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>Settings from the file, or defaults when it is missing; a file that cannot be read is reported and left alone.</summary>
    public static GameSettings Load(string path, Action<string>? notice = null)
    {
        var s = new GameSettings();
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
            s.MasterVolume = Volume(r, "masterVolume", s.MasterVolume);
            s.MusicVolume = Volume(r, "musicVolume", s.MusicVolume);
            s.EffectsVolume = Volume(r, "effectsVolume", s.EffectsVolume);
            if (r.TryGetProperty("fullscreen", out var fs) && fs.ValueKind is JsonValueKind.True or JsonValueKind.False) s.Fullscreen = fs.GetBoolean();
            if (r.TryGetProperty("vsync", out var vs) && vs.ValueKind is JsonValueKind.True or JsonValueKind.False) s.Vsync = vs.GetBoolean();
            if (r.TryGetProperty("frameRateCap", out var cap) && cap.TryGetInt32(out var c) && c is >= 0 and <= 1000) s.FrameRateCap = c;
            if (r.TryGetProperty("keys", out var keys) && keys.ValueKind == JsonValueKind.Object)
                foreach (var p in keys.EnumerateObject())
                    if (DrivingActions.Contains(p.Name) && p.Value.ValueKind == JsonValueKind.String && KeyNames.IsKnown(p.Value.GetString()!))
                        s.Keys[p.Name] = p.Value.GetString()!;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            notice?.Invoke($"settings file {path} could not be read ({ex.Message}); using default settings");
        }
        return s;
    }

    /// <summary>Write the settings; false (with a notice) when the folder cannot be written.</summary>
    public bool Save(string path, Action<string>? notice = null)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(this, Json));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            notice?.Invoke($"could not save settings to {path} ({ex.Message})");
            return false;
        }
    }

    private static float Volume(JsonElement r, string name, float fallback) =>
        r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.GetDouble() is >= 0 and <= 1 and var d ? (float)d : fallback;
}
