namespace BusMission.Engine;

/// <summary>The engine's clock. Scaled time stands still at time scale 0.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private readonly List<object> _holders = new();

    /// <summary>
    /// Factor for game time: 1 normal, 0 paused. While something holds the clock (<see cref="Hold"/>)
    /// it reads 0, and a scale set meanwhile is the one that runs once the last hold is let go.
    /// </summary>
    public float TimeScale
    {
        get => _holders.Count > 0 ? 0f : _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>
    /// Stop the clock until <paramref name="holder"/> lets it go (a full-screen advert): whatever
    /// the game sets meanwhile, a pause or a scene starting the clock, is kept for then, not lost.
    /// </summary>
    public void Hold(object holder)
    {
        if (!_holders.Contains(holder)) _holders.Add(holder);
    }

    /// <summary>Let the clock go again after <see cref="Hold"/>: it runs at the scale the game last set.</summary>
    public void Release(object holder) => _holders.Remove(holder);

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled seconds since the active scene started.</summary>
    public double SceneTime { get; internal set; }

    public long FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Most fixed steps run in one frame, so a long stall does not snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    internal double Accumulator;

    /// <summary>The counters and clocks a frame adds to, as they stand (a recording keeps them for its first frame).</summary>
    public ClockState State => new(FrameCount, PhysicsStepCount, Time, UnscaledTime, FixedDeltaTime, SceneTime, Accumulator);

    /// <summary>Set the counters and clocks as they stood (playing a recording back on a new engine).</summary>
    public void Restore(ClockState state)
    {
        FrameCount = state.FrameCount;
        PhysicsStepCount = state.PhysicsStepCount;
        Time = state.Time;
        UnscaledTime = state.UnscaledTime;
        FixedDeltaTime = state.FixedDeltaTime;
        SceneTime = state.SceneTime;
        Accumulator = state.Accumulator;
    }
}

/// <summary>What <see cref="GameTime"/> counts, at one moment.</summary>
public readonly record struct ClockState(long FrameCount, long PhysicsStepCount, double Time, double UnscaledTime, float FixedDeltaTime, double SceneTime, double Accumulator);
