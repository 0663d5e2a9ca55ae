using System.Globalization;
using BusMission.Game.Mission;
using BusMission.Game.Records;
using BusMission.Game.Traffic;
using BusMission.Testing;

namespace BusMission.Game.Tests.Autopilot;

/// <summary>Plays one level of a mode with the autopilot, from a fresh store, as `--level N --autoplay --headless` does.</summary>
public static class LevelRun
{
    public sealed record Result(bool Completed, bool TimeUp, double Seconds, double ClockStartedAt, int ClockLimit, int ClockLeft, string Report, IReadOnlyList<string> Errors,
        DriveRecord? Record = null)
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
                // Counted up to the drop point's contact: the record is whole by now.
                var recorder = engine.Scenes.FindFirst<DrivingRecorder>();
                return new Result(report.Length > 0 && !timeUp, timeUp, engine.Time.SceneTime, clockAt, limit, left, report, log.Exceptions, recorder?.Record);
            }
        }
        return new Result(false, timeUp, engine.Time.SceneTime, clockAt, limit, 0, report, log.Exceptions);
    }
}
