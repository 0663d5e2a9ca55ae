using System.Globalization;
using System.Text;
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

    private readonly Action<string> _notice;
    private readonly IReadOnlyDictionary<string, StoredType> _types;
    private readonly List<KeyValuePair<string, JsonElement>> _otherSections = new();
    private readonly List<string> _dropped = new();
    private bool _pending;
    private bool _failing;
    private byte[]? _newerOriginal;
    private int _newerVersion;
    private string? _lastError;

    /// <param name="path">The progress file.</param>
    /// <param name="notice">Where the store says what it had to do (a file kept aside, a failed write).</param>
    /// <param name="types">The type of each of the game's own keys; other keys take their section's type.</param>
    public FileStore(string path, Action<string>? notice = null, IReadOnlyDictionary<string, StoredType>? types = null)
    {
        FilePath = Path.GetFullPath(path);
        _notice = notice ?? (_ => { });
        _types = types ?? new Dictionary<string, StoredType>();
        Load();
    }

    public string FilePath { get; }

    /// <summary>True while memory holds writes that the file does not.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>When the oldest write not yet on the disk was made (local time).</summary>
    public DateTime? UnsavedSince { get; private set; }

    /// <summary>Where an unreadable file was moved, when that happened at start.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Where a copy of the original file was kept (keys dropped at start, or a newer file before the first save).</summary>
    public string? CopyPath { get; private set; }

    /// <summary>The keys dropped at start because they could not be read or did not fit.</summary>
    public IReadOnlyList<string> DroppedKeys => _dropped;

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
        return $"progress since {since} could not be saved: the game tried {FilePath}{(_lastError is null ? "" : $" ({_lastError})")}";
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
        var read = SafeFile.Read(FilePath, MaxFileBytes);
        switch (read.State)
        {
            case FileState.Missing:
            case FileState.Directory: // left alone: saving says it cannot write there
                return;
            case FileState.Read:
                break;
            default:
                KeepAside(read.Why ?? "it cannot be read");
                return;
        }
        var bytes = read.Bytes!;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(WithoutByteOrderMark(bytes));
        }
        catch (JsonException ex)
        {
            KeepAside($"it is not JSON: {ex.Message}");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepAside("its top level is not an object");
                return;
            }
            Salvage(doc.RootElement);
        }
        if (_newerVersion > FormatVersion)
        {
            _newerOriginal = bytes;
            _notice($"progress file {FilePath} is from a newer version of the game (format {_newerVersion}); reading what this version knows, and keeping a copy before the first save over it");
        }
        if (_dropped.Count > 0) KeepCopy(bytes);
    }

    private static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsMemory(3) : bytes;

    private void Salvage(JsonElement root)
    {
        var found = new List<(string Key, JsonElement Value, StoredType Section)>();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case VersionKey:
                    if (p.Value.TryGetInt32(out var v) && v > FormatVersion) _newerVersion = v;
                    break;
                case IntSection:
                case FloatSection:
                    var section = p.Name == IntSection ? StoredType.Int : StoredType.Float;
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        Drop($"the section \"{p.Name}\"", $"it is {Describe(p.Value)}, not an object");
                        break;
                    }
                    foreach (var e in p.Value.EnumerateObject()) found.Add((e.Name, e.Value, section));
                    break;
                default:
                    _otherSections.Add(new(p.Name, p.Value.Clone()));
                    break;
            }
        }
        // Keys in their own section first, so one found in the other section too is the spare.
        foreach (var (key, value, section) in found)
            if (TypeOf(key, section) == section) Take(key, value, section);
        foreach (var (key, value, section) in found)
        {
            var type = TypeOf(key, section);
            if (type == section) continue;
            if (HasKey(key))
            {
                Drop($"\"{key}\" under \"{SectionName(section)}\"", $"it is also under \"{SectionName(type)}\"");
                continue;
            }
            if (Take(key, value, type, movedFrom: section))
                _notice($"progress file {FilePath}: \"{key}\" was under \"{SectionName(section)}\"; it is read as the {(type == StoredType.Int ? "whole number" : "number")} it is");
        }
    }

    private StoredType TypeOf(string key, StoredType section) => _types.TryGetValue(key, out var t) ? t : section;

    private bool Take(string key, JsonElement value, StoredType type, StoredType? movedFrom = null)
    {
        string? why;
        if (type == StoredType.Int)
        {
            if (TryReadInt(value, out var i, out why)) { Floats.Remove(key); Ints[key] = i; return true; }
        }
        else if (TryReadFloat(value, out var f, out why)) { Ints.Remove(key); Floats[key] = f; return true; }
        Drop($"\"{key}\" under \"{SectionName(movedFrom ?? type)}\"", why);
        return false;
    }

    private void Drop(string what, string why)
    {
        _dropped.Add(what);
        _notice($"progress file {FilePath}: dropped {what}: {why}");
    }

    private static string SectionName(StoredType t) => t == StoredType.Int ? IntSection : FloatSection;

    /// <summary>A whole number that fits 32 bits, written as an integer, a float or a numeric string.</summary>
    private static bool TryReadInt(JsonElement v, out int value, out string why)
    {
        value = 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value)) { why = ""; return true; }
        if (!TryNumber(v, out var d, out why)) return false;
        if (Math.Floor(d) != d) { why = $"{Describe(v)} is not a whole number"; return false; }
        if (d is < int.MinValue or > int.MaxValue) { why = $"{Describe(v)} does not fit a 32-bit whole number"; return false; }
        value = (int)d;
        return true;
    }

    /// <summary>A number that fits a 32-bit float, written as a number or a numeric string.</summary>
    private static bool TryReadFloat(JsonElement v, out float value, out string why)
    {
        value = 0;
        if (!TryNumber(v, out var d, out why)) return false;
        var f = (float)d;
        // A value past the 32-bit range would read as infinity, which no later save could write.
        if (!float.IsFinite(f)) { why = $"{Describe(v)} does not fit a 32-bit number"; return false; }
        value = f;
        return true;
    }

    private static bool TryNumber(JsonElement v, out double d, out string why)
    {
        why = "";
        d = 0;
        var ok = v.ValueKind switch
        {
            JsonValueKind.Number => v.TryGetDouble(out d),
            JsonValueKind.String => double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d),
            _ => false,
        };
        if (ok && double.IsFinite(d)) return true;
        why = v.ValueKind is JsonValueKind.Number or JsonValueKind.String
            ? $"{Describe(v)} does not fit a number"
            : $"{Describe(v)} is not a number";
        return false;
    }

    /// <summary>A value as the log shows it: short, whatever the file holds.</summary>
    private static string Describe(JsonElement v)
    {
        var text = v.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.Null => "null",
            _ => v.GetRawText(),
        };
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    private void KeepAside(string reason)
    {
        Ints.Clear();
        Floats.Clear();
        _otherSections.Clear();
        try
        {
            var aside = SafeFile.MoveAside(FilePath, "unreadable");
            KeptAsidePath = aside;
            _notice($"progress file {FilePath} could not be read ({reason}); kept it as {aside} and started with empty progress");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _notice($"progress file {FilePath} could not be read ({reason}) nor moved aside ({ex.Message}); starting with empty progress, the file is left as it is until the next save");
        }
    }

    private void KeepCopy(byte[] original)
    {
        try
        {
            var copy = SafeFile.FreeName(FilePath, "original");
            AtomicFile.Write(copy, original);
            CopyPath = copy;
            _newerOriginal = null; // this copy serves a newer file too
            _notice($"progress file {FilePath}: kept a copy of the original as {copy}; every other key was read");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _notice($"progress file {FilePath}: could not keep a copy of the original ({ex.Message}); every other key was read");
        }
    }

    private void Save()
    {
        _pending = false;
        try
        {
            if (_newerOriginal is not null)
            {
                var copy = SafeFile.FreeName(FilePath, $"version-{_newerVersion.ToString(CultureInfo.InvariantCulture)}");
                AtomicFile.Write(copy, _newerOriginal);
                CopyPath = copy;
                _newerOriginal = null;
                _notice($"progress file {FilePath} was written by a newer version of the game; kept it as {copy} before saving over it");
            }
            AtomicFile.Write(FilePath, Serialize(), Fault);
            HasUnsavedChanges = false;
            UnsavedSince = null;
            _lastError = null;
            if (_failing)
            {
                _failing = false;
                _notice($"progress saved again to {FilePath}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _lastError = ex.Message;
            if (!_failing)
            {
                _failing = true;
                _notice($"could not save progress to {FilePath} ({ex.Message}); the game goes on and keeps trying");
            }
        }
    }

    private byte[] Serialize()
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
