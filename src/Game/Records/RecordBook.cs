using System.Globalization;
using System.Text;
using System.Text.Json;
using BusMission.Engine;
using BusMission.Engine.Storage;

namespace BusMission.Game.Records;

/// <summary>
/// The best driving record of each finished level (most stars, shortest time, each kept on its
/// own), in records.json beside the progress. Written whole through <see cref="AtomicFile"/> after
/// every finished level; read through <see cref="SafeFile"/>, entry by entry: a bad entry is left
/// out, and a file that cannot be read at all is kept aside under a new name and the book starts
/// empty. It never touches a progress key.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";
    public const int MaxFileBytes = 256 * 1024;

    private readonly Dictionary<(string Mode, int Level), Best> _best = new();
    private Action<string> _notice = _ => { };
    private bool _saveFailed;

    /// <summary>
    /// The best a level has been driven: its most stars with the drive that earned them, and its
    /// shortest time with its drive (possibly another). A book of the first version kept only the
    /// stars and the time: their drives are then unknown (null).
    /// </summary>
    public readonly record struct Best(int Stars, float Seconds, DriveRecord? StarsDrive = null, DriveRecord? TimeDrive = null);

    /// <summary>Counts the changes, so a screen showing the book redraws when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Where the book is kept; null keeps it in memory only (tests).</summary>
    public string? FilePath { get; private set; }

    public static RecordBook Of(GameEngine engine) => engine.Service<RecordBook>();

    /// <summary>Read the book (if any) for this engine.</summary>
    public static RecordBook Install(GameEngine engine, string? path, Action<string>? notice = null)
    {
        var book = Of(engine);
        book._notice = notice ?? (_ => { });
        book.FilePath = path;
        book._best.Clear();
        // Levels of a mode this game was not given are left out.
        if (path is not null) book.Load(path, GameModes.Of(engine));
        book.Version++;
        return book;
    }

    public Best? BestOf(GameMode mode, int level) => _best.TryGetValue((mode.Scene, level), out var b) ? b : null;

    /// <summary>A finished level's record: kept where it beats the best so far, and saved. Returns the best now.</summary>
    public Best Add(GameMode mode, int level, DriveRecord record)
    {
        var key = (mode.Scene, level);
        var best = _best.TryGetValue(key, out var old) ? Better(old, record) : new Best(record.Stars, record.Seconds, record, record);
        _best[key] = best;
        Version++;
        Save();
        return best;
    }

    /// <summary>
    /// The best after one more drive: more stars win (equal stars, the quicker drive), a shorter
    /// time wins; what the new drive does not beat is kept as it was.
    /// </summary>
    public static Best Better(Best old, DriveRecord drive)
    {
        var stars = old;
        if (drive.Stars > old.Stars || (drive.Stars == old.Stars && drive.Seconds < (old.StarsDrive?.Seconds ?? float.MaxValue)))
            stars = old with { Stars = drive.Stars, StarsDrive = drive };
        return drive.Seconds < old.Seconds ? stars with { Seconds = drive.Seconds, TimeDrive = drive } : stars;
    }

    private void Save()
    {
        if (FilePath is null) return;
        try
        {
            AtomicFile.Write(FilePath, Serialize());
            _saveFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailed) _notice($"could not save the driving records to {FilePath} ({ex.Message}); they are kept for this run");
            _saveFailed = true;
        }
    }

    /// <summary>{"version": 1, "levels": {"Gameplay1": {"0": {"stars": 3, "time": 41.2}}}}</summary>
    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("levels");
            foreach (var mode in _best.Keys.Select(k => k.Mode).Distinct().Order(StringComparer.Ordinal))
            {
                w.WriteStartObject(mode);
                foreach (var (key, best) in _best.Where(kv => kv.Key.Mode == mode).OrderBy(kv => kv.Key.Level))
                {
                    w.WriteStartObject(key.Level.ToString(CultureInfo.InvariantCulture));
                    w.WriteNumber("stars", best.Stars);
                    w.WriteNumber("time", MathF.Round(best.Seconds, 1));
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load(string path, GameModes modes)
    {
        var read = SafeFile.Read(path, MaxFileBytes);
        switch (read.State)
        {
            case FileState.Read:
                break;
            case FileState.Missing:
            case FileState.Directory: // left alone, as the progress and settings leave theirs
                return;
            default:
                KeepAside(path, read.Why ?? read.State.ToString());
                return;
        }
        try
        {
            var bytes = read.Bytes!.AsMemory();
            if (bytes.Span.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
                throw new FormatException("it holds no \"levels\" object");
            var dropped = 0;
            foreach (var mode in levels.EnumerateObject())
            {
                if (modes.OfScene(mode.Name) is null || mode.Value.ValueKind != JsonValueKind.Object) { dropped++; continue; }
                foreach (var entry in mode.Value.EnumerateObject())
                {
                    if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level > GameMode.LastLevel
                        || !TryEntry(entry.Value, out var best)) { dropped++; continue; }
                    _best[(mode.Name, level)] = best;
                }
            }
            if (dropped > 0) _notice($"driving records {path}: {dropped.ToString(CultureInfo.InvariantCulture)} entries could not be read and were left out");
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            _best.Clear();
            KeepAside(path, ex.Message);
        }
    }

    private static bool TryEntry(JsonElement e, out Best best)
    {
        best = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!e.TryGetProperty("stars", out var s) || !s.TryGetInt32(out var stars) || stars is < 1 or > 3) return false;
        if (!e.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out var time) || !double.IsFinite(time) || time is <= 0 or > 86400) return false;
        best = new Best(stars, (float)time);
        return true;
    }

    private void KeepAside(string path, string why)
    {
        try
        {
            var aside = SafeFile.MoveAside(path, "unreadable");
            _notice($"driving records {path} could not be read ({why}); kept it as {aside} and starting a new book");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Neither read nor moved: leave it be, and never write over it this run.
            FilePath = null;
            _notice($"driving records {path} could not be read ({why}) nor moved aside ({ex.Message}); records are kept for this run only");
        }
    }
}
