/*
 * Runs iterator routines as timed sequences, each bound to an owning component. Start runs a
 * routine to its first yield at once; after that Tick tests the stored wait and Advance resumes
 * the routine by one step when it is due. Stopping, an exception or a lost owner only sets
 * IsFinished, and Compact drops flagged entries once no loop is indexing the list.
 */
namespace BusMission.Engine;

/// <summary>One run of a timed sequence.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal Wait Current;
    internal double WakeAt;
    internal long StartedFrame;
    public bool IsFinished { get; internal set; }

    /// <summary>
    /// Only raises the flag; if called from inside the routine, the current step still runs on to
    /// its next yield.
    /// </summary>
    public void Stop() => IsFinished = true;
}

/// <summary>Advances every running timed sequence once per frame, after the per-frame steps.</summary>
public sealed class SequenceRunner
{
    private readonly GameEngine _engine;
    private readonly List<Sequence> _running = new();

    internal SequenceRunner(GameEngine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var seq = new Sequence(owner, routine) { StartedFrame = _engine.Time.FrameCount };
        _running.Add(seq);
        Advance(seq);
        return seq;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner) s.IsFinished = true;
    }

    internal void StopAllOfScene(Scene scene)
    {
        // Owners moved to the survivors' scene do not match, so their sequences run on through a
        // scene switch.
        foreach (var s in _running)
            if (s.Owner.IsRemoved || s.Owner.Object.Scene == scene) s.IsFinished = true;
        Compact();
    }

    internal void Tick()
    {
        var time = _engine.Time;
        var count = _running.Count; // sequences started during this pass wait for the next frame
        for (var i = 0; i < count; i++)
        {
            var seq = _running[i];
            if (seq.IsFinished) continue;
            if (!seq.Owner.IsAlive) { seq.IsFinished = true; continue; }
            // A frame wait yielded in frame 10 is ready in frame 11; a seconds wait is ready in
            // the first pass at or after its due time.
            var ready = seq.Current.Kind switch
            {
                WaitKind.Frame => seq.StartedFrame < time.FrameCount || seq.WakeAt < time.FrameCount,
                WaitKind.Seconds => time.Time >= seq.WakeAt,
                WaitKind.RealSeconds => time.UnscaledTime >= seq.WakeAt,
                WaitKind.Until => SafeCondition(seq),
                _ => true,
            };
            if (ready) Advance(seq);
        }
        Compact();
    }

    private bool SafeCondition(Sequence seq)
    {
        // A missing condition counts as met; one that throws ends the sequence, and the false
        // result keeps Tick from resuming it.
        try { return seq.Current.Condition?.Invoke() ?? true; }
        catch (Exception ex)
        {
            _engine.Log.Exception(seq.Owner, "sequence condition", ex);
            seq.IsFinished = true;
            return false;
        }
    }

    private void Advance(Sequence seq)
    {
        bool more;
        try { more = seq.Routine.MoveNext(); }
        catch (Exception ex)
        {
            _engine.Log.Exception(seq.Owner, "sequence", ex);
            more = false;
        }
        if (!more || seq.Owner.IsRemoved) { seq.IsFinished = true; return; }
        var w = seq.Routine.Current;
        seq.Current = w;
        var time = _engine.Time;
        // Due times count from now, not from the last due time: a wait due at 5.5 but resumed at
        // 5.52 puts a following 0.5 s wait at 6.02.
        seq.WakeAt = w.Kind switch
        {
            WaitKind.Seconds => time.Time + w.Seconds,
            WaitKind.RealSeconds => time.UnscaledTime + w.Seconds,
            WaitKind.Frame => time.FrameCount,
            _ => 0,
        };
        if (w.Kind == WaitKind.Frame) seq.StartedFrame = time.FrameCount;
    }

    private void Compact()
    {
        // Closes gaps in place and keeps the order: if the second of three is finished, the third
        // moves to index 1 and the last slot is cut.
        var w = 0;
        for (var r = 0; r < _running.Count; r++)
        {
            var s = _running[r];
            if (!s.IsFinished) _running[w++] = s;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
