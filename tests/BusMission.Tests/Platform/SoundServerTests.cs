using System.Collections.Concurrent;
using System.Diagnostics;

namespace BusMission.Desktop.Tests.Platform;

/// <summary>
/// The game against a sound server of its own that is killed under it: play goes on, quit is not
/// held up by the dead device, and the data folder is free for the next start.
/// </summary>
[Trait("Category", "Slow")]
public sealed class SoundServerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busmission-pulse-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_server_killed_in_play_leaves_the_game_running_and_quitting_on_time()
    {
        if (!OperatingSystem.IsLinux() || Tool("pulseaudio") is not string pulse || Tool("Xvfb") is not string xvfbPath) return; // nothing to test against here
        var run = Path.Combine(_dir, "run");
        Directory.CreateDirectory(run);
        File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var data = Path.Combine(_dir, "data");
        var display = FreeDisplay();
        using var xvfb = Process.Start(new ProcessStartInfo(xvfbPath, [$":{display}", "-screen", "0", "640x480x24", "-nolisten", "tcp"]) { RedirectStandardError = true })!;
        try
        {
            Server(pulse, run, "--daemonize=yes", "--exit-idle-time=-1", "-n", "--load=module-null-sink sink_name=rec", "--load=module-native-protocol-unix");
            var env = new Dictionary<string, string?>
            {
                ["XDG_RUNTIME_DIR"] = run,
                ["PULSE_SERVER"] = $"unix:{run}/pulse/native",
                ["DISPLAY"] = $":{display}",
            };
            var wait = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{display}") && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);

            var lines = new ConcurrentQueue<(TimeSpan At, string Line)>();
            var clock = Stopwatch.StartNew();
            using var game = GameProcess.Start(["--data-dir", data, "--scene", "Gameplay1", "--seconds", "6", "--no-msaa", "--debug-log"], env);
            game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue((clock.Elapsed, e.Data)); };
            game.OutputDataReceived += (_, e) => { };
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();
            while (!lines.Any(l => l.Line.StartsWith("start: first frame", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited) Thread.Sleep(50);
            Thread.Sleep(1500);
            Server(pulse, run, "--kill");

            if (!game.WaitForExit(60_000))
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail("the game never quit after its sound server was killed");
            }
            game.WaitForExit();
            var exited = clock.Elapsed;
            Assert.Equal(0, game.ExitCode);
            var end = Assert.Single(lines, l => l.Line == "quit: the frame loop has ended").At;
            Assert.True(exited - end < TimeSpan.FromSeconds(2), $"quit took {exited - end} after the last frame");
            // Said once, and once what came of it.
            Assert.Single(lines, l => l.Line.Contains("sound: the sound device stopped taking sound", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Line.Contains("sound is off until the next start", StringComparison.Ordinal) || l.Line.Contains("sound device is back", StringComparison.Ordinal));

            // The folder's lock went with the game.
            var again = GameProcess.Run(["--data-dir", data, "--frames", "2", "--headless"], env);
            Assert.True(again.Code == 0, $"the next start exited {again.Code}: {again.Stderr}");
        }
        finally
        {
            Server(pulse, run, "--kill");
            xvfb.Kill();
            xvfb.WaitForExit();
        }
    }

    private static void Server(string pulse, string run, params string[] args)
    {
        var psi = new ProcessStartInfo(pulse) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = run;
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
        // The daemon answers once its socket is there.
        var clock = Stopwatch.StartNew();
        if (args.Contains("--kill")) return;
        while (!File.Exists(Path.Combine(run, "pulse", "native")) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
    }

    private static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static int FreeDisplay()
    {
        for (var n = 420 + Random.Shared.Next(60); n < 600; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free display number");
    }
}
