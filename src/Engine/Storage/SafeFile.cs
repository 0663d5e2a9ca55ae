using System.Globalization;

namespace BusMission.Engine.Storage;

/// <summary>What stood at a name the game reads from.</summary>
public enum FileState
{
    /// <summary>A regular file, read.</summary>
    Read,
    Missing,
    Directory,

    /// <summary>A link, a pipe, a device or a socket: never read or written through.</summary>
    NotRegular,
    TooLarge,

    /// <summary>There, but the read failed (no permission, an I/O error).</summary>
    Failed,
}

/// <summary>The outcome of <see cref="SafeFile.Read"/>: the bytes, or why there are none.</summary>
public readonly record struct FileRead(FileState State, byte[]? Bytes, string? Why);

/// <summary>A write refused because a link stands at the name: the game never writes through one.</summary>
public sealed class LinkRefusedException : IOException
{
    public LinkRefusedException(string path)
        : base($"{path} is a link; the game does not write through links") { }
}

/// <summary>
/// The game's file access that a hostile data folder cannot turn: reads take only a regular file
/// of bounded size (a pipe would hang the start, a link to a device would never end), and
/// writes never follow a link at the name. Whole files are written by <see cref="AtomicFile"/>.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// False on a Unix where the native part of the no-follow opens could not be loaded: links are
    /// still refused, but a pipe planted at a name would make a read wait.
    /// </summary>
    public static bool ChecksFileTypes => OperatingSystem.IsWindows() || UnixFiles.Available;

    /// <summary>A regular file of at most <paramref name="maxBytes"/> bytes at <paramref name="path"/>.</summary>
    public static FileRead Read(string path, int maxBytes)
    {
        try
        {
            return UnixFiles.Available ? ReadUnix(path, maxBytes) : ReadPortable(path, maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new FileRead(FileState.Failed, null, ex.Message);
        }
    }

    /// <summary>Whether a symbolic link stands at the name (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether anything at all stands at the name: a file, a folder, a link even if dangling.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    /// <summary>
    /// A file opened for writing from its start (emptied), for logs written line by line.
    /// Refuses a link, a pipe or a device at the name.
    /// </summary>
    public static FileStream CreateTruncated(string path)
    {
        if (UnixFiles.Available)
        {
            var o = UnixFiles.OpenWriteTruncated(path);
            if (o.Handle is null)
            {
                if (o.State == FileState.NotRegular && IsLink(path)) throw new LinkRefusedException(path);
                throw new IOException($"cannot write {path}: {o.Why}");
            }
            return new FileStream(o.Handle, FileAccess.Write, bufferSize: 0);
        }
        if (IsLink(path)) throw new LinkRefusedException(path);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    /// <summary>
    /// Move whatever stands at the name (a file, a link, a pipe) to a fresh name beside it,
    /// <c>NAME.TAG-yyyyMMdd-HHmmss</c>, never following it; returns the new name.
    /// </summary>
    public static string MoveAside(string path, string tag)
    {
        var aside = FreeName(path, tag);
        File.Move(path, aside);
        return aside;
    }

    /// <summary>A name beside <paramref name="path"/> that nothing stands at yet, for a copy or a move aside.</summary>
    public static string FreeName(string path, string tag)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = $"{path}.{tag}-{stamp}";
        for (var n = 1; Exists(name); n++) name = $"{path}.{tag}-{stamp}-{n}";
        return name;
    }

    private static FileRead ReadUnix(string path, int maxBytes)
    {
        var o = UnixFiles.OpenRead(path);
        if (o.Handle is null) return new FileRead(o.State, null, o.Why);
        using var handle = o.Handle;
        if (o.Length > maxBytes) return TooLarge(maxBytes);
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        return ReadBounded(stream, maxBytes);
    }

    private static FileRead ReadPortable(string path, int maxBytes)
    {
        if (IsLink(path)) return new FileRead(FileState.NotRegular, null, "it is a link");
        if (Directory.Exists(path)) return new FileRead(FileState.Directory, null, "it is a folder");
        var info = new FileInfo(path);
        if (!info.Exists) return new FileRead(FileState.Missing, null, "there is no such file");
        if (info.Length > maxBytes) return TooLarge(maxBytes);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        return ReadBounded(stream, maxBytes);
    }

    /// <summary>Read at most one byte past the limit, so a file that grows while read is caught too.</summary>
    private static FileRead ReadBounded(Stream stream, int maxBytes)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        using var ms = new MemoryStream();
        int n;
        while ((n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1L - ms.Length))) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > maxBytes) return TooLarge(maxBytes);
        }
        return new FileRead(FileState.Read, ms.ToArray(), null);
    }

    private static FileRead TooLarge(int maxBytes) =>
        new(FileState.TooLarge, null, $"it is larger than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes, which no file of the game is");
}
