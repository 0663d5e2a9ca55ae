using System.Globalization;
using BusMission.Engine;
using BusMission.Game.Progress;
using BusMission.Game.Settings;

namespace BusMission.Game.Replays;

/// <summary>
/// Records every level run of its engine: from the frame the level's scene starts until the
/// completion card shows (or the scene ends), each frame's <see cref="TapeFrame"/> and, every
/// <see cref="GhostTrack.Every"/> fixed steps, where the bus is. A finished run's replay goes to
/// <see cref="ReplayLibrary"/> as the last run, and as the level's best when it is the fastest; an
/// unfinished one as the last run when its scene ends. The buffers are made once, so a steady frame
/// of recording allocates nothing. It never changes a key, a record or the simulation.
/// </summary>
public sealed class ReplayRecorder : IFrameTap
{
    /// <summary>Longest run kept: a run past it is cut there (a replay of an hour-long drive would be megabytes).</summary>
    public const int MaxFrames = 20 * 60 * 120;

    private readonly GameEngine _engine;
    private readonly TapeWriter _tape = new(256 * 1024);
    private readonly TapeWriter _track = new(32 * 1024);
    private readonly TapeWriter _checks = new(4 * 1024);
    private int _lastCheck;
    private readonly TapeFrame _frame = new();
    private TapeCodec? _codec;
    private GhostTrack.Sample _lastSample;

    private bool _armed;
    private bool _inFrame;
    private bool _clockTaken;
    private bool _startedInStep;
    private string _scene = "";
    private int _level;
    private SimulationSettings _settings;
    private TimeOfDay _timeOfDay;
    private Dictionary<string, int> _ints = new();
    private Dictionary<string, float> _floats = new();
    private ClockState _clock;
    private int _frames;
    private long _stepsAtStart;
    private int _steps;
    private bool _cut;
    private ReplayMark _stop = ReplayMark.None, _dropOff = ReplayMark.None;
    private System.Numerics.Vector3 _end;

    private ReplayRecorder(GameEngine engine) => _engine = engine;

    /// <summary>The last run recorded (finished or not), in memory.</summary>
    public Replay? Last { get; private set; }

    /// <summary>Raised with each run's replay as it is made (the library keeps it).</summary>
    public event Action<Replay>? Recorded;

    /// <summary>Whether a run is being recorded now.</summary>
    public bool Recording => _armed;

    public static ReplayRecorder? Of(GameEngine engine) => engine.TryGetService<ReplayRecorder>(out var r) ? r : null;

    /// <summary>Record the level runs of this engine.</summary>
    public static ReplayRecorder Install(GameEngine engine)
    {
        var r = new ReplayRecorder(engine);
        engine.SetService(r);
        engine.Tap = r;
        engine.SceneStarting += r.OnSceneStarting;
        engine.SceneEnded += _ => r.Finish();
        engine.FrameEnded += r.OnFrameEnded;
        return r;
    }

    private void OnSceneStarting(Scene scene)
    {
        Finish();
        var mode = GameModes.Of(_engine).OfScene(scene.Name);
        if (mode is null) return;
        _armed = true;
        _inFrame = false;
        _clockTaken = false;
        _startedInStep = _engine.Stepping;
        _scene = scene.Name;
        _level = _engine.Store.GetInt(mode.LevelKey);
        _settings = SimulationSettings.Of(SettingsService.Of(_engine));
        _timeOfDay = TimesOfDay.Nearest(scene.Daylight);
        _ints = new Dictionary<string, int>(StringComparer.Ordinal);
        _floats = new Dictionary<string, float>(StringComparer.Ordinal);
        var store = _engine.Store;
        foreach (var key in Keys.Types.Keys.Concat([mode.LevelKey, mode.LockKey]).Distinct())
        {
            if (!store.HasKey(key)) continue;
            if (key == Keys.Speed) _floats[key] = store.GetFloat(key);
            else _ints[key] = store.GetInt(key);
        }
        _tape.Clear();
        _track.Clear();
        _checks.Clear();
        _lastCheck = 0;
        _codec = new TapeCodec(_settings);
        _lastSample = default;
        _frames = 0;
        _steps = 0;
        _cut = false;
        _stop = _dropOff = ReplayMark.None;
        _end = default;
    }

