/*
 * Round-trips GameSettings through a real JSON file and feeds Load damaged ones; xunit builds a
 * new instance for each case, so each gets its own temp directory, which Dispose removes.
 */
using BusMission.Game.Settings;

namespace BusMission.Game.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // A missing directory raises DirectoryNotFoundException, which is an IOException, so a
        // case that wrote nothing still ends quietly.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Settings_round_trip_through_the_file()
    {
        var s = new GameSettings { MasterVolume = 0.5f, MusicVolume = 0.25f, Fullscreen = true, Vsync = false, FrameRateCap = 120 };
        s.Keys["Horn"] = "N";
        // Nothing has made the directory yet, so Save has to.
        Assert.True(s.Save(FilePath));
        var back = GameSettings.Load(FilePath);
        Assert.Equal(0.5f, back.MasterVolume);
        Assert.Equal(0.25f, back.MusicVolume);
        Assert.True(back.Fullscreen);
        Assert.False(back.Vsync);
        Assert.Equal(120, back.FrameRateCap);
        Assert.Equal("N", back.Keys["Horn"]);
        // Not set above: the default binding must survive beside the changed one.
        Assert.Equal("W", back.Keys["Accelerate"]);
    }

    /// <summary>
    /// The first text does not parse; the second does, but its volume, frame cap, key name and
    /// "Fly" action are all unusable.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("{\"masterVolume\": 7, \"frameRateCap\": -3, \"keys\": {\"Horn\": \"Nope\", \"Fly\": \"W\"}}")]
    public void Bad_values_fall_back_to_defaults_without_failing(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var notices = new List<string>();
        var s = GameSettings.Load(FilePath, notices.Add);
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(60, s.FrameRateCap);
        Assert.Equal("H", s.Keys["Horn"]);
        Assert.False(s.Keys.ContainsKey("Fly"));
        Assert.Equal(content, File.ReadAllText(FilePath));
    }
}
