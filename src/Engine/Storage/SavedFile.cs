namespace BusMission.Engine.Storage;

/// <summary>How a saved file names itself in notices.</summary>
/// <param name="Title">Before its path: "progress file".</param>
/// <param name="Noun">What a save keeps: "progress".</param>
/// <param name="Fresh">What the game does when the file cannot be read at all: "started with empty progress".</param>
public sealed record SavedFileKind(string Title, string Noun, string Fresh);

/// <summary>
/// One saved file of the data folder (progress, settings, records, and any later one), read and
/// written the same way. <see cref="Read"/> takes the file through <see cref="SafeFile"/> and
/// <see cref="SavedJson"/>: a file that is no JSON object (or no regular file of sane size) is
/// moved aside whole; otherwise every member that could be read comes back, and what was left out
/// is named in the log. The file's own reader names what it drops through <see cref="Drop"/>.
/// Whenever anything was dropped (or the file is a newer version's, <see cref="KeepBeforeWrite"/>),
/// the original is copied aside before the first write over it; a write never goes ahead
/// without that copy, nor without the data folder's lock (<see cref="FolderLock.EnsureHeld"/>).
/// Nothing here throws: a failed write keeps the caller's values in memory, says so once, and
/// says when it worked again.
/// </summary>
public sealed class SavedFile
{
    private readonly SavedFileKind _kind;
    private readonly Action<string> _notice;
    private readonly FolderLock? _lock;
    private readonly List<string> _dropped = new();
    private byte[]? _original;
    private string? _copyTag;
    private bool _moveAsideFirst;
    private bool _failing;

    public SavedFile(string path, SavedFileKind kind, Action<string>? notice = null, FolderLock? folderLock = null)
    {
        FilePath = Path.GetFullPath(path);
        _kind = kind;
        _notice = notice ?? (_ => { });
        _lock = folderLock;
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved, when that happened.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Where the original was copied before the first write over it.</summary>
    public string? CopyPath { get; private set; }

    /// <summary>What reading left out, as the notices named it.</summary>
    public IReadOnlyList<string> Dropped => _dropped;

    /// <summary>Names written more than once (the last one that can be read is used).</summary>
    public IReadOnlyList<string> Duplicates { get; private set; } = [];

    /// <summary>Whether the original waits to be copied aside before the first write.</summary>
    public bool CopyPending => _copyTag is not null;

    /// <summary>The system's words for the last failed write; null after a write that worked.</summary>
    public string? LastError { get; private set; }

    /// <summary>
    /// The file's top-level object, every member that could be read in it; null when there is no
    /// file (or a folder at its name, left alone: writing says it cannot write there) and when the
    /// file could not be read at all (then moved aside, or kept from being written over).
    /// </summary>
    public SavedValue? Read(int maxBytes)
    {
        var bytes = ReadBytes(maxBytes);
        if (bytes is null) return null;
        var doc = SavedJson.Parse(bytes);
        if (doc.Root is null)
        {
            SetAside(doc.NotAnObject!);
            return null;
        }
        _original = bytes;
        foreach (var (what, why) in doc.Dropped) Drop(what, why);
        if (doc.Duplicates.Count > 0)
        {
            Duplicates = doc.Duplicates;
            var shown = string.Join(", ", doc.Duplicates.Take(5)) + (doc.Duplicates.Count > 5 ? $" and {doc.Duplicates.Count - 5} more" : "");
            _notice($"{_kind.Title} {FilePath}: {shown} {(doc.Duplicates.Count == 1 ? "is" : "are")} written more than once; the last one that can be read is used, and a copy of the file is kept before it is saved over");
            _copyTag ??= "original";
        }
        return doc.Root;
    }

    /// <summary>
    /// The file's bytes, for a saved file of its own layout (a replay: a header read through
    /// <see cref="SavedJson"/>, then its own checked data): null when there is none (or a folder at
    /// its name) and when it could not be read at all (then moved aside). The file's reader calls
    /// <see cref="SetAside"/> when the bytes turn out to be none of its own.
    /// </summary>
    public byte[]? ReadBytes(int maxBytes)
    {
        var read = SafeFile.Read(FilePath, maxBytes);
        switch (read.State)
        {
            case FileState.Missing:
            case FileState.Directory:
                return null;
            case FileState.Read:
                return read.Bytes;
            default:
                SetAside(read.Why ?? "it cannot be read");
                return null;
        }
    }

    /// <summary>Name something the file's reader left out; the original will be copied aside before the first write.</summary>
    public void Drop(string what, string why)
    {
        _dropped.Add(what);
        _notice($"{_kind.Title} {FilePath}: dropped {what}: {why}");
        _copyTag ??= "original";
    }

    /// <summary>Copy the original aside under <paramref name="tag"/> before the first write (a newer version's file).</summary>
    public void KeepBeforeWrite(string tag)
    {
        if (_original is not null) _copyTag = tag;
    }

    /// <summary>Write the whole file; false (said once, until a write works again) when it could not be.</summary>
    public bool TryWrite(ReadOnlySpan<byte> bytes, Action<string>? stage = null)
    {
        try
        {
            _lock?.EnsureHeld(_notice);
            if (_moveAsideFirst) MoveAsideBeforeWrite();
            if (_copyTag is not null && _original is not null) CopyOriginal();
            AtomicFile.Write(FilePath, bytes, stage);
            LastError = null;
            if (_failing)
            {
                _failing = false;
                _notice($"{_kind.Noun} saved again to {FilePath}");
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastError = ex.Message;
            if (!_failing)
            {
                _failing = true;
                _notice($"could not save {_kind.Noun} to {FilePath} ({ex.Message}); the game goes on and keeps trying");
            }
            return false;
        }
    }

    private void CopyOriginal()
    {
        var newer = _copyTag!.StartsWith("version-", StringComparison.Ordinal);
        var copy = SafeFile.FreeName(FilePath, _copyTag!);
        AtomicFile.Write(copy, _original);
        CopyPath = copy;
        _copyTag = null;
        _original = null;
        _notice(newer
            ? $"{_kind.Title} {FilePath} was written by a newer version of the game; kept it as {copy} before saving over it"
            : $"{_kind.Title} {FilePath}: kept a copy of the original as {copy} before saving over it");
    }

    /// <summary>The file is none of the game's at all (its reader found nothing it knows): moved aside whole.</summary>
    public void SetAside(string reason)
    {
        _original = null;
        _copyTag = null;
        try
        {
            var aside = SafeFile.MoveAside(FilePath, "unreadable");
            KeptAsidePath = aside;
            _notice($"{_kind.Title} {FilePath} could not be read ({reason}); kept it as {aside} and {_kind.Fresh}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Never written over while it stands there unread: the next write moves it first.
            _moveAsideFirst = true;
            _notice($"{_kind.Title} {FilePath} could not be read ({reason}) nor moved aside ({ex.Message}); {_kind.Fresh}, and it is not saved over until it can be moved aside");
        }
    }

    private void MoveAsideBeforeWrite()
    {
        if (SafeFile.Exists(FilePath) && !Directory.Exists(FilePath))
        {
            var aside = SafeFile.MoveAside(FilePath, "unreadable");
            KeptAsidePath = aside;
            _notice($"{_kind.Title} {FilePath}: moved the unreadable file to {aside} before saving");
        }
        _moveAsideFirst = false;
    }
}
