using System.Globalization;

namespace BusMission.Desktop.Tests;

/// <summary>--frame-log: one CSV line a frame; a path it cannot write is a bad command line.</summary>
[Collection("GameProcess")]
[Trait("Category", "Slow")]
public sealed class FrameLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-framelog-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Each_frame_is_one_line_under_the_header()
    {
        Directory.CreateDirectory(_dir);
        var log = Path.Combine(_dir, "frames.csv");
        var r = GameProcess.Run(["--headless", "--frames", "40", "--scene", "Gameplay1", "--level", "2", "--data-dir", Path.Combine(_dir, "data"), "--frame-log", log]);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Stderr}");
        var lines = File.ReadAllLines(log);
        Assert.Equal("frame,seconds,ms,gen0,gen1,gen2,allocated_bytes,scene", lines[0]);
        Assert.Equal(41, lines.Length);
        var inv = CultureInfo.InvariantCulture;
        var lastSeconds = 0.0;
        for (var i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split(',');
            Assert.Equal(8, f.Length);
            Assert.Equal(i - 1, int.Parse(f[0], inv));
            var seconds = double.Parse(f[1], inv);
            // Wall time since the program started: after its start-up, never going back.
            Assert.True(seconds > 0.01 && seconds >= lastSeconds, $"line {i}: {lines[i]}");
            lastSeconds = seconds;
            Assert.True(double.Parse(f[2], inv) >= 0);
            for (var g = 3; g <= 6; g++) Assert.True(long.Parse(f[g], inv) >= 0, $"line {i}: {lines[i]}");
            Assert.Equal("Gameplay1", f[7]);
        }
        // The frame's time is the wall time between the ends of frames, to the tenth of a
        // millisecond the seconds are written in (each of the two rounded by up to half of it).
        var s1 = double.Parse(lines[10].Split(',')[1], inv);
        var s2 = double.Parse(lines[11].Split(',')[1], inv);
        var between = (s2 - s1) * 1000;
        Assert.InRange(double.Parse(lines[11].Split(',')[2], inv), between - 0.101, between + 0.101);
    }

    [Theory]
    [InlineData("a folder", "is a folder")]
    [InlineData("in a folder that is not there", "no frame log")]
    public void A_path_it_cannot_write_gives_one_line_and_exit_2_before_the_game_starts(string what, string says)
    {
        Directory.CreateDirectory(_dir);
        var path = what == "a folder" ? _dir : Path.Combine(_dir, "missing", "frames.csv");
        var data = Path.Combine(_dir, "data");
        var r = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", data, "--frame-log", path]);
        Assert.True(r.Code == 2, $"exit {r.Code}: {r.Stderr}");
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith("busmission: ", line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), "the data folder was made");
    }
}
