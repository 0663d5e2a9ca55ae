using System.Globalization;
using BusMission.Engine;
using BusMission.Game.Settings;

namespace BusMission.Game.Replays;

/// <summary>
/// Plays a <see cref="Replay"/>'s tape into the engine it taps: each frame's time and time scale,
/// the settings, the eye the traffic decides by, and the bus's input after input, at each fixed
/// step and after them, all where the recording took them. A tape that breaks, or a frame whose
/// fixed steps do not match the recording, is said once in <see cref="Problem"/> and ends the play.
/// </summary>
public sealed class ReplayPlayer : IFrameTap
{
    private readonly Replay _replay;
    private readonly TapeReader _reader;
    private readonly TapeCodec _codec;
    private readonly TapeFrame _frame = new();
    private readonly GhostTrack.Cursor _track;
    private GhostTrack.Sample _next;
    private bool _hasNext;
    private readonly TapeReader _checks;
    private int _nextCheck = -1;
    private uint _nextDigest;
    private int _step;
    private bool _inFrame;

    public ReplayPlayer(Replay replay)
    {
        _replay = replay;
        _reader = new TapeReader(replay.Tape);
        _codec = new TapeCodec(replay.Settings);
        _track = new GhostTrack.Cursor(replay.Track);
        _hasNext = _track.Next(out _next);
        _checks = new TapeReader(replay.Checks);
        NextCheck();
    }

    private void NextCheck()
    {
        if (_checks.AtEnd || _checks.Broken) { _nextCheck = -1; return; }
        var step = (long)Math.Max(_nextCheck, 0) + (long)Math.Min(_checks.UInt(), int.MaxValue);
        _nextDigest = (uint)_checks.UInt();
        _nextCheck = _checks.Broken || step > int.MaxValue ? -1 : (int)step;
    }

    /// <summary>
    /// The first frame at which the bus stood elsewhere than the recording had it (its track,
    /// to the centimetre), and by how much; null while every sample has matched. A replay played
    /// on the build that recorded it never has one.
    /// </summary>
    public (int Frame, float Metres)? WentAstray { get; private set; }

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Whether every frame of the tape has been played (or the play stopped on a problem).</summary>
    public bool Ended => Frame >= _replay.Frames || Problem is not null;

    /// <summary>Why the play stopped early, in one line; null while it goes as recorded.</summary>
    public string? Problem { get; private set; }

    public void FrameStarting(GameEngine engine, ref float deltaSeconds)
    {
        _inFrame = false;
        if (Ended) return;
        bool read;
        try { read = _codec.Read(_reader, _frame); }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or InvalidOperationException or OverflowException)
        {
            // Every read of the tape is checked; this only keeps a slip from stopping the game.
            engine.Log.Notice($"replay: frame {Frame.ToString(CultureInfo.InvariantCulture)} could not be read ({ex.Message})");
            read = false;
        }
        if (!read)
        {
            Problem = $"the replay's recording is damaged at frame {Frame.ToString(CultureInfo.InvariantCulture)}";
            return;
        }
        _inFrame = true;
        _step = 0;
        deltaSeconds = _frame.Delta;
        engine.Time.TimeScale = _frame.ScaleAtStart;
    }

    public void InputDone(GameEngine engine)
    {
        if (!_inFrame) return;
        engine.Time.TimeScale = _frame.ScaleAfterInput;
        _frame.Settings.ApplyTo(SettingsService.Of(engine));
        engine.Eye.Set(_frame.Eye);
        Drive(engine, _frame.AtInput);
    }

    public void PhysicsStepStarting(GameEngine engine)
    {
        if (!_inFrame) return;
        if (_step < _frame.Steps) Drive(engine, _frame.StepInputs[_step]);
        _step++;
        Check(engine);
    }

    private void Check(GameEngine engine)
    {
        var step = (int)(engine.Time.PhysicsStepCount - 1 - _replay.Clock.PhysicsStepCount);
        if (_nextCheck >= 0 && step >= _nextCheck)
        {
            var at = _nextCheck;
            var digest = _nextDigest;
            NextCheck();
            // Somewhere in the world (a car, a walker, the bus) stands elsewhere than it did.
            if (step == at && WentAstray is null && engine.Fingerprint() != digest) WentAstray = (Frame, float.NaN);
        }
        if (!_hasNext) return;
        if (step < _next.Step) return;
        var recorded = _next;
        _hasNext = _track.Next(out _next);
        if (step != recorded.Step || WentAstray is not null || RunSubject.Of(engine).Bus is not { IsAlive: true } bus) return;
        var now = GhostTrack.Sample.Of(step, bus.Transform.Position, bus.Transform.Rotation);
        if (now == recorded) return;
        var metres = new System.Numerics.Vector3(now.X - recorded.X, now.Y - recorded.Y, now.Z - recorded.Z).Length() * 0.01f;
        WentAstray = (Frame, metres);
    }

    public void PhysicsDone(GameEngine engine)
    {
        if (!_inFrame) return;
        _inFrame = false;
        if (_step != _frame.Steps)
        {
            Problem = $"the replay went out of step at frame {Frame.ToString(CultureInfo.InvariantCulture)} ({_step} fixed steps where {_frame.Steps} were recorded)";
            return;
        }
        Drive(engine, _frame.AtPhysicsDone);
        Frame++;
    }

    private static void Drive(GameEngine engine, Vehicles.DriveInput input)
    {
        if (RunSubject.Of(engine).Bus is { IsAlive: true } bus) bus.SetInput(input);
    }
}
