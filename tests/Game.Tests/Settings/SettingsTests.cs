/*
 * Checks how the player's settings are read, kept and applied. The file tests write JSON by hand
 * or through Save, load it again with GameSettings.Load, and count the notices handed to its
 * callback. One test runs the game headless to see rebound keys move the bus and honk the horn,
 * then changes the bindings through SettingsService while it runs. The graphics tests work on a
 * bare GameSettings: they step the rows of the settings page and watch the quality name follow the
 * single values.
 */
using BusMission.Engine.Input;
using BusMission.Game.Overlays;
using BusMission.Game.Settings;
using BusMission.Game.Traffic;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case a folder
    /// of its own. The field only names it; a test that writes the file by hand must create the
    /// folder first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // A case that returns early has made no folder. The missing-directory exception is an
        // IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Settings_round_trip_through_the_file()
    {
        // The values differ from the defaults (volume 1, cap 60, people on), so a Load that
        // ignored the file would fail below.
        var s = new GameSettings { MasterVolume = 0.5f, MusicVolume = 0.25f, Fullscreen = true, Vsync = false, FrameRateCap = 120, Traffic = TrafficDensity.Busy, People = false, SteeringSensitivity = 1.3f };
        s.Keys["Horn"] = "N";
        // The folder does not exist yet at this point, so Save has to create it to return true.
        Assert.True(s.Save(FilePath));
        // The density is stored by its lower-case name. A number in its place is refused, as the
        // bad-value cases show.
        Assert.Contains("\"traffic\": \"busy\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
        var back = GameSettings.Load(FilePath);
        Assert.Equal(TrafficDensity.Busy, back.Traffic);
        Assert.False(back.People);
        Assert.Equal(0.5f, back.MasterVolume);
        Assert.Equal(0.25f, back.MusicVolume);
        Assert.True(back.Fullscreen);
        Assert.False(back.Vsync);
        Assert.Equal(120, back.FrameRateCap);
        Assert.Equal(1.3f, back.SteeringSensitivity);
        Assert.Equal("N", back.Keys["Horn"]);
        // Only Horn was changed, so the other actions must come back with their default keys.
        Assert.Equal("W", back.Keys["Accelerate"]);
    }

    /// <summary>
    /// The number is how many notices the content earns. In the second row the volume 7, the cap
    /// -3, the key "Nope" and the unknown action "Fly" give four. A text that is no JSON gives one
    /// for the whole file, and a "keys" that is no object gives one as well.
    /// </summary>
    [Theory]
    [InlineData("{broken", 1)]
    [InlineData("{\"masterVolume\": 7, \"frameRateCap\": -3, \"keys\": {\"Horn\": \"Nope\", \"Fly\": \"W\"}}", 4)]
    [InlineData("{\"frameRateCap\": \"60\", \"masterVolume\": \"1\", \"vsync\": \"yes\"}", 3)]
    [InlineData("{\"frameRateCap\": null, \"masterVolume\": null, \"fullscreen\": null, \"keys\": null}", 4)]
    [InlineData("{\"frameRateCap\": true, \"masterVolume\": {}, \"keys\": {\"Horn\": 7}}", 3)]
    [InlineData("{\"frameRateCap\": {}, \"masterVolume\": [], \"keys\": []}", 3)]
    [InlineData("{\"frameRateCap\": 1e40, \"musicVolume\": 1e400}", 2)]
    [InlineData("{\"traffic\": \"heavy\", \"people\": \"no\"}", 2)]
    [InlineData("{\"traffic\": 3}", 1)]
    [InlineData("{\"steeringSensitivity\": 9, \"masterVolume\": -1}", 2)]
    public void Bad_values_fall_back_to_defaults_with_one_notice_each(string content, int notes)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var notices = new List<string>();
        var s = GameSettings.Load(FilePath, notices.Add);
        // All rows meet the same list of defaults, so a bad value must not disturb the settings
        // beside it.
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(60, s.FrameRateCap);
        Assert.Equal("H", s.Keys["Horn"]);
        Assert.False(s.Keys.ContainsKey("Fly"));
        Assert.True(s.Vsync);
        Assert.False(s.Fullscreen);
        Assert.Equal(0.8f, s.MusicVolume);
        Assert.Equal(TrafficDensity.Normal, s.Traffic);
        Assert.True(s.People);
        Assert.Equal(1f, s.SteeringSensitivity);
        Assert.Equal(notes, notices.Count);
        // Left as it was, or (no JSON at all) kept aside whole: never lost.
        var kept = File.Exists(FilePath) ? FilePath : Assert.Single(Directory.GetFiles(_dir, "settings.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(kept));
    }

    [Theory]
    [InlineData("a link out of the folder")]
    [InlineData("a named pipe")]
    public void A_settings_file_that_is_no_regular_file_is_set_aside_and_never_written_through(string planted)
    {
        // Named pipes made by mkfifo are a Unix matter, so on Windows the case passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(_dir);
        // This file lies outside the test's folder, where Dispose does not reach, hence the
        // finally below. Its volume of 0.1 is the marker: reading 0.1 instead of the default 1
        // would mean the link was followed.
        var outside = Path.Combine(Path.GetTempPath(), "bm-settings-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "{\"masterVolume\": 0.1}");
        try
        {
            // mkfifo returns 0 on success. Opening a pipe that has no writer blocks, so a Load
            // that opened it without looking at its kind would hang here instead of failing.
            if (planted == "a named pipe") Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(FilePath, Mono.Unix.Native.FilePermissions.DEFFILEMODE));
            else File.CreateSymbolicLink(FilePath, outside);
            var notices = new List<string>();
            var s = GameSettings.Load(FilePath, notices.Add);
            Assert.Equal(1f, s.MasterVolume);
            Assert.Contains(notices, n => n.Contains("kept it as", StringComparison.Ordinal));
            Assert.True(s.Save(FilePath));
            // LinkTarget is null for anything but a link, so Save has put a file of its own at the
            // path.
            Assert.Null(new FileInfo(FilePath).LinkTarget);
            Assert.Equal(1f, GameSettings.Load(FilePath).MasterVolume);
            Assert.Equal("{\"masterVolume\": 0.1}", File.ReadAllText(outside));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void Rebound_keys_drive_the_bus_in_a_headless_run_and_a_change_in_the_settings_applies_at_once()
    {
        Directory.CreateDirectory(_dir);
        // As an earlier version of the game wrote it: only the rebound keys.
        File.WriteAllText(FilePath, "{\"masterVolume\": 1, \"keys\": {\"Accelerate\": \"N\", \"Horn\": \"Q\"}}");
        var options = new GameOptions { Traffic = TrafficDensity.Off, Headless = true, StartScene = "Gameplay", SettingsFile = FilePath };
        var e = TestGame.Start(options, frames: 5);
        var bus = e.Scenes.FindFirst<BusController>()!;
        var sounds = e.Scenes.FindFirst<BusPresentation>()!.EffectsSound!;
        // The speed a key held for a second and a half adds.
        float Hold(Key key)
        {
            // The bus is not brought to a stop between two calls, so the gain is a difference and
            // not the speed itself.
            var before = bus.SpeedKmh;
            e.Input.SetKey(key, true);
            e.RunSeconds(1.5);
            e.Input.SetKey(key, false);
            var gained = bus.SpeedKmh - before;
            // The gain is already taken, so the coasting in this half second does not count
            // towards it.
            e.RunSeconds(0.5);
            return gained;
        }

        Assert.True(Hold(Key.W) < 0.5f, "W no longer accelerates");
        Assert.True(Hold(Key.N) > 2f, "N accelerates");
        // The file names no arrow key, and rebinding Accelerate to N must not take the arrow away.
        Assert.True(Hold(Key.Up) > 2f, "the arrows always drive");

        e.Input.SetKey(Key.Q, true);
        e.RunSeconds(0.5);
        Assert.Equal("horn", sounds.LastOneShot?.Name);
        Assert.Equal(0f, e.Input.Tilt.X); // Q honks now instead of leaning the tilt
        e.Input.SetKey(Key.Q, false);
        e.Run(2);

        // The settings card's "Default keys": the table follows at once.
        SettingsService.Of(e).Update(s => s.Keys = GameSettings.DefaultKeys());
        // No frame is run between the update and this check, so the bindings must change inside
        // Update itself.
        Assert.Equal(DriveActions.Accelerate.Defaults, e.Input.Bindings.Of(DriveActions.Accelerate));
        Assert.True(Hold(Key.W) > 2f, "W accelerates again");
        Assert.Empty(e.Log.Exceptions);
    }
}

public sealed class GraphicsSettingsTests
{
    /// <summary>
    /// Single throws when a label is missing or appears twice, so a renamed row fails here rather
    /// than testing the wrong setting.
    /// </summary>
    private static SettingsRow Row(string label) => Game.Overlays.SettingsPages.All.Single(p => p.Title == "Graphics").Rows.Single(r => r.Label == label);

    [Fact]
    public void A_quality_preset_sets_multisampling_draw_distance_shadows_detail_and_sun_shadows_and_a_change_by_hand_makes_it_custom()
    {
        var s = new GameSettings();
        // A fresh GameSettings already equals the High preset, which is where the stepping below
        // starts from.
        Assert.Equal(("High", true, 800, true, true, true), (s.Quality, s.Multisampling, s.DrawDistance, s.BlobShadows, s.Detail, s.SunShadows));
        Row("Quality").Change!(s, 1); // High → Low, round the list
        Assert.Equal(("Low", false, 400, false, false, false), (s.Quality, s.Multisampling, s.DrawDistance, s.BlobShadows, s.Detail, s.SunShadows));
        Row("Quality").Change!(s, 1);
        Assert.Equal(("Medium", false, 600, true, true, false), (s.Quality, s.Multisampling, s.DrawDistance, s.BlobShadows, s.Detail, s.SunShadows));
        // Each row is switched twice, starting from Medium. Blob shadows go from on to off, which
        // matches no preset and reads Custom, then on again, which reads Medium. The name
        // therefore has to follow the values after each change.
        foreach (var row in new[] { "Blob shadows", "World detail", "Sun shadows" })
        {
            Row(row).Change!(s, 1);
            Assert.Equal("Custom", s.Quality);
            Assert.Equal("Custom", Row("Quality").Value(s));
            Row(row).Change!(s, 1);
            Assert.Equal("Medium", s.Quality); // back to what a preset says
        }
        // The second argument is the direction of the step, and -1 goes one choice down from the
        // full scale of 1.
        Row("Resolution scale").Change!(s, -1);
        Assert.Equal(0.85f, s.ResolutionScale);
        Assert.Equal("85 %", Row("Resolution scale").Value(s));
        Assert.Equal("Medium", s.Quality); // the scale is no part of a preset
    }

    [Fact]
    public void The_graphics_settings_are_kept_in_the_file_and_a_hand_edited_one_reads_as_what_it_says()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bm-graphics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "settings.json");
            var s = new GameSettings();
            // The preset goes in first and the scale after it. The loaded quality must still be
            // Low, since the scale does not count towards it.
            GraphicsQuality.ApplyPreset(s, GraphicsQuality.Low);
            s.ResolutionScale = 0.67f;
            Assert.True(s.Save(file));
            var back = GameSettings.Load(file);
            Assert.Equal(("Low", false, 400, false, false, false, 0.67f), (back.Quality, back.Multisampling, back.DrawDistance, back.BlobShadows, back.Detail, back.SunShadows, back.ResolutionScale));

            // A file from before the detail and sun-shadow settings keeps its preset's look: Low
            // plain, High detailed with the sun's shadows.
            foreach (var (preset, detail) in new[] { ("Low", false), ("High", true) })
            {
                // These three values agree with the preset, so only the missing detail and sun
                // shadows are left to fill in. Low is the telling case: the plain defaults have
                // both on, yet they must load as off.
                var (aa, far, blobs) = preset == "Low" ? ("false", 400, "false") : ("true", 800, "true");
                File.WriteAllText(file, $"{{\"quality\": \"{preset}\", \"multisampling\": {aa}, \"drawDistance\": {far}, \"blobShadows\": {blobs}}}");
                back = GameSettings.Load(file);
                Assert.Equal((preset, detail, detail), (back.Quality, back.Detail, back.SunShadows));
            }

            var notices = new List<string>();
            // The distance 555 and the scale 2 are no valid choices and earn a notice each. 555
            // goes to the default 800, not to the nearer 600. Multisampling off is valid, so it
            // changes the quality name without a notice.
            File.WriteAllText(file, "{\"quality\": \"High\", \"multisampling\": false, \"drawDistance\": 555, \"resolutionScale\": 2}");
            back = GameSettings.Load(file, notices.Add);
            Assert.Equal(2, notices.Count);
            Assert.Equal((800, 1f), (back.DrawDistance, back.ResolutionScale));
            Assert.Equal("Custom", back.Quality); // multisampling off is no longer "High"
        }
        finally { Directory.Delete(dir, true); }
    }
}
