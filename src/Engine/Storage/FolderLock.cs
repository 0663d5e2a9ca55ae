namespace BusMission.Engine.Storage;

/// <summary>
/// One game per data folder: an advisory lock held on a lock file in the folder for the whole
/// run. The operating system drops it when the process ends, however it ends, so a killed game
/// never leaves the folder locked.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "busmission.lock";

    private readonly FileStream _stream;

    private FolderLock(FileStream stream, string path)
    {
        _stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    public enum Outcome
    {
        Held,

        /// <summary>Another process holds the folder.</summary>
        InUse,

        /// <summary>No lock could be taken (a folder that cannot be written, a link at the name): play goes on without one.</summary>
        Unavailable,
    }

    public static (Outcome Outcome, FolderLock? Lock, string? Why) TryAcquire(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        if (SafeFile.IsLink(path)) return (Outcome.Unavailable, null, $"{path} is a link, which the game does not follow");
        try
        {
            // On Unix, .NET takes an exclusive advisory lock (flock) for FileShare.None; on Windows it is the share mode.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            return (Outcome.Held, new FolderLock(stream, path), null);
        }
        catch (IOException ex) when (HeldElsewhere(ex))
        {
            return (Outcome.InUse, null, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (Outcome.Unavailable, null, ex.Message);
        }
    }

    public void Dispose() => _stream.Dispose();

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
