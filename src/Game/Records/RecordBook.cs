using System.Globalization;
using System.Text.Json;
using BusMission.Engine;
using BusMission.Engine.Storage;

namespace BusMission.Game.Records;

/// <summary>
/// The best driving record of each finished level (most stars, shortest time, each kept on its
/// own), in records.json beside the progress. Written whole after every finished level and, when
/// that failed, again at quit; read entry by entry through <see cref="SavedFile"/>: a bad entry is
/// left out and named, and the original copied aside before the book is first saved over it;
/// the records of a mode this version does not know, and sections of a newer version, are kept as
/// they were. A file that is no records file at all is kept aside and the book starts empty. It
/// never touches a progress key.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";
    public const int MaxFileBytes = 256 * 1024;
    public const int FormatVersion = 1;

    private static readonly SavedFileKind Kind = new("driving records", "the driving records", "starting a new book");

    private readonly Dictionary<(string Mode, int Level), Best> _best = new();
    private readonly List<SavedMember> _otherModes = new();
    private readonly List<SavedMember> _otherSections = new();
    private Action<string> _notice = _ => { };
    private SavedFile? _file;
    private DateTime? _unsavedSince;

    /// <summary>The best a level has been driven: its stars and its time, from possibly different drives.</summary>
    public readonly record struct Best(int Stars, float Seconds);

    /// <summary>Counts the changes, so a screen showing the book redraws when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Where the book is kept; null keeps it in memory only (tests).</summary>
    public string? FilePath => _file?.FilePath;

    /// <summary>The file the book is read from and written to, with what reading dropped (null in memory).</summary>
    public SavedFile? Saved => _file;

    public static RecordBook Of(GameEngine engine) => engine.Service<RecordBook>();

    /// <summary>Read the book (if any) for this engine.</summary>
    public static RecordBook Install(GameEngine engine, string? path, Action<string>? notice = null, FolderLock? folderLock = null)
    {
        var book = Of(engine);
        book._notice = notice ?? (_ => { });
        book._file = path is null ? null : new SavedFile(path, Kind, book._notice, folderLock);
        book._best.Clear();
        book._otherModes.Clear();
        book._otherSections.Clear();
        book._unsavedSince = null;
        // Levels of a mode this game was not given are kept in the file as they are, not in the book.
        book.Load(GameModes.Of(engine));
        book.Version++;
        return book;
    }

    public Best? BestOf(GameMode mode, int level) => _best.TryGetValue((mode.Scene, level), out var b) ? b : null;

    /// <summary>A finished level's record: kept where it beats the best so far, and saved. Returns the best now.</summary>
    public Best Add(GameMode mode, int level, DriveRecord record)
    {
        var key = (mode.Scene, level);
        var best = _best.TryGetValue(key, out var old)
            ? new Best(Math.Max(old.Stars, record.Stars), MathF.Min(old.Seconds, record.Seconds))
            : new Best(record.Stars, record.Seconds);
        _best[key] = best;
        Version++;
        _unsavedSince ??= DateTime.Now;
        Save();
        return best;
    }

    /// <summary>Save again if the last save failed (at quit).</summary>
    public void RetryPending()
    {
        if (_unsavedSince is not null) Save();
    }

    /// <summary>What to say at quit when records could not be saved, or null when the book is on the disk.</summary>
    public string? UnsavedReport()
    {
        if (_unsavedSince is not { } since || _file is null) return null;
        var at = since.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return $"the driving records since {at} could not be saved: the game tried {_file.FilePath}{(_file.LastError is { } e ? $" ({e})" : "")}";
    }

    private void Save()
    {
        if (_file is null)
        {
            _unsavedSince = null;
            return;
        }
        if (_file.TryWrite(Serialize())) _unsavedSince = null;
    }

    /// <summary>{"version": 1, "levels": {"Gameplay1": {"0": {"stars": 3, "time": 41.2}}}}</summary>
    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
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
            foreach (var (name, value) in _otherModes)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
            foreach (var (name, value) in _otherSections)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load(GameModes modes)
    {
        if (_file?.Read(MaxFileBytes) is not { } root) return;
        if (!root.TryLast("levels", (SavedValue v, out SavedValue o) => { o = v; return v.Kind == SavedKind.Object; }, out var levels, out _))
        {
            _file.SetAside("it holds no \"levels\" object");
            return;
        }
        var newer = 0;
        var extras = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (name, value) in root.Members)
        {
            switch (name)
            {
                case "version":
                    if (value.TryInt32(out var v)) newer = Math.Max(newer, v);
                    else _file.Drop("the format version \"version\"", $"it is {value.Describe()}, not a whole number");
                    break;
                case "levels":
                    break; // read below: the last one, if written twice (the duplicate notice says so)
                default:
                    _otherSections.Add(new SavedMember(name, value));
                    break;
            }
        }
        foreach (var (modeName, modeValue) in levels.Members)
        {
            if (modes.OfScene(modeName) is null)
            {
                // Another mode's records (a later version's): kept as they are.
                _otherModes.Add(new SavedMember(modeName, modeValue));
                continue;
            }
            if (modeValue.Kind != SavedKind.Object)
            {
                _file.Drop($"{SavedText.Quoted(modeName)} under \"levels\"", $"it is {modeValue.Describe()}, not an object");
                continue;
            }
            foreach (var (levelName, entry) in modeValue.Members)
            {
                var where = $"{SavedText.Quoted(levelName)} under {SavedText.Quoted(modeName)}";
                if (!int.TryParse(levelName, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level > GameMode.LastLevel)
                {
                    _file.Drop(where, $"it is no level number from 0 to {GameMode.LastLevel}");
                    continue;
                }
                if (!TryEntry(entry, out var best, out var why, extras))
                {
                    _file.Drop(where, why);
                    continue;
                }
                // An entry written twice: the last one that can be read.
                _best[(modeName, level)] = best;
            }
        }
        if (extras.Count > 0)
        {
            var names = string.Join(", ", extras.Take(5).Select(SavedText.Quoted)) + (extras.Count > 5 ? $" and {extras.Count - 5} more" : "");
            _file.Drop($"{names} in the entries", "this version keeps only \"stars\" and \"time\" of a level");
        }
        if (newer > FormatVersion)
        {
            _file.KeepBeforeWrite($"version-{newer.ToString(CultureInfo.InvariantCulture)}");
            _notice($"driving records {_file.FilePath} are from a newer version of the game (format {newer}); reading what this version knows, and keeping a copy before the first save over them");
        }
    }

    private static bool TryEntry(SavedValue e, out Best best, out string why, SortedSet<string> extras)
    {
        best = default;
        if (e.Kind != SavedKind.Object)
        {
            why = $"it is {e.Describe()}, not an object";
            return false;
        }
        foreach (var (name, _) in e.Members)
            if (name is not ("stars" or "time")) extras.Add(name);
        if (!e.TryLast("stars", (SavedValue v, out int s) => v.TryInt32(out s) && s is >= 1 and <= 3, out var stars, out var sv))
        {
            why = sv is null ? "it has no \"stars\"" : $"its \"stars\" is {sv.Describe()}, not 1, 2 or 3";
            return false;
        }
        if (!e.TryLast("time", (SavedValue v, out double t) => v.TryNumber(out t) && t is > 0 and <= 86400, out var time, out var tv))
        {
            why = tv is null ? "it has no \"time\"" : $"its \"time\" is {tv.Describe()}, not a number of seconds";
            return false;
        }
        why = "";
        best = new Best(stars, (float)time);
        return true;
    }
}
