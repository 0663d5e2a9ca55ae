/*
 * Follows the time of day from the settings file to the light in a scene. The first tests cover
 * reading the file, choosing between setting, command line and fixed run, and turning an hour into
 * a light level. One then steps a scene that follows the real clock. The slow test plays the same
 * level by day and by night, compares where everything ended up, and takes the night run's replay
 * through serializing and playback.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Game.Replays;
using BusMission.Game.Settings;
using BusMission.Game.Traffic;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Settings;

public sealed class TimeOfDayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-time-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // Several tests here never create the folder, and deleting a missing one throws an
        // IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// An absent value reads as Day in silence. An unknown name or a number also reads as Day, but
    /// with a notice that names the setting.
    /// </summary>
    [Theory]
    [InlineData("{}", TimeOfDay.Day, false)]
    [InlineData("{\"timeOfDay\": \"night\"}", TimeOfDay.Night, false)]
    [InlineData("{\"timeOfDay\": \"clock\"}", TimeOfDay.Clock, false)]
    [InlineData("{\"timeOfDay\": \"noon\"}", TimeOfDay.Day, true)]
    [InlineData("{\"timeOfDay\": 2}", TimeOfDay.Day, true)]
    public void The_file_gives_the_time_of_day_and_an_old_or_bad_one_reads_as_day(string json, TimeOfDay expected, bool noticed)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, json);
        var notices = new List<string>();
        var s = GameSettings.Load(FilePath, notices.Add);
        Assert.Equal(expected, s.TimeOfDay);
        Assert.Equal(noticed, notices.Any(n => n.Contains("timeOfDay", StringComparison.Ordinal)));
        // Saving after a bad value writes the fallback, so the second load must agree with the
        // first.
        Assert.True(s.Save(FilePath));
        Assert.Equal(expected, GameSettings.Load(FilePath).TimeOfDay);
    }

    /// <summary>
    /// The flag wins over everything. Without one, a fixed run turns Clock into Day, because the
    /// wall clock would make two runs differ, while a setting such as Night stays. In the fourth
    /// row the flag gives Dusk although the setting is Clock and the run is fixed.
    /// </summary>
    [Theory]
    [InlineData(TimeOfDay.Clock, null, false, TimeOfDay.Clock)]
    [InlineData(TimeOfDay.Clock, null, true, TimeOfDay.Day)]
    [InlineData(TimeOfDay.Night, null, true, TimeOfDay.Night)]
    [InlineData(TimeOfDay.Clock, TimeOfDay.Dusk, true, TimeOfDay.Dusk)]
    [InlineData(TimeOfDay.Night, TimeOfDay.Day, false, TimeOfDay.Day)]
    public void A_fixed_run_never_follows_the_clock_and_the_command_line_wins(TimeOfDay setting, TimeOfDay? flag, bool fixedRun, TimeOfDay shown)
    {
        var service = new SettingsService { TimeOfDayOverride = flag, FixedTime = fixedRun };
        service.Current.TimeOfDay = setting;
        Assert.Equal(shown, service.TimeOfDay);
    }

    [Theory]
    [InlineData(12.0, TimeOfDay.Day)]
    [InlineData(8.0, TimeOfDay.Day)]
    [InlineData(7.0, TimeOfDay.Dusk)]
    [InlineData(18.5, TimeOfDay.Dusk)]
    [InlineData(23.5, TimeOfDay.Night)]
    [InlineData(0.0, TimeOfDay.Night)]
    [InlineData(3.0, TimeOfDay.Night)]
    public void The_clock_runs_from_night_through_dusk_to_day_and_back(double hour, TimeOfDay looksLike)
    {
        // The hour is passed in, so the result does not depend on when the test runs. The light is
        // a level on a scale, and Nearest names the look closest to it: 7:00 gives Dusk, 8:00 Day.
        var light = TimesOfDay.Daylight(TimeOfDay.Clock, TimeSpan.FromHours(hour));
        Assert.Equal(looksLike, TimesOfDay.Nearest(light));
        Assert.InRange(light, TimesOfDay.NightLight, TimesOfDay.FullDayLight);
    }

    [Fact]
    public void By_the_clock_a_scene_takes_the_clocks_light_as_it_plays()
    {
        var engine = Harness.WithScene(ClockDaylight.AddTo, before: e => SettingsService.Of(e).Current.TimeOfDay = TimeOfDay.Clock);
        var scene = engine.Scenes.Active!;
        // Puts in a value by hand, so the check passes only if the step has set the light anew.
        scene.Daylight = -1;
        engine.Step(1f / 60);
        var now = TimesOfDay.Daylight(TimeOfDay.Clock, DateTime.Now.TimeOfDay);
        // The clock is read again after the step and has moved on a little, which the margin of
        // 0.01 allows for.
        Assert.InRange(scene.Daylight, now - 0.01f, now + 0.01f);
    }

    /// <summary>
    /// Night is a look: the autopilot's run of a level in traffic goes exactly as by day, with every
    /// lamp on; its replay keeps the night and plays back at it.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public void A_night_run_drives_as_the_day_one_with_the_lamps_on_and_its_replay_keeps_the_night()
    {
        (Vector3 Bus, Vector3[] Cars, GameEngine Engine) Run(TimeOfDay? time)
        {
            // Both runs get the same options but for the time of day, so any difference in the
            // outcome comes from the light.
            var options = TestGame.Options("Gameplay1", 2, TrafficDensity.Normal, autoplay: true) with { TimeOfDay = time };
            var engine = TestGame.Start(options, frames: 0);
            engine.Run(60 * 20);
            var traffic = engine.Scenes.FindFirst<TrafficSystem>()!;
            return (RunSubject.Of(engine).Bus!.Transform.Position, traffic.Active.Select(c => c.Position).ToArray(), engine);
        }

        var day = Run(null);
        var night = Run(TimeOfDay.Night);
        // Positions are compared exactly, without a tolerance, and the cars in order. Anything in
        // the simulation that depended on the light would soon show up here.
        Assert.Equal(day.Bus, night.Bus);
        Assert.Equal(day.Cars, night.Cars);

        var scene = night.Engine.Scenes.Active!;
        Assert.True(scene.Daylight < TrafficPresentation.HeadlampsBelow);
        Assert.Equal(1f, day.Engine.Scenes.Active!.Daylight);
        // The model may be null, and xUnit fails both True and False on null, so a missing bus
        // model cannot pass either check.
        Assert.True(BusModel.ActiveUnder(RunSubject.Of(night.Engine).Bus!.Object)?.HeadlightsOn);
        Assert.False(BusModel.ActiveUnder(RunSubject.Of(day.Engine).Bus!.Object)?.HeadlightsOn);
        var cars = night.Engine.Scenes.FindFirst<TrafficSystem>()!.ActiveCars;
        // Assert.All passes on an empty list, so there must be cars before their lamps are
        // checked.
        Assert.NotEmpty(cars);
        Assert.All(cars, c => Assert.True(c.HeadLampsShown));

        // The recording has to be finished before the library is asked for its last replay.
        ReplayRecorder.Of(night.Engine)!.Finish();
        var replay = ReplayLibrary.Of(night.Engine).Last!;
        var back = ReplayFile.Parse(ReplayFile.Serialize(replay), GameModes.Of(night.Engine)).Replay!;
        Assert.Equal(TimeOfDay.Night, back.TimeOfDay);
        // These options name no time of day, so the night seen in playback can only come from the
        // replay. A null reason means the replay was accepted.
        var session = ReplaySession.Start(back, TestGame.Options("Gameplay1"), night.Engine.Log, GameModes.Of(night.Engine), out var why);
        Assert.Null(why);
        session!.Step();
        Assert.Equal(scene.Daylight, session.Engine.Scenes.Active!.Daylight);
    }
}
