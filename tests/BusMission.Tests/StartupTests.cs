/*
 * Starts the real game in child processes with bad arguments, odd home folders, wrong settings or
 * unusable displays, and checks its exit code, its error lines and what it wrote to disk. Most
 * tests go through GameProcess.Run; RunAs switches account first, and the display test prepares an
 * X server, a silent listener or just an environment variable before the launch. Exit 2 stands for
 * a refused command line or home folder, 3 for no display. The tests share one pattern: a data
 * folder unique to the test case, which is not created up front, so its absence or emptiness can
 * be checked.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace BusMission.Desktop.Tests;

/// <summary>Bad command lines and odd displays end the start with one line and their exit code, never a trace.</summary>
[Collection("GameProcess")]
[Trait("Category", "Slow")]
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row gets its own folder name.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Many cases never create the folder. Delete then throws DirectoryNotFoundException, which
        // is an IOException and is swallowed here.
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
    [InlineData("--traffic heavy")]
    [InlineData("--time-of-day noon")]
    [InlineData("--time-of-day clock")]
    [InlineData("@/dev/zero")]
    [InlineData("--scene @/dev/zero")]
    [InlineData("--replay x.replay --scene Gameplay1")]
    [InlineData("--replay x.replay --level 3")]
    [InlineData("--replay x.replay --autoplay")]
    [InlineData("--replay|")]
    public void A_bad_value_gives_one_line_and_exit_2_before_anything_is_written(string bad)
    {
        // "|" splits an argument that is empty or blank, which a space-separated list cannot hold.
        var args = bad.Contains('|', StringComparison.Ordinal) ? bad.Split('|') : bad.Split(' ');
        // The bad arguments follow a valid headless, one-frame command, so a value wrongly
        // accepted ends in a short run with another exit code. "--level 3 --scene Menu" becomes
        // four arguments, and "--data-dir|" becomes the option followed by an empty string.
        var r = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", _dir, .. args]);
        Assert.True(r.Code == 2, $"exit {r.Code}: {r.Stderr}");
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith("busmission: ", line, StringComparison.Ordinal);
        // .NET begins each stack frame line with these spaces and "at", so this detects a printed
        // exception trace.
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
        // A folder that was created but left empty passes; any entry in it fails.
        Assert.False(Directory.Exists(_dir) && Directory.EnumerateFileSystemEntries(_dir).Any(), "the data folder was written");
    }

    [Fact]
    public void A_number_in_the_invariant_form_is_taken()
    {
        // The counterpart of "--seconds 60,0" above: a point is the decimal separator.
        var r = GameProcess.Run(["--headless", "--seconds", "0.5", "--data-dir", _dir, "--scene", "Gameplay2", "--level", "3"]);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Stderr}");
    }

    [Fact]
    public void An_argument_starting_with_an_at_sign_is_a_value_not_a_file_to_read_arguments_from()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "args"), "--frames 1");
        var expanded = GameProcess.Run(["--headless", "--data-dir", "@data", "@args"], workingDirectory: _dir);
        Assert.True(expanded.Code == 2, $"exit {expanded.Code}: {expanded.Stderr}");
        Assert.Contains("@args", Assert.Single(expanded.ErrorLines), StringComparison.Ordinal);

        var taken = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", "@data"], workingDirectory: _dir);
        Assert.True(taken.Code == 0, $"exit {taken.Code}: {taken.Stderr}");
        // The log must lie in a folder whose name really starts with "@", relative to the working
        // directory.
        Assert.True(File.Exists(Path.Combine(_dir, "@data", "busmission.log")));
    }

    [Fact]
    public void A_missing_or_relative_HOME_takes_the_accounts_home_and_with_none_there_says_so_and_exits_2()
    {
        // Needs another account: run as root with setpriv, as CI's container is.
        if (OperatingSystem.IsWindows() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv")) return;
        Directory.CreateDirectory(_dir);
        // Opened to all accounts, because the child runs under another uid with this as its
        // working directory. If it could not write here, the emptiness check at the end of the
        // loop would prove nothing.
        File.SetUnixFileMode(_dir, (UnixFileMode)0b111_111_111);
        // "nobody" has a home in the user database that does not exist (and cannot be made);
        // 54321 has no entry at all.
        foreach (var (uid, home) in new[] { ("65534", "relative"), ("65534", null), ("54321", "relative") })
        {
            var (code, stderr) = RunAs(uid, home, _dir);
            // Lines from the ALSA sound library are not the game's own and vary by machine, so
            // they are left out of the count.
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();
            if (uid == "54321")
            {
                Assert.True(code == 2, $"exit {code}: {stderr}");
                Assert.StartsWith("busmission: cannot find your home folder", Assert.Single(lines), StringComparison.Ordinal);
            }
            else
            {
                Assert.True(code == 0, $"exit {code}: {stderr}");
                // The expected path is built from the home in the user database, so the test does
                // not fix where a distribution puts it.
                var db = Mono.Unix.Native.Syscall.getpwuid(65534)!.pw_dir!;
                Assert.Contains(Path.Combine(db, ".local", "share", "busmission"), stderr, StringComparison.Ordinal);
            }
            // A relative HOME taken at its word would have made a folder named "relative" here.
            Assert.Empty(Directory.EnumerateFileSystemEntries(_dir));
        }
    }

    /// <summary>The game started as another account (by uid) with HOME as given (null: unset), in <paramref name="cwd"/>.</summary>
    private static (int Code, string Stderr) RunAs(string uid, string? home, string cwd)
    {
        var psi = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        foreach (var a in new[] { $"--reuid={uid}", $"--regid={uid}", "--clear-groups", "dotnet", typeof(Launcher).Assembly.Location, "--headless", "--frames", "1", "--traffic", "off" })
            psi.ArgumentList.Add(a);
        // The child's environment starts as a copy of this process's, so an inherited
        // XDG_DATA_HOME could decide the data folder and hide the effect of HOME.
        psi.Environment.Remove("XDG_DATA_HOME");
        if (home is null) psi.Environment.Remove("HOME");
        else psi.Environment["HOME"] = home;
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the pipe would block, and WaitForExit
        // would then never return.
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stderr);
    }

    /// <summary>
    /// The second row mixes several wrong types, but only the warning for the named setting is
    /// looked for.
    /// </summary>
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
        // The message has to quote the setting's name and contain "using"; other lines may stand
        // beside it.
        Assert.Contains(r.ErrorLines, l => l.Contains($"\"{named}\"", StringComparison.Ordinal) && l.Contains("using", StringComparison.Ordinal));
    }

    /// <summary>
    /// These strings are also the case labels in the test below. A new row needs a case there as
    /// well, or it falls into the default branch and is run as the Wayland one.
    /// </summary>
    public static TheoryData<string> Displays => new()
    {
        "a display name that is no display",
        "a display number with no server",
        "a screen the server does not have",
        "a server that accepts and never answers",
        "only a Wayland socket, with no compositor",
        "an 8-bit display",
        "a display without OpenGL",
        "a display whose OpenGL is older than 3.3",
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
                    xvfb = StartXvfb(n, "24");
                    if (xvfb is null) return; // no Xvfb on this machine: the other rows still run
                    // Screen 5 of a server started with screen 0 alone.
                    env["DISPLAY"] = $":{n}.5";
                    break;
                case "an 8-bit display":
                case "a display without OpenGL":
                case "a display whose OpenGL is older than 3.3":
                    var m = FreeDisplayNumber();
                    xvfb = display switch
                    {
                        "an 8-bit display" => StartXvfb(m, "8"),
                        "a display without OpenGL" => StartXvfb(m, "24", "-extension", "GLX"),
                        _ => StartXvfb(m, "24"),
                    };
                    if (xvfb is null) return;
                    env["DISPLAY"] = $":{m}";
                    // Makes Mesa report OpenGL 3.0 on an otherwise ordinary 24-bit display.
                    if (display.Contains("older", StringComparison.Ordinal)) env["MESA_GL_VERSION_OVERRIDE"] = "3.0";
                    break;
                case "a server that accepts and never answers":
                    (silent, var number) = SilentServer();
                    // A display given with a host address is reached over TCP at port 6000 plus
                    // its number, which is where SilentServer listens.
                    env["DISPLAY"] = $"127.0.0.1:{number}";
                    break;
                default:
                    env["DISPLAY"] = null;
                    // A path inside the data folder, which does not exist, so there is no socket
                    // to connect to and the check for written files still holds.
                    env["WAYLAND_DISPLAY"] = Path.Combine(_dir, "wayland-0");
                    break;
            }
            // The timeout is well above the 5 s limit, so a slow exit can still be reported with
            // the time it took.
            var r = GameProcess.Run(["--data-dir", _dir, "--frames", "1"], env, timeoutMs: 20_000);
            Assert.True(r.Code == 3, $"exit {r.Code} after {r.Took}: {r.Stderr}");
            Assert.True(r.Took < TimeSpan.FromSeconds(5), $"took {r.Took}");
            // Lines beginning "No protocol" are set aside; exactly one other line may remain.
            var line = Assert.Single(r.ErrorLines, l => !l.StartsWith("No protocol", StringComparison.Ordinal));
            Assert.StartsWith("busmission: no display: ", line, StringComparison.Ordinal);
            Assert.False(Directory.Exists(_dir) && Directory.EnumerateFileSystemEntries(_dir).Any(), "the data folder was written");
        }
        finally
        {
            // Runs on the early returns and on failed assertions too, so no server or listener
            // outlives its row.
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
        // Starts at a random number from 180 to 219 and goes up to 399, skipping each number that
        // has a lock file or a socket.
        for (var n = 180 + Random.Shared.Next(40); n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free display number");
    }

    /// <summary>
    /// Returns null when Xvfb is not on the PATH, which callers treat as a reason to skip the row.
    /// Otherwise the caller owns the process and must kill and dispose it. The extra arguments go
    /// last, after the screen and depth.
    /// </summary>
    private static Process? StartXvfb(int n, string depth, params string[] extra)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (path is null) return null;
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        string[] args = [$":{n}", "-screen", "0", $"640x480x{depth}", "-nolisten", "tcp", .. extra];
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Both pipes are redirected, so they must be drained, or a talkative server could block on
        // a full one.
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // The server's socket file is the sign that it takes connections. The wait polls every 50
        // ms and gives up after 10 s, returning the process either way.
        var clock = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        return p;
    }

    /// <summary>A listener on the loopback X port of a free display number that takes connections and says nothing.</summary>
    private static (TcpListener, int) SilentServer()
    {
        // Tries ports 6150 to 6249 in turn; one already in use makes Start throw, and the loop
        // moves on to the next.
        for (var n = 150; n < 250; n++)
        {
            var l = new TcpListener(IPAddress.Loopback, 6000 + n);
            try
            {
                // No accept call is needed: once the socket listens, the system completes incoming
                // connections itself, so the client connects and then waits for a reply that never
                // comes. The caller must stop the listener.
                l.Start();
                return (l, n);
            }
            catch (SocketException) { l.Dispose(); }
        }
        throw new InvalidOperationException("no free port for a silent display");
    }
}
