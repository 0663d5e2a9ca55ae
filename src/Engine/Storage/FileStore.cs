using System.Globalization;
using System.Text.Json;

namespace BusMission.Engine.Storage;

/// <summary>
/// The store kept in a JSON file, <c>{"version": 1, "int": {...}, "float": {...}}</c>.
/// <para>Writes land in memory at once; <see cref="Commit"/> (the end of every frame, and quit)
/// takes all the writes made since the last one to the disk together, through
/// <see cref="AtomicFile"/>, so an operation of several keys is never torn by a kill.</para>
/// <para>Reading salvages key by key: with the game's types for its own keys, a whole number
/// written as a float or a string reads as its number, a key under the wrong section moves to its
/// own, unknown keys and sections are kept; what cannot be read is dropped, named in the log, and
/// a copy of the original is kept. Only a file that is not a JSON object at all (or not a regular
/// file of sane size) is moved aside whole, and the store starts empty.</para>
/// <para>A write that fails (full disk, read-only folder) keeps the values in memory, says so
/// once, and is tried again on the next change and by <see cref="RetryPending"/>.</para>
/// </summary>
public sealed class FileStore : MemoryStore
{
    public const int FormatVersion = 1;

    /// <summary>The largest progress file read; the game's own is well under a kilobyte.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string VersionKey = "version";

    private static readonly SavedFileKind Kind = new("progress file", "progress", "started with empty progress");

    private readonly Action<string> _notice;
    private readonly IReadOnlyDictionary<string, StoredType> _types;
    private readonly SavedFile _file;
    private readonly List<KeyValuePair<string, SavedValue>> _otherSections = new();
    private bool _pending;
    private int _newerVersion;

    /// <param name="path">The progress file.</param>
    /// <param name="notice">Where the store says what it had to do (a file kept aside, a failed write).</param>
    /// <param name="types">The type of each of the game's own keys; other keys take their section's type.</param>
    /// <param name="folderLock">The data folder's lock, made sure of before every write.</param>
    public FileStore(string path, Action<string>? notice = null, IReadOnlyDictionary<string, StoredType>? types = null, FolderLock? folderLock = null)
    {
        _notice = notice ?? (_ => { });
        _types = types ?? new Dictionary<string, StoredType>();
        _file = new SavedFile(path, Kind, _notice, folderLock);
        Load();
    }

    public string FilePath => _file.FilePath;

    /// <summary>The file, with what reading dropped and what was kept aside.</summary>
    public SavedFile Saved => _file;

    /// <summary>True while memory holds writes that the file does not.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>When the oldest write not yet on the disk was made (local time).</summary>
    public DateTime? UnsavedSince { get; private set; }

    /// <summary>Where an unreadable file was moved, when that happened at start.</summary>
    public string? KeptAsidePath => _file.KeptAsidePath;

    /// <summary>Where a copy of the original file was kept (something dropped at start, or a newer file), once the first save made it.</summary>
    public string? CopyPath => _file.CopyPath;

    /// <summary>What was dropped at start because it could not be read or did not fit, as the notices named it.</summary>
    public IReadOnlyList<string> DroppedKeys => _file.Dropped;

    /// <summary>Called at the stages of each save ("before rename", "after rename"): tests inject kills there.</summary>
    internal Action<string>? Fault { get; set; }

    public override void Commit()
    {
        if (_pending) Save();
    }

    /// <summary>Write again if the last write failed (the host calls this now and then).</summary>
    public void RetryPending()
    {
        if (HasUnsavedChanges) Save();
    }

    /// <summary>The line to leave at quit when progress could not be saved, or null when all is on the disk.</summary>
    public string? UnsavedReport()
    {
        if (!HasUnsavedChanges) return null;
        var since = (UnsavedSince ?? DateTime.Now).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        return $"progress since {since} could not be saved: the game tried {FilePath}{(_file.LastError is null ? "" : $" ({_file.LastError})")}";
    }

    protected override void Changed()
    {
        _pending = true;
        if (HasUnsavedChanges) return;
        HasUnsavedChanges = true;
        UnsavedSince = DateTime.Now;
    }

    private void Load()
    {
        if (_file.Read(MaxFileBytes) is not { } root) return;
        Salvage(root);
        if (_newerVersion > FormatVersion)
        {
            _file.KeepBeforeWrite($"version-{_newerVersion.ToString(CultureInfo.InvariantCulture)}");
            _notice($"progress file {FilePath} is from a newer version of the game (format {_newerVersion}); reading what this version knows, and keeping a copy before the first save over it");
        }
    }

