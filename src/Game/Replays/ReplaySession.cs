using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game.Settings;

namespace BusMission.Game.Replays;

/// <summary>
/// A replay played on an engine of its own: a scratch store holding the keys the run began with,
/// the recorded settings, no advert placement, no records kept and nothing recorded; the level's
/// scene built as the run's was (<see cref="GameOptions.Playback"/>), and the tape played into it
/// frame by frame. The game's own engine, store and records are never touched.
/// </summary>
public sealed class ReplaySession
{
    private readonly GameOptions _options;
    private readonly DebugLog _log;
    private readonly GameModes _modes;

    private ReplaySession(Replay replay, GameOptions options, DebugLog log, GameModes modes)
    {
        Replay = replay;
        _options = options;
        _log = log;
        _modes = modes;
        (Engine, Player) = Make();
    }

    public Replay Replay { get; }
    public GameEngine Engine { get; private set; }
    public ReplayPlayer Player { get; private set; }

    /// <summary>Raised with the new engine each time the play starts again from the beginning (a skip back).</summary>
    public event Action<GameEngine>? Restarted;

    /// <summary>The replay from its first frame, or why this build cannot play it (one line).</summary>
    public static ReplaySession? Start(Replay replay, GameOptions options, DebugLog log, GameModes modes, out string? why)
    {
        why = replay.CannotPlay();
        if (why is not null) return null;
        return new ReplaySession(replay, options, log, modes);
    }

    private (GameEngine, ReplayPlayer) Make()
    {
        var r = Replay;
        var store = new MemoryStore();
        foreach (var (k, v) in r.Ints) store.SetInt(k, v);
        foreach (var (k, v) in r.Floats) store.SetFloat(k, v);
        var options = _options with
        {
            Playback = true,
            Autoplay = false,
            StartScene = r.Scene,
            Level = null,
            Traffic = r.Settings.Traffic,
            TimeOfDay = _options.TimeOfDay ?? r.TimeOfDay,
            SettingsFile = null,
            RecordsFile = null,
            ReplaysFolder = null,
            ReplayFile = null,
            FolderLock = null,
        };
        var engine = GameBootstrap.Create(options, store, _log, _modes);
        r.Settings.ApplyTo(SettingsService.Of(engine));
        var player = new ReplayPlayer(r);
        engine.Tap = player;
        engine.Eye.Fed = true;
        engine.Time.Restore(r.Clock with { FrameCount = r.Clock.FrameCount - 1 });
        if (r.StartedInFrame) engine.Scenes.Load(r.Scene);
        else engine.Scenes.LoadNow(r.Scene);
        return (engine, player);
    }

    /// <summary>Frames played so far.</summary>
    public int Frame => Player.Frame;

    public bool Ended => Player.Ended;

    /// <summary>Play the next recorded frame; false when there is none left.</summary>
    public bool Step()
    {
        if (Player.Ended) return false;
        Engine.Step(0f);
        return true;
    }

    /// <summary>
    /// Go to a frame: forward by playing (as fast as the machine goes), back by starting again
    /// on a new engine and playing up to it.
    /// </summary>
    public void Seek(int frame)
    {
        frame = Math.Clamp(frame, 0, Replay.Frames);
        if (frame < Player.Frame)
        {
            (Engine, Player) = Make();
            Restarted?.Invoke(Engine);
        }
        while (Player.Frame < frame && Step()) { }
    }

    /// <summary>Play to the end (headless, tests).</summary>
    public void PlayToEnd()
    {
        while (Step()) { }
    }
}
