namespace BusMission.Engine;

/// <summary>
/// The game's debug lines (off unless switched on) and exception reports (always kept).
/// Writing while off costs a flag test.
/// </summary>
public sealed class DebugLog
{
    private readonly List<string> _exceptions = new();
    private readonly List<string> _captured = new();
    private readonly object _gate = new();

    /// <summary>Debug lines are written only while this is on.</summary>
    public bool Enabled { get; set; }

    /// <summary>Keep debug lines in memory (tests read them back).</summary>
    public bool Capture { get; set; }

    /// <summary>Where debug lines and reports go besides memory (file, standard error).</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>Told of every exception as it is logged, with the text <see cref="Exceptions"/> keeps (tests fail on it).</summary>
    public event Action<string>? ExceptionLogged;

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _captured.ToArray(); }
    }

    public IReadOnlyList<string> Exceptions
    {
        get { lock (_gate) return _exceptions.ToArray(); }
    }

    public void Write(string line)
    {
        if (!Enabled) return;
        Emit(line);
    }

    public void Write(int value)
    {
        if (!Enabled) return;
        Emit(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Write(float value)
    {
        if (!Enabled) return;
        Emit(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Write(object? value)
    {
        if (!Enabled) return;
        Emit(value?.ToString() ?? "Null");
    }

    /// <summary>A message for the player's log that is not a debug line (e.g. a save that failed).</summary>
    public void Notice(string line)
    {
        var text = "[notice] " + line;
        lock (_gate) if (Capture) _captured.Add(text);
        Sink?.Invoke(text);
    }

    public void Exception(Component? where, string step, Exception ex)
    {
        var who = where is null ? "engine" : $"{SafeName(where)}";
        var text = $"[exception] {who} ({step}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}";
        lock (_gate) _exceptions.Add(text);
        Sink?.Invoke(text);
        ExceptionLogged?.Invoke(text);
    }

    public void ClearCaptured()
    {
        lock (_gate) { _captured.Clear(); _exceptions.Clear(); }
    }

    private void Emit(string line)
    {
        if (Capture) lock (_gate) _captured.Add(line);
        Sink?.Invoke(line);
    }

    private static string SafeName(Component c)
    {
        try { return c.ToString(); }
        catch { return c.GetType().Name; }
    }
}
