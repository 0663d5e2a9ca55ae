using System.Text;
using System.Text.Json;

namespace BusMission.Engine.Storage;

/// <summary>
/// The store written through to a JSON file on every change:
/// <c>{"version": 1, "int": {...}, "float": {...}}</c>. Each write goes to a temporary file that
/// is flushed and renamed over the old one, so a crash leaves either the old or the new file.
/// A file that cannot be read is kept aside under a new name and the store starts empty.
/// A write that fails (full disk, read-only folder) keeps the values in memory, says so once,
/// and is tried again on the next change and by <see cref="RetryPending"/>.
/// </summary>
public sealed class FileStore : MemoryStore
{
    public const int FormatVersion = 1;
    private readonly Action<string> _notice;
    private bool _failing;

    public FileStore(string path, Action<string>? notice = null)
    {
        FilePath = Path.GetFullPath(path);
        _notice = notice ?? (_ => { });
        Load();
    }

    public string FilePath { get; }

    /// <summary>True while the last write could not reach the disk.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>Where an unreadable file was moved, when that happened at start.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Write again if the last write failed (the host calls this now and then).</summary>
    public void RetryPending()
    {
        if (HasUnsavedChanges) Save();
    }

    protected override void Changed() => Save();

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
            if (root.TryGetProperty("int", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) throw new FormatException("\"int\" is not an object");
                foreach (var p in ints.EnumerateObject())
                {
                    if (!p.Value.TryGetInt32(out var v)) throw new FormatException($"int key \"{p.Name}\" is not a 32-bit integer");
                    Ints[p.Name] = v;
                }
            }
            if (root.TryGetProperty("float", out var floats))
            {
                if (floats.ValueKind != JsonValueKind.Object) throw new FormatException("\"float\" is not an object");
                foreach (var p in floats.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number) throw new FormatException($"float key \"{p.Name}\" is not a number");
                    // A value past the 32-bit range would read as infinity, which no later save could write.
                    var f = (float)p.Value.GetDouble();
                    if (!float.IsFinite(f)) throw new FormatException($"float key \"{p.Name}\" is not a 32-bit number");
                    Floats[p.Name] = f;
                    Ints.Remove(p.Name);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Ints.Clear();
            Floats.Clear();
            KeepAside(ex.Message);
        }
    }

    private void KeepAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.unreadable-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{FilePath}.unreadable-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            KeptAsidePath = aside;
            _notice($"progress file {FilePath} could not be read ({reason}); kept it as {aside} and started with empty progress");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _notice($"progress file {FilePath} could not be read ({reason}) nor moved aside ({ex.Message}); starting with empty progress, the file is left as it is until the next save");
        }
    }

    private void Save()
    {
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            HasUnsavedChanges = false;
            if (_failing)
            {
                _failing = false;
                _notice($"progress saved again to {FilePath}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            HasUnsavedChanges = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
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
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("int");
            foreach (var (k, v) in Ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var (k, v) in Floats.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.Write(Encoding.UTF8.GetBytes("\n"));
        return ms.ToArray();
    }
}
