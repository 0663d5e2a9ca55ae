namespace BusMission;

/// <summary>busmission.log in the data folder (debug lines when switched on) and standard error for notices.</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly object _gate = new();

    public LogFile(string dataDir, bool debug)
    {
        try
        {
            _writer = new StreamWriter(Path.Combine(dataDir, "busmission.log"), append: false) { AutoFlush = true };
            // Which build wrote the log, for bug reports.
            _writer.WriteLine($"BusMission {Game.GameVersion.Current} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"busmission: no log file ({ex.Message})");
        }
        Debug = debug;
    }

    public bool Debug { get; }

    public void Write(string line)
    {
        lock (_gate)
        {
            try { _writer?.WriteLine(line); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        if (Debug || line.StartsWith('[')) Console.Error.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate) _writer?.Dispose();
    }
}
