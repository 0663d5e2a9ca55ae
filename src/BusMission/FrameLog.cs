using System.Buffers.Text;
using System.Diagnostics;
using System.Text;
using BusMission.Engine.Storage;

namespace BusMission;

/// <summary>
/// --frame-log FILE: one CSV line a frame, for finding hitches. <c>seconds</c> is the wall time
/// since the program started, <c>ms</c> the frame's own wall time (in a window, from one shown
/// frame to the next, the wait for the display included), <c>gen0</c>…<c>gen2</c> the garbage
/// collections that reached each generation during the frame, <c>allocated_bytes</c> what the
/// frame's thread (the game and all of its drawing) allocated in it, to the byte, with what a
/// scene's loader thread allocated for it. Lines are formatted into a buffer of its own, so the log allocates
/// nothing itself.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame,seconds,ms,gen0,gen1,gen2,allocated_bytes,scene";

    // Written out about twice a second, so a crash leaves nearly every frame behind.
    private const int FlushEvery = 32 * 1024;

    private readonly FileStream _out;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _used;
    private readonly double _startMs;
    private readonly long _clockStart;
    private long _frame;
    private long _last;
    private int _g0, _g1, _g2;
    private long _bytes;

    private FrameLog(FileStream stream)
    {
        _out = stream;
        _startMs = StartTime.SinceProcessStart();
        _clockStart = Stopwatch.GetTimestamp();
        Append(Header);
        Append('\n');
        Restart();
    }

    /// <summary>The log at <paramref name="path"/>, made new; null with the reason when it cannot be written there.</summary>
    public static FrameLog? Open(string path, out string? why)
    {
        why = null;
        if (Directory.Exists(path))
        {
            why = $"the frame log {path} is a folder";
            return null;
        }
        try
        {
            return new FrameLog(SafeFile.CreateTruncated(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = $"no frame log: {ex.Message}";
            return null;
        }
    }

    /// <summary>Count the next frame from now (after a long set-up that is no frame of the game's).</summary>
    public void Restart()
    {
        _last = Stopwatch.GetTimestamp();
        _g0 = GC.CollectionCount(0);
        _g1 = GC.CollectionCount(1);
        _g2 = GC.CollectionCount(2);
        _bytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The frame that ends now, in the scene it ended in; <paramref name="otherBytes"/> allocated for it on another thread (a scene's loader).</summary>
    public void EndFrame(string scene, long otherBytes = 0)
    {
        var now = Stopwatch.GetTimestamp();
        var g0 = GC.CollectionCount(0);
        var g1 = GC.CollectionCount(1);
        var g2 = GC.CollectionCount(2);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Number(_frame++);
        Append(',');
        Number(_startMs / 1000.0 + Stopwatch.GetElapsedTime(_clockStart, now).TotalSeconds, 'F', 4);
        Append(',');
        Number(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds, 'F', 3);
        Append(',');
        Number(g0 - _g0);
        Append(',');
        Number(g1 - _g1);
        Append(',');
        Number(g2 - _g2);
        Append(',');
        Number(bytes - _bytes + otherBytes);
        Append(',');
        Field(scene);
        Append('\n');
        _last = now;
        (_g0, _g1, _g2, _bytes) = (g0, g1, g2, bytes);
        if (_used >= FlushEvery) Flush();
    }

    public void Dispose()
    {
        try
        {
            Flush();
            _out.Dispose();
        }
        catch (IOException) { }
    }

    private void Flush()
    {
        if (_used == 0) return;
        try { _out.Write(_buffer, 0, _used); }
        catch (IOException) { } // a full disk loses frame lines, never the game
        _used = 0;
    }

    private void Number(long v)
    {
        Utf8Formatter.TryFormat(v, _buffer.AsSpan(_used), out var n);
        _used += n;
    }

    private void Number(double v, char format, byte decimals)
    {
        Utf8Formatter.TryFormat(v, _buffer.AsSpan(_used), out var n, new System.Buffers.StandardFormat(format, decimals));
        _used += n;
    }

    private void Append(char c) => _buffer[_used++] = (byte)c;

    private void Append(string s) => _used += Encoding.UTF8.GetBytes(s, _buffer.AsSpan(_used));

    /// <summary>A text field, quoted when it holds what CSV would split on.</summary>
    private void Field(string s)
    {
        if (s.Length > 200) s = s[..200];
        if (s.AsSpan().IndexOfAny(",\"\n\r") < 0)
        {
            Append(s);
            return;
        }
        Append('"');
        foreach (var c in s)
        {
            if (c == '"') Append('"');
            _used += Encoding.UTF8.GetBytes([c], _buffer.AsSpan(_used));
        }
        Append('"');
    }
}
