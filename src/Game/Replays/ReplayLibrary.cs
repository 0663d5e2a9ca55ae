using BusMission.Engine;
using BusMission.Engine.Storage;

namespace BusMission.Game.Replays;

/// <summary>
/// The replays of one game: <c>replays/last.replay</c> (the last run, finished or not) and, for
/// each level, <c>replays/Gameplay1-3-best.replay</c> (the fastest finished run recorded, named
/// like the level's entry in records.json), in the data folder; in memory only when there is none
/// (tests, a replay's own engine). Files are written whole through the atomic writer (never
/// through a link, with the data folder's lock) and read through the saved files' reading path: an
/// unreadable one is moved aside, one of another build or format is kept as it is and said to be
/// unplayable. A best of another build gives way to a new best only after being copied aside.
/// Nothing here touches a progress key or a record.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const string LastName = "last.replay";

    private static readonly SavedFileKind Kind = new("replay", "the replay", "goes on without it");
    private readonly Dictionary<(string Scene, int Level), Replay> _bests = new();
    private Action<string> _notice = _ => { };
    private FolderLock? _lock;
    private GameModes _modes = GameModes.Shipped;
    private bool _linkSaid;

    /// <summary>Where the replays are kept; null keeps them in memory.</summary>
    public string? Folder { get; private set; }

    /// <summary>The last run recorded this session, finished or not.</summary>
    public Replay? Last { get; private set; }

    /// <summary>Counts the best replays kept, so a screen that shows them redraws when one is added.</summary>
    public int Version { get; private set; }

    public static ReplayLibrary Of(GameEngine engine) => engine.Service<ReplayLibrary>();

    public static ReplayLibrary Install(GameEngine engine, string? folder, Action<string>? notice = null, FolderLock? folderLock = null)
    {
        var lib = Of(engine);
        lib.Set(folder, notice, folderLock, GameModes.Of(engine));
        return lib;
    }

    /// <summary>A library of no engine's (the command line reading a file it is given).</summary>
    public static ReplayLibrary Standalone(string? folder, Action<string>? notice, GameModes modes)
    {
        var lib = new ReplayLibrary();
        lib.Set(folder, notice, null, modes);
        return lib;
    }

    private void Set(string? folder, Action<string>? notice, FolderLock? folderLock, GameModes modes)
    {
        Folder = folder is null ? null : Path.GetFullPath(folder);
        _notice = notice ?? (_ => { });
        _lock = folderLock;
        _modes = modes;
        _bests.Clear();
        Last = null;
    }

    public static string BestName(string scene, int level) => $"{scene}-{level.ToString(System.Globalization.CultureInfo.InvariantCulture)}-best.replay";

    public string? BestPath(string scene, int level) => Folder is null ? null : Path.Combine(Folder, BestName(scene, level));

    public string? LastPath => Folder is null ? null : Path.Combine(Folder, LastName);

    /// <summary>Whether the level has a best run to watch (a file, or one kept in memory): cheap, for the level grid.</summary>
    public bool HasBest(string scene, int level) =>
        _bests.ContainsKey((scene, level)) || (BestPath(scene, level) is { } p && File.Exists(p) && !SafeFile.IsLink(p));

    /// <summary>What reading a replay gave: the replay (which this build may not play: <see cref="Unplayable"/>), or none and why.</summary>
    public readonly record struct ReplayRead(Replay? Replay, string? Why)
    {
        /// <summary>The one line a player is told when it cannot be played; null when it can.</summary>
        public string? Unplayable => Replay is null ? Why : Replay.CannotPlay();
    }

    /// <summary>The level's best run.</summary>
    public ReplayRead ReadBest(string scene, int level)
    {
        if (_bests.TryGetValue((scene, level), out var kept)) return new ReplayRead(kept, null);
        if (BestPath(scene, level) is not { } path) return new ReplayRead(null, "There is no best run of this level to watch yet.");
        var read = ReadFile(path);
        // Kept for the ghost and the next finish, once read: the file changes only through here.
        if (read.Replay is { } r && r.CannotPlay() is null) _bests[(scene, level)] = r;
        return read;
    }

    /// <summary>A replay file, through the saved files' reading path; never throws.</summary>
    public ReplayRead ReadFile(string path)
    {
        if (!FolderUsable(path)) return new ReplayRead(null, "The replay cannot be read: its folder is a link.");
        var file = new SavedFile(path, Kind, _notice, _lock);
        var bytes = file.ReadBytes(ReplayFile.MaxFileBytes);
        if (bytes is null)
            return new ReplayRead(null, file.KeptAsidePath is { } aside
                ? $"The replay could not be read; it was kept as {Path.GetFileName(aside)}."
                : File.Exists(path) || Directory.Exists(path) ? "The replay could not be read." : "There is no such replay.");
        var parsed = ReplayFile.Parse(bytes, _modes);
        if (parsed.Replay is null)
        {
            file.SetAside(parsed.Why ?? "it is damaged");
            return new ReplayRead(null, file.KeptAsidePath is { } aside
                ? $"The replay could not be read ({parsed.Why}); it was kept as {Path.GetFileName(aside)}."
                : $"The replay could not be read ({parsed.Why}).");
        }
        return new ReplayRead(parsed.Replay, null);
    }

    /// <summary>A run's replay as the recorder hands it over: the last run, and the level's best when it is one.</summary>
    public void Keep(Replay replay)
    {
        Last = replay;
        byte[]? bytes = null;
        if (LastPath is { } last) Write(last, bytes ??= ReplayFile.Serialize(replay));
        if (!replay.Finished || replay.Record is not { } record) return;

        var key = (replay.Scene, replay.Level);
        var old = ReadBest(replay.Scene, replay.Level);
        if (old.Replay is { } best && best.CannotPlay() is null && best.Record is { } bestRecord && bestRecord.Seconds <= record.Seconds) return;
        if (BestPath(replay.Scene, replay.Level) is { } path)
        {
            if (old.Replay is { } foreign && foreign.CannotPlay() is not null && !KeepAside(path)) return;
            if (!Write(path, bytes ?? ReplayFile.Serialize(replay))) return;
        }
        _bests[key] = replay;
        Version++;
    }

    /// <summary>A best of another build, copied aside before a new best takes its name.</summary>
    private bool KeepAside(string path)
    {
        try
        {
            var aside = SafeFile.FreeName(path, "other-build");
            File.Copy(path, aside);
            _notice($"replay {path} was recorded by another build; kept it as {aside} before keeping the new best run");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _notice($"replay {path} was recorded by another build and could not be copied aside ({ex.Message}); it is kept and the new best run is not");
            return false;
        }
    }

    private bool Write(string path, byte[] bytes)
    {
        if (!FolderUsable(path)) return false;
        return new SavedFile(path, Kind, _notice, _lock).TryWrite(bytes);
    }

    /// <summary>The replays folder must be a folder of its own, not a link to elsewhere.</summary>
    private bool FolderUsable(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || !SafeFile.IsLink(folder)) return true;
        if (!_linkSaid) _notice($"the replays folder {folder} is a link; replays are neither read nor written through it");
        _linkSaid = true;
        return false;
    }
}
