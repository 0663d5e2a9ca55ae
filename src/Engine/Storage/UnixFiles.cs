using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace BusMission.Engine.Storage;

/// <summary>
/// Opens that never follow a link at the name and never wait on a pipe, with the type of what
/// was opened read from the open handle itself (so nothing can be swapped in between).
/// </summary>
internal static class UnixFiles
{
    // A fact of the platform, settled once when the class is first used.
    private static readonly bool Usable = Probe();

    public static bool Available => Usable;

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return Syscall.lstat("/", out _) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            // No native part for this platform: the .NET checks alone serve.
            return false;
        }
    }

    /// <summary>What an open gave: a handle to a regular file, or what stood at the name instead.</summary>
    public readonly record struct Opened(SafeFileHandle? Handle, FileState State, long Length, string? Why);

    public static Opened OpenRead(string path) =>
        Open(path, OpenFlags.O_RDONLY, create: false);

    public static Opened OpenWriteTruncated(string path) =>
        Open(path, OpenFlags.O_WRONLY | OpenFlags.O_CREAT | OpenFlags.O_TRUNC, create: true);

    /// <summary>Why the lock file cannot be opened for writing (and whether that is for want of rights or a read-only disk), or null when it can.</summary>
    public static (bool ReadOnly, string Why)? ProbeLockFile(string path)
    {
        var flags = OpenFlags.O_RDWR | OpenFlags.O_CREAT | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC;
        var fd = Syscall.open(path, flags, FilePermissions.DEFFILEMODE);
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            var why = Mono.Unix.UnixMarshal.GetErrorDescription(errno);
            return errno switch
            {
                Errno.EROFS or Errno.EACCES or Errno.EPERM or Errno.ENOTDIR => (true, why),
                Errno.ELOOP or Errno.EMLINK => (false, $"{path} is a link, which the game does not follow"),
                Errno.EISDIR => (false, $"a folder stands at {path}"),
                Errno.ENXIO => (false, $"a pipe or socket stands at {path}"),
                Errno.ENOSPC or Errno.EDQUOT => (false, $"{why}: no room for the lock file (a full disk, or no free inodes)"),
                _ => (false, why),
            };
        }
        try
        {
            if (Syscall.fstat(fd, out var st) != 0) return (false, Mono.Unix.UnixMarshal.GetErrorDescription(Stdlib.GetLastError()));
            return (st.st_mode & FilePermissions.S_IFMT) == FilePermissions.S_IFREG ? null : (false, $"{path} is not a regular file");
        }
        finally
        {
            _ = Syscall.close(fd);
        }
    }

    /// <summary>Whether the name still leads to the file open on <paramref name="handle"/>.</summary>
    public static bool SameFile(string path, SafeFileHandle handle)
    {
        if (Syscall.lstat(path, out var atName) != 0) return false;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Syscall.fstat((int)handle.DangerousGetHandle(), out var open) != 0) return false;
            return atName.st_dev == open.st_dev && atName.st_ino == open.st_ino;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>The account's home folder from the system's user database, or null when it has none.</summary>
    public static string? HomeFromUserDatabase()
    {
        var entry = Syscall.getpwuid(Syscall.getuid());
        return entry?.pw_dir is { Length: > 0 } dir ? dir : null;
    }

    private static Opened Open(string path, OpenFlags access, bool create)
    {
        var flags = access | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC;
        var fd = create
            ? Syscall.open(path, flags, FilePermissions.DEFFILEMODE)
            : Syscall.open(path, flags);
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            return errno switch
            {
                Errno.ENOENT => new Opened(null, FileState.Missing, 0, "there is no such file"),
                Errno.ELOOP or Errno.EMLINK => new Opened(null, FileState.NotRegular, 0, "it is a link"),
                Errno.ENXIO => new Opened(null, FileState.NotRegular, 0, "it is a pipe or a socket"),
                Errno.EISDIR => new Opened(null, FileState.Directory, 0, "it is a folder"),
                _ => new Opened(null, FileState.Failed, 0, Mono.Unix.UnixMarshal.GetErrorDescription(errno)),
            };
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        if (Syscall.fstat(fd, out var st) != 0)
        {
            var why = Mono.Unix.UnixMarshal.GetErrorDescription(Stdlib.GetLastError());
            handle.Dispose();
            return new Opened(null, FileState.Failed, 0, why);
        }
        var type = st.st_mode & FilePermissions.S_IFMT;
        if (type == FilePermissions.S_IFREG) return new Opened(handle, FileState.Read, st.st_size, null);
        handle.Dispose();
        return type switch
        {
            FilePermissions.S_IFDIR => new Opened(null, FileState.Directory, 0, "it is a folder"),
            FilePermissions.S_IFIFO => new Opened(null, FileState.NotRegular, 0, "it is a named pipe"),
            FilePermissions.S_IFCHR or FilePermissions.S_IFBLK => new Opened(null, FileState.NotRegular, 0, "it is a device"),
            FilePermissions.S_IFSOCK => new Opened(null, FileState.NotRegular, 0, "it is a socket"),
            _ => new Opened(null, FileState.NotRegular, 0, "it is not a regular file"),
        };
    }
}
