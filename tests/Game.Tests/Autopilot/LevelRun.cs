using System.Globalization;
using System.Numerics;
using BusMission.Game.Mission;
using BusMission.Game.Records;
using BusMission.Game.Replays;
using BusMission.Game.Traffic;
using BusMission.Testing;

namespace BusMission.Game.Tests.Autopilot;

/// <summary>Plays one level of a mode with the autopilot, from a fresh store, as `--level N --autoplay --headless` does.</summary>
public static class LevelRun
{
    /// <param name="ReplayDifference">The run's replay played back on an engine of its own: null when it went exactly as the run, else how it differed.</param>
    public sealed record Result(bool Completed, bool TimeUp, double Seconds, double ClockStartedAt, int ClockLimit, int ClockLeft, string Report, IReadOnlyList<string> Errors,
        string? ReplayDifference = null, DriveRecord? Record = null)
    {
        public double ClockSeconds => Seconds - ClockStartedAt;

        /// <summary>The record's figures in one line: stars, then what each condition counted.</summary>
        public string RecordText => Record is { } r
            ? string.Create(CultureInfo.InvariantCulture, $"{r.Stars} stars (comfort {r.Comfort:0}, speeding {r.SpeedingSeconds:0.0} s, turns not indicated {r.UnsignalledTurns}, harsh stops {r.HarshStops}, hits {r.Hits}, red lights {r.RedLights}, not given way {r.NotGivenWay})")
            : "no record";
    }

    public static Result Play(string scene, int level, double maxSeconds = 600, TrafficDensity traffic = TrafficDensity.Off)
    {
        var options = new GameOptions { StartScene = scene, Level = level, Headless = true, Autoplay = true, Traffic = traffic };
        var engine = TestGame.Start(options);
        var log = engine.Log;
        var report = "";
        var clockAt = -1.0;
        var limit = 0;
        var timeUp = false;
        var frames = (int)(maxSeconds * 60);
        for (var f = 0; f < frames; f++)
        {
            engine.Step(1f / 60);
            var pilot = engine.Scenes.FindFirst<Game.Autopilot.Autopilot>();
            if (pilot is not null && pilot.Report == (Action<string>)Console.WriteLine) pilot.Report = s => report = s;
            var timers = engine.Scenes.FindFirst<Timers>();
            if (clockAt < 0 && timers is { Enabled: true })
            {
                clockAt = engine.Time.SceneTime;
                var index = engine.Store.GetInt("Time");
                limit = index >= 0 && index < timers.Secondleft.Count ? timers.Secondleft[index] : 0;
            }
            var director = PickManager._Instance(engine);
            if (director is not null && director.Panels.Count > 1 && director.Panels[1].ActiveSelf) timeUp = true;
            if (report.Length > 0 || timeUp)
            {
                var left = timers is not null && timers.temp >= 0 && timers.temp < timers.Secondleft.Count ? timers.Secondleft[timers.temp] : 0;
                var completed = report.Length > 0 && !timeUp;
                // Counted up to the drop point's contact: the record is whole by now.
                var recorder = engine.Scenes.FindFirst<DrivingRecorder>();
                var record = recorder?.Record;
                var difference = completed ? PlayBack(engine, options, report, record) : null;
                return new Result(completed, timeUp, engine.Time.SceneTime, clockAt, limit, left, report, log.Exceptions, difference, record);
            }
        }
        return new Result(false, timeUp, engine.Time.SceneTime, clockAt, limit, 0, report, log.Exceptions);
    }

    /// <summary>The run's replay, played on an engine of its own: null when it printed the same line and made the same record with the bus where it was, every step.</summary>
    private static string? PlayBack(BusMission.Engine.GameEngine engine, GameOptions options, string report, DriveRecord? record)
    {
        if (ReplayLibrary.Of(engine).Last is not { Finished: true } replay) return "the run left no finished replay";
        var session = ReplaySession.Start(replay, options, engine.Log, GameModes.Of(engine), out var why);
        if (session is null) return why;
        session.PlayToEnd();
        if (session.Player.Problem is { } problem) return problem;
        var subject = RunSubject.Of(session.Engine);
        if (session.Player.WentAstray is { } astray) return $"went astray at frame {astray.Frame}";
        if (subject.Record?.CompletionLine != report) return $"printed '{subject.Record?.CompletionLine}' for '{report}'";
        if (subject.Record?.Record != record) return $"recorded {subject.Record?.Record} for {record}";
        if (replay.Record != record) return $"kept {replay.Record} in its header for {record}";
        var off = Vector3.Distance(subject.Bus!.Transform.Position, replay.End);
        return off < 0.01f ? null : $"the bus ended {off:0.000} m away";
    }
}
