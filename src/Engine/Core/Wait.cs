namespace BusMission.Engine;

public enum WaitKind { Frame, Seconds, Until, RealSeconds }

/// <summary>What a timed sequence waits for between two of its steps. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds, Func<bool>? condition)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
    }

    public WaitKind Kind { get; }
    public double Seconds { get; }
    public Func<bool>? Condition { get; }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0, null);

    /// <summary>Resume once this many seconds of scaled game time have passed (held while paused).</summary>
    public static Wait ForSeconds(double seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resume after this many unscaled seconds (runs on while paused).</summary>
    public static Wait ForRealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}