    public void FrameStarting(GameEngine engine, ref float deltaSeconds)
    {
        if (!_armed) return;
        if (_frames >= MaxFrames)
        {
            _cut = true;
            Finish();
            return;
        }
        if (!_clockTaken)
        {
            _clock = engine.Time.State;
            _stepsAtStart = engine.Time.PhysicsStepCount;
            _clockTaken = true;
        }
        _inFrame = true;
        _frame.Delta = deltaSeconds < 0 || float.IsNaN(deltaSeconds) ? 0 : deltaSeconds;
        _frame.ScaleAtStart = engine.Time.TimeScale;
        _frame.Steps = 0;
    }

    public void InputDone(GameEngine engine)
    {
        if (!_inFrame) return;
        _frame.ScaleAfterInput = engine.Time.TimeScale;
        _frame.Settings = SimulationSettings.Of(SettingsService.Of(engine));
        _frame.Eye = engine.Eye.Current;
        _frame.AtInput = BusInput();
    }

    public void PhysicsStepStarting(GameEngine engine)
    {
        if (!_inFrame) return;
        if (_frame.Steps >= TapeFrame.MaxSteps)
        {
            // More fixed steps in one frame than a tape holds: the run is kept up to here.
            _cut = true;
            _inFrame = false;
            Finish();
            return;
        }
        _frame.StepInputs[_frame.Steps++] = BusInput();
        var step = (int)(engine.Time.PhysicsStepCount - 1 - _stepsAtStart);
        if (step % GhostTrack.Every == 0 && RunSubject.Of(engine).Bus is { IsAlive: true } bus)
            GhostTrack.WriteSample(_track, ref _lastSample, GhostTrack.Sample.Of(step, bus.Transform.Position, bus.Transform.Rotation));
        if (step % Replay.CheckEvery == 0)
        {
            _checks.UInt((ulong)(step - _lastCheck));
            _checks.UInt(engine.Fingerprint());
            _lastCheck = step;
        }
        _steps = step + 1;
    }

    public void PhysicsDone(GameEngine engine)
    {
        if (!_inFrame) return;
        _frame.AtPhysicsDone = BusInput();
        _codec!.Write(_tape, _frame);
        _frames++;
        _inFrame = false;

        var subject = RunSubject.Of(engine);
        if (subject.Bus is { IsAlive: true } b) _end = b.Transform.Position;
        var seconds = _steps * engine.Time.FixedDeltaTime;
        if (!_stop.Seen && subject.Bus is { IsAlive: true, IsFrozen: true }) _stop = new ReplayMark(_frames - 1, seconds);
        if (!_dropOff.Seen && subject.Clock is { Stopped: true }) _dropOff = new ReplayMark(_frames - 1, seconds);
    }

    private Vehicles.DriveInput BusInput() => RunSubject.Of(_engine).Bus is { IsAlive: true } bus ? bus.Input : default;

    private void OnFrameEnded()
    {
        if (!_armed || _frames == 0) return;
        // The completion card shows: the run is done, and the tape ends with this frame.
        if (RunSubject.Of(_engine).Record is { Shown: true }) Finish();
    }

    /// <summary>End the run being recorded now (the scene ends, the game quits) and keep it.</summary>
    public void Finish()
    {
        if (!_armed) return;
        _armed = false;
        _inFrame = false;
        if (_frames == 0) return;
        var subject = RunSubject.Of(_engine);
        var record = subject.Record;
        var finished = record is { Shown: true } && !_cut;
        var replay = new Replay
        {
            Recorded = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            Scene = _scene,
            Level = _level,
            Settings = _settings,
            TimeOfDay = _timeOfDay,
            Seed = subject.Seed,
            Ints = _ints,
            Floats = _floats,
            Clock = _clock,
            StartedInFrame = _startedInStep,
            Frames = _frames,
            Stop = _stop,
            DropOff = _dropOff,
            Complete = finished ? new ReplayMark(_frames - 1, _steps * _engine.Time.FixedDeltaTime) : ReplayMark.None,
            Record = finished ? record!.Record : null,
            Line = finished ? record!.CompletionLine : null,
            End = _end,
            Tape = _tape.Written.ToArray(),
            Track = _track.Written.ToArray(),
            Checks = _checks.Written.ToArray(),
        };
        Last = replay;
        Recorded?.Invoke(replay);
    }
}
