using BusMission.Engine.Storage;

namespace BusMission;

/// <summary>
/// busmission.log in the data folder (debug lines when switched on) and standard error for
/// notices. The log is opened without following a link at its name; once a write or the close
/// fails (a full disk), the file is given up after one notice and the game goes on.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "busmission.log";

    private readonly object _gate = new();
    private readonly Action<string> _say;
    private StreamWriter? _writer;

    public LogFile(string dataDir, bool debug)
        : this(Open(Path.Combine(dataDir, FileName)), debug, Console.Error.WriteLine)
    {
        // Which build wrote the log, for bug reports.
        ToFile($"BusMission {Game.GameVersion.Current} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");
    }

    /// <summary>A log over any stream (tests hand in one that fails).</summary>
    internal LogFile(Stream? stream, bool debug, Action<string> say)
    {
        _say = say;
        if (stream is not null) _writer = new StreamWriter(stream) { AutoFlush = true };
        Debug = debug;
    }

    public bool Debug { get; }

    public void Write(string line)
    {
        // Names from saved files reach notices: no escape code reaches the terminal, no line runs to megabytes.
        line = SavedText.ForTerminal(line);
        ToFile(line);
        if (Debug || line.StartsWith('[')) Console.Error.WriteLine(line);
    }

    /// <summary>A line for the file only: the terminal is told in a line of the caller's own.</summary>
    public void WriteQuietly(string line) => ToFile(SavedText.ForTerminal(line));

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch (IOException ex) { GiveUp(ex); }
            _writer = null;
        }
    }

    private void ToFile(string line)
    {
        lock (_gate)
        {
            try { _writer?.WriteLine(line); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { GiveUp(ex); }
        }
    }

    private static FileStream? Open(string path)
    {
        try
        {
            return SafeFile.CreateTruncated(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"busmission: no log file ({ex.Message})");
            return null;
        }
    }

    /// <summary>Say once that the log stopped, and drop the writer without flushing what it still holds.</summary>
    private void GiveUp(Exception ex)
    {
        var writer = _writer;
        _writer = null;
        if (writer is null) return;
        _say($"busmission: the log file stopped ({ex.Message}); notices go on to standard error only");
        try { writer.BaseStream.Dispose(); }
        catch (IOException) { /* the stream is gone either way */ }
    }
}
