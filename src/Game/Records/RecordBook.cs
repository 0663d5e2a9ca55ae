using System.Globalization;
using System.Text.Json;
using BusMission.Engine;
using BusMission.Engine.Storage;

namespace BusMission.Game.Records;

/// <summary>
/// The best driving record of each finished level, in records.json beside the progress: its most
/// stars with the whole record of the drive that earned them, and its shortest time with that
/// drive's record (each kept on its own). Written whole after every finished level and, when that
/// failed, again at quit; read entry by entry through <see cref="SavedFile"/>: a bad entry is left
/// out and named (a drive's record that cannot be read, only that record), and the original copied
/// aside before the book is first saved over it. A first-version book (stars and time only) is read
/// as it is, its stars kept. What this version does not know is kept as it was: the records of
/// another mode, other sections, other names in an entry or a drive's record. A file that is no
/// records file at all is kept aside and the book starts empty. It never touches a progress key.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";
    public const int MaxFileBytes = 256 * 1024;
    public const int FormatVersion = 2;

    private static readonly SavedFileKind Kind = new("driving records", "the driving records", "starting a new book");

    private readonly Dictionary<(string Mode, int Level), Best> _best = new();
    private readonly List<SavedMember> _otherModes = new();
    private readonly List<SavedMember> _otherSections = new();
    // Names of an entry, and of its two drives' records, that this version does not know: written back as they were.
    private readonly Dictionary<(string Mode, int Level), List<SavedMember>> _entryExtras = new();
    private readonly Dictionary<(string Mode, int Level, bool Time), List<SavedMember>> _driveExtras = new();
    private Action<string> _notice = _ => { };
    private SavedFile? _file;
    private DateTime? _unsavedSince;

    /// <summary>
    /// The best a level has been driven: its most stars with the drive that earned them, and its
    /// shortest time with its drive (possibly another). A book of the first version kept only the
    /// stars and the time: their drives are then unknown (null).
    /// </summary>
    public readonly record struct Best(int Stars, float Seconds, DriveRecord? StarsDrive = null, DriveRecord? TimeDrive = null);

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
        book._entryExtras.Clear();
        book._driveExtras.Clear();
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
        var best = _best.TryGetValue(key, out var old) ? Better(old, record) : new Best(record.Stars, record.Seconds, record, record);
        // A drive's record replaced takes what this version did not know of it along.
        if (_best.ContainsKey(key) && best.StarsDrive != old.StarsDrive) _driveExtras.Remove((mode.Scene, level, false));
        if (_best.ContainsKey(key) && best.TimeDrive != old.TimeDrive) _driveExtras.Remove((mode.Scene, level, true));
        _best[key] = best;
        Version++;
        _unsavedSince ??= DateTime.Now;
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

    /// <summary>
    /// {"version": 2, "levels": {"Gameplay1": {"0": {"stars": 3, "time": 41.2, "starsDrive": {...}, "timeDrive": {...}}}}},
    /// a drive's record being {"time": 41.2, "hits": 0, "redLights": 0, "comfort": 96.5, "speeding": 0, "unsignalledTurns": 0,
    /// "notGivenWay": 0, "harshStops": 0}. A first-version entry has no drives; its stars and time are read the same.
    /// </summary>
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
                    w.WriteNumber("time", Tenths(best.Seconds));
                    WriteDrive(w, StarsDriveName, best.StarsDrive, (key.Mode, key.Level, false));
                    WriteDrive(w, TimeDriveName, best.TimeDrive, (key.Mode, key.Level, true));
                    WriteExtras(w, _entryExtras.GetValueOrDefault(key));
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

    private const string StarsDriveName = "starsDrive", TimeDriveName = "timeDrive";

    /// <summary>The names of a drive's record, in the order they are written.</summary>
    private static readonly string[] DriveNames = ["time", "hits", "redLights", "comfort", "speeding", "unsignalledTurns", "notGivenWay", "harshStops"];

    private static float Tenths(float v) => MathF.Round(v, 1);

    private void WriteDrive(Utf8JsonWriter w, string name, DriveRecord? drive, (string, int, bool) key)
    {
        if (drive is not { } d) return;
        w.WriteStartObject(name);
        w.WriteNumber("time", Tenths(d.Seconds));
        w.WriteNumber("hits", d.Hits);
        w.WriteNumber("redLights", d.RedLights);
        w.WriteNumber("comfort", Tenths(d.Comfort));
        w.WriteNumber("speeding", Tenths(d.SpeedingSeconds));
        w.WriteNumber("unsignalledTurns", d.UnsignalledTurns);
        w.WriteNumber("notGivenWay", d.NotGivenWay);
        w.WriteNumber("harshStops", d.HarshStops);
        WriteExtras(w, _driveExtras.GetValueOrDefault(key));
        w.WriteEndObject();
    }

    private static void WriteExtras(Utf8JsonWriter w, List<SavedMember>? extras)
    {
        if (extras is null) return;
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < extras.Count; i++) last[extras[i].Name] = i;
        for (var i = 0; i < extras.Count; i++)
        {
            if (last[extras[i].Name] != i) continue;
            w.WritePropertyName(extras[i].Name);
            extras[i].Value.WriteTo(w);
        }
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
                if (!TryEntry(entry, out var best, out var why))
                {
                    _file.Drop(where, why);
                    continue;
                }
                // An entry written twice: the last one that can be read.
                var key = (modeName, level);
                best = best with { StarsDrive = Drive(entry, StarsDriveName, where, key, false), TimeDrive = Drive(entry, TimeDriveName, where, key, true) };
                _best[key] = best;
                var others = entry.Members.Where(m => m.Name is not ("stars" or "time" or StarsDriveName or TimeDriveName)).ToList();
                if (others.Count > 0) _entryExtras[key] = others;
                else _entryExtras.Remove(key);
            }
        }
        if (newer > FormatVersion)
        {
            _file.KeepBeforeWrite($"version-{newer.ToString(CultureInfo.InvariantCulture)}");
            _notice($"driving records {_file.FilePath} are from a newer version of the game (format {newer}); reading what this version knows, and keeping a copy before the first save over them");
        }
    }

    /// <summary>
    /// The record of the drive under <paramref name="name"/> in an entry: none when the entry has
    /// none (a first-version book), and none, named as dropped, when it cannot be read whole.
    /// </summary>
    private DriveRecord? Drive(SavedValue entry, string name, string where, (string Mode, int Level) key, bool time)
    {
        var extrasKey = (key.Mode, key.Level, time);
        _driveExtras.Remove(extrasKey);
        if (!entry.TryLast(name, (SavedValue v, out SavedValue o) => { o = v; return true; }, out var d, out _)) return null;
        var what = $"{SavedText.Quoted(name)} of {where}";
        if (d.Kind != SavedKind.Object)
        {
            _file!.Drop(what, $"it is {d.Describe()}, not an object");
            return null;
        }
        string? why = null;
        int Count(string n)
        {
            if (why is not null) return 0;
            if (d.TryLast(n, (SavedValue v, out int c) => v.TryInt32(out c) && c >= 0, out var count, out var f)) return count;
            why = f is null ? $"it has no {SavedText.Quoted(n)}" : $"its {SavedText.Quoted(n)} is {f.Describe()}, not a count";
            return 0;
        }
        float Number(string n, double max)
        {
            if (why is not null) return 0;
            if (d.TryLast(n, (SavedValue v, out double x) => v.TryNumber(out x) && x >= 0 && x <= max, out var number, out var f)) return (float)number;
            why = f is null ? $"it has no {SavedText.Quoted(n)}" : $"its {SavedText.Quoted(n)} is {f.Describe()}, not a number from 0 to {max.ToString(CultureInfo.InvariantCulture)}";
            return 0;
        }
        var record = new DriveRecord(Number("time", 86400), Count("hits"), Count("redLights"), Number("comfort", ComfortLimits.Full), Number("speeding", 86400),
            Count("unsignalledTurns"), Count("notGivenWay"), Count("harshStops"));
        if (why is not null)
        {
            _file!.Drop(what, why);
            return null;
        }
        var others = d.Members.Where(m => Array.IndexOf(DriveNames, m.Name) < 0).ToList();
        if (others.Count > 0) _driveExtras[extrasKey] = others;
        return record;
    }

    private static bool TryEntry(SavedValue e, out Best best, out string why)
    {
        best = default;
        if (e.Kind != SavedKind.Object)
        {
            why = $"it is {e.Describe()}, not an object";
            return false;
        }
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
