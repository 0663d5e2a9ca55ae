using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace BusMission.Desktop.Tests;

/// <summary>Bad command lines and odd displays end the start with one line and their exit code, never a trace.</summary>
[Collection("GameProcess")]
[Trait("Category", "Slow")]
public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("--level abc")]
    [InlineData("--level 99999999999")]
    [InlineData("--level 16")]
    [InlineData("--level -1")]
    [InlineData("--frames abc")]
    [InlineData("--frames 1e3")]
    [InlineData("--frames 99999999999999999999")]
    [InlineData("--seconds abc")]
    [InlineData("--seconds 60,0")]
    [InlineData("--seconds NaN")]
    [InlineData("--seconds Infinity")]
    [InlineData("--windowed 10x10")]
    [InlineData("--scene Nowhere")]
    [InlineData("--level 3 --scene Menu")]
    [InlineData("--data-dir|")]
    [InlineData("--data-dir| ")]
    [InlineData("--screenshot|")]
    public void A_bad_value_gives_one_line_and_exit_2_before_anything_is_written(string bad)
    {
        // "|" splits an argument that is empty or blank, which a space-separated list cannot hold.
        var args = bad.Contains('|', StringComparison.Ordinal) ? bad.Split('|') : bad.Split(' ');
        var r = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", _dir, .. args]);
        Assert.True(r.Code == 2, $"exit {r.Code}: {r.Stderr}");
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith("busmission: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir) && Directory.EnumerateFileSystemEntries(_dir).Any(), "the data folder was written");
    }

    [Fact]
    public void A_number_in_the_invariant_form_is_taken()
    {
        var r = GameProcess.Run(["--headless", "--seconds", "0.5", "--data-dir", _dir, "--scene", "Gameplay2", "--level", "3"]);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Stderr}");
    }

    [Theory]
    [InlineData("{\"frameRateCap\": \"60\"}", "frameRateCap")]
    [InlineData("{\"vsync\": {}, \"keys\": null, \"masterVolume\": true}", "masterVolume")]
    public void A_settings_value_of_the_wrong_type_falls_back_and_the_game_starts(string settings, string named)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "settings.json"), settings);
        var r = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", _dir, "--scene", "Menu"]);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Stderr}");
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
        Assert.Contains(r.ErrorLines, l => l.Contains($"\"{named}\"", StringComparison.Ordinal) && l.Contains("using", StringComparison.Ordinal));
    }

    public static TheoryData<string> Displays => new()
    {
        "a display name that is no display",
        "a display number with no server",
        "a screen the server does not have",
        "a server that accepts and never answers",
        "only a Wayland socket, with no compositor",
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void An_odd_display_gives_the_no_display_line_and_exit_3_within_5_s(string display)
    {
        var env = new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = null };
        Process? xvfb = null;
        TcpListener? silent = null;
        try
        {
            switch (display)
            {
                case "a display name that is no display":
                    env["DISPLAY"] = ":abc";
                    break;
                case "a display number with no server":
                    env["DISPLAY"] = $":{FreeDisplayNumber()}";
                    break;
                case "a screen the server does not have":
                    var n = FreeDisplayNumber();
                    xvfb = StartXvfb(n);
                    if (xvfb is null) return; // no Xvfb on this machine: the other rows still run
                    env["DISPLAY"] = $":{n}.5";
                    break;
                case "a server that accepts and never answers":
                    (silent, var number) = SilentServer();
                    env["DISPLAY"] = $"127.0.0.1:{number}";
                    break;
                default:
                    env["DISPLAY"] = null;
                    env["WAYLAND_DISPLAY"] = Path.Combine(_dir, "wayland-0");
                    break;
            }
            var r = GameProcess.Run(["--data-dir", _dir, "--frames", "1"], env, timeoutMs: 20_000);
            Assert.True(r.Code == 3, $"exit {r.Code} after {r.Took}: {r.Stderr}");
            Assert.True(r.Took < TimeSpan.FromSeconds(5), $"took {r.Took}");
            var line = Assert.Single(r.ErrorLines, l => !l.StartsWith("No protocol", StringComparison.Ordinal));
            Assert.StartsWith("busmission: no display: ", line, StringComparison.Ordinal);
            Assert.False(Directory.Exists(_dir) && Directory.EnumerateFileSystemEntries(_dir).Any(), "the data folder was written");
        }
        finally
        {
            silent?.Stop();
            if (xvfb is not null)
            {
                xvfb.Kill();
                xvfb.WaitForExit();
                xvfb.Dispose();
            }
        }
    }

    /// <summary>A display number that no server and no lock file claims (high, to keep clear of other sessions).</summary>
    private static int FreeDisplayNumber()
    {
        for (var n = 180 + Random.Shared.Next(40); n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free display number");
    }

    private static Process? StartXvfb(int n)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (path is null) return null;
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        return p;
    }

    /// <summary>A listener on the loopback X port of a free display number that takes connections and says nothing.</summary>
    private static (TcpListener, int) SilentServer()
    {
        for (var n = 150; n < 250; n++)
        {
            var l = new TcpListener(IPAddress.Loopback, 6000 + n);
            try
            {
                l.Start();
                return (l, n);
            }
            catch (SocketException) { l.Dispose(); }
        }
        throw new InvalidOperationException("no free port for a silent display");
    }
}