    private void Salvage(SavedValue root)
    {
        var found = new List<(string Key, SavedValue Value, StoredType Section)>();
        foreach (var (name, value) in root.Members)
        {
            switch (name)
            {
                case VersionKey:
                    if (value.TryInt32(out var v)) _newerVersion = Math.Max(_newerVersion, v);
                    else Drop($"the format version \"{VersionKey}\"", $"it is {value.Describe()}, not a whole number");
                    break;
                case IntSection:
                case FloatSection:
                    var section = name == IntSection ? StoredType.Int : StoredType.Float;
                    if (value.Kind != SavedKind.Object)
                    {
                        Drop($"the section \"{name}\"", $"it is {value.Describe()}, not an object");
                        break;
                    }
                    foreach (var e in value.Members) found.Add((e.Name, e.Value, section));
                    break;
                default:
                    _otherSections.Add(new(name, value));
                    break;
            }
        }
        // Keys in their own section first, so one found in the other section too is the spare.
        // A key written twice ends with the last value that could be read.
        var own = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value, section) in found)
            if (TypeOf(key, section) == section && Take(key, value, section)) own.Add(key);
        foreach (var (key, value, section) in found)
        {
            var type = TypeOf(key, section);
            if (type == section) continue;
            if (own.Contains(key))
            {
                Drop($"{SavedText.Quoted(key)} under \"{SectionName(section)}\"", $"it is also under \"{SectionName(type)}\"");
                continue;
            }
            if (Take(key, value, type, movedFrom: section))
                _notice($"progress file {FilePath}: {SavedText.Quoted(key)} was under \"{SectionName(section)}\"; it is read as the {(type == StoredType.Int ? "whole number" : "number")} it is");
        }
    }

    private StoredType TypeOf(string key, StoredType section) => _types.TryGetValue(key, out var t) ? t : section;

    private bool Take(string key, SavedValue value, StoredType type, StoredType? movedFrom = null)
    {
        string? why;
        if (type == StoredType.Int)
        {
            if (TryReadInt(value, out var i, out why)) { Floats.Remove(key); Ints[key] = i; return true; }
        }
        else if (TryReadFloat(value, out var f, out why)) { Ints.Remove(key); Floats[key] = f; return true; }
        Drop($"{SavedText.Quoted(key)} under \"{SectionName(movedFrom ?? type)}\"", why);
        return false;
    }

    private void Drop(string what, string why) => _file.Drop(what, why);

    private static string SectionName(StoredType t) => t == StoredType.Int ? IntSection : FloatSection;

    /// <summary>A whole number that fits 32 bits, written as an integer, a float or a numeric string.</summary>
    private static bool TryReadInt(SavedValue v, out int value, out string why)
    {
        if (v.TryInt32(out value)) { why = ""; return true; }
        if (!TryNumber(v, out var d, out why)) return false;
        if (Math.Floor(d) != d) { why = $"{v.Describe()} is not a whole number"; return false; }
        if (d is < int.MinValue or > int.MaxValue) { why = $"{v.Describe()} does not fit a 32-bit whole number"; return false; }
        value = (int)d;
        return true;
    }

    /// <summary>A number that fits a 32-bit float, written as a number or a numeric string.</summary>
    private static bool TryReadFloat(SavedValue v, out float value, out string why)
    {
        value = 0;
        if (!TryNumber(v, out var d, out why)) return false;
        var f = (float)d;
        // A value past the 32-bit range would read as infinity, which no later save could write.
        if (!float.IsFinite(f)) { why = $"{v.Describe()} does not fit a 32-bit number"; return false; }
        value = f;
        return true;
    }

    private static bool TryNumber(SavedValue v, out double d, out string why)
    {
        why = "";
        d = 0;
        var ok = v.Kind switch
        {
            SavedKind.Number => v.TryNumber(out d),
            SavedKind.String => double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d),
            _ => false,
        };
        if (ok) return true;
        why = v.Kind is SavedKind.Number or SavedKind.String
            ? $"{v.Describe()} does not fit a number"
            : $"{v.Describe()} is not a number";
        return false;
    }

    private void Save()
    {
        _pending = false;
        if (!_file.TryWrite(ToBytes(), Fault)) return;
        HasUnsavedChanges = false;
        UnsavedSince = null;
    }

    /// <summary>The file as the next save writes it: every key held now, and the other sections as they were read.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber(VersionKey, FormatVersion);
            w.WriteStartObject(IntSection);
            foreach (var (k, v) in Ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject(FloatSection);
            foreach (var (k, v) in Floats.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            foreach (var (name, value) in _otherSections)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        ms.Write("\n"u8);
        return ms.ToArray();
    }
}
