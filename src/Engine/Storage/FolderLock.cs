namespace BusMission.Engine.Storage;

/// <summary>
/// One game per data folder: an advisory lock held on a lock file in the folder for the whole
/// run. The operating system drops it when the process ends, however it ends, so a killed game
/// never leaves the folder locked. Every write of a saved file asks <see cref="EnsureHeld"/>
/// first: a folder removed during play is made again and locked before anything lands in it, and
/// a folder that could not be written at start is locked the moment it can be.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "busmission.lock";

    private readonly object _gate = new();
    private FileStream? _stream;

    private FolderLock(string folder)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
    }

    public enum Outcome
    {
        Held,

        /// <summary>Another process holds the folder.</summary>
        InUse,

        /// <summary>
        /// The game may not write here (a read-only folder or disk, no rights, a file in the way of
        /// the folder): play goes on from memory, since no two games can both write here; the lock
        /// is taken before any later write.
        /// </summary>
        ReadOnly,

        /// <summary>Anything else (a full disk, no free inodes, a link or a folder at the lock's name): the game does not play.</summary>
        Failed,
    }

    public string Folder { get; }
    public string FilePath { get; }
    public Outcome State { get; private set; }

    /// <summary>Why the lock is not held, in the system's words.</summary>
    public string? Why { get; private set; }

    /// <summary>False when the folder itself could not be made.</summary>
    public bool FolderMade { get; private set; }

    /// <summary>Make the folder if need be and lock it; see <see cref="State"/>.</summary>
    public static FolderLock Take(string folder)
    {
        var l = new FolderLock(folder);
        l.Acquire();
        return l;
    }

    /// <summary>
    /// Before a write in the folder: returns when the lock is held (taken again, with one notice,
    /// when the folder was removed during play); throws <see cref="IOException"/> saying why no
    /// write may be made when it cannot be.
    /// </summary>
    public void EnsureHeld(Action<string>? notice = null)
    {
        lock (_gate)
        {
            if (State == Outcome.Held && StillOurs()) return;
            var lost = State == Outcome.Held;
            _stream?.Dispose();
            _stream = null;
            Acquire();
            if (State == Outcome.Held)
            {
                notice?.Invoke(lost
                    ? $"the data folder {Folder} was removed during play; made it again and locked it"
                    : $"the data folder {Folder} can be written now; locked it");
                return;
            }
            var why = State == Outcome.InUse ? "another running game holds it" : Why;
            throw new IOException(lost
                ? $"the data folder {Folder} was removed during play and could not be locked again: {why}"
                : $"the data folder {Folder} cannot be locked: {why}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    private void Acquire()
    {
        FolderMade = false;
        try
        {
            Directory.CreateDirectory(Folder);
            FolderMade = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Set(CannotWrite(ex) ? Outcome.ReadOnly : Outcome.Failed, ex.Message);
            return;
        }
        if (SafeFile.IsLink(FilePath))
        {
            Set(Outcome.Failed, $"{FilePath} is a link, which the game does not follow");
            return;
        }
        // The system's own reason tells a folder the game may not write from a full disk or
        // something planted at the name, which the .NET exceptions alone do not.
        if (UnixFiles.Available && UnixFiles.ProbeLockFile(FilePath) is { } probe)
        {
            Set(probe.ReadOnly ? Outcome.ReadOnly : Outcome.Failed, probe.Why);
            return;
        }
        try
        {
            // On Unix, .NET takes an exclusive advisory lock (flock) for FileShare.None; on Windows it is the share mode.
            _stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            Set(Outcome.Held, null);
        }
        catch (IOException ex) when (HeldElsewhere(ex))
        {
            Set(Outcome.InUse, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Set(ex is UnauthorizedAccessException && !UnixFiles.Available ? Outcome.ReadOnly : Outcome.Failed, ex.Message);
        }
    }

    private void Set(Outcome state, string? why)
    {
        State = state;
        Why = why;
    }

    /// <summary>Whether the lock file at the name is still the one held open (not removed with its folder, nor replaced).</summary>
    private bool StillOurs()
    {
        if (_stream is null) return false;
        if (!UnixFiles.Available) return File.Exists(FilePath);
        return UnixFiles.SameFile(FilePath, _stream.SafeFileHandle);
    }

    /// <summary>A folder that cannot be made for want of rights, a read-only disk or a file in the way.</summary>
    private static bool CannotWrite(Exception ex)
    {
        if (ex is UnauthorizedAccessException or DirectoryNotFoundException) return true;
        if (OperatingSystem.IsWindows()) return false;
        // .NET gives the errno as the HResult: EEXIST (a file at the folder's name), ENOTDIR, EROFS.
        return ex.HResult is 17 or 20 or 30;
    }

    private static bool HeldElsewhere(IOException ex)
    {
        if (OperatingSystem.IsWindows())
        {
            var code = ex.HResult & 0xFFFF;
            return code is 32 or 33; // sharing or lock violation
        }
        // .NET reports a refused flock with the errno EWOULDBLOCK as the HResult.
        return ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }
}
