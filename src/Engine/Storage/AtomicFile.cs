namespace BusMission.Engine.Storage;

/// <summary>
/// The one way the game writes a whole file (progress, settings, crash reports, screenshots,
/// copies kept aside): the bytes go to <c>NAME.tmp</c>, created new so that nothing planted at
/// that name is followed, flushed to the disk, then renamed over the old file. A kill at any
/// moment leaves either the old file or the new one, never a part of it. A link at the name
/// itself is refused, not written through.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <param name="path">The file to replace.</param>
    /// <param name="bytes">Its whole new content.</param>
    /// <param name="stage">Called with "before rename" and "after rename" (tests inject faults there).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? stage = null)
    {
        var full = Path.GetFullPath(path);
        if (SafeFile.IsLink(full)) throw new LinkRefusedException(full);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + TempSuffix;
        // A temporary file left by a killed run, or anything planted there, is removed, not opened.
        if (SafeFile.Exists(tmp) && !Directory.Exists(tmp)) File.Delete(tmp);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            stage?.Invoke("before rename");
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp) && !SafeFile.IsLink(tmp)) File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { /* the next write removes it */ }
            throw;
        }
        stage?.Invoke("after rename");
    }
}
