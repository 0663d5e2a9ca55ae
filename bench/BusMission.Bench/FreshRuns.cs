using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace BusMission.Bench;

/// <summary>
/// Figures of the game as a player or CI starts it: each in fresh processes of the built program
/// (the shipped one where a player's start is meant: self-contained, single file, ReadyToRun, as
/// tools/Release publishes it; the Release build that <c>dotnet run</c> and the tests run for
/// CI's headless figures), read from what they print and from their frame logs (--frame-log).
/// Each figure keeps the machine's load average at the time it was taken.
/// </summary>
public static partial class FreshRuns
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The 1-minute load average now, as text.</summary>
    public static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }

    public sealed record Programs(string Dll, string? Published, string? Peer);

    /// <summary>Build the game (Release) and the replay peer, and publish the game as the release does; null where a step failed.</summary>
    public static Programs? Build(string root)
    {
        var project = Path.Combine(root, "src", "BusMission", "BusMission.csproj");
        if (Dotnet(["build", "-c", "Release", "-v", "q", project]) != 0) return null;
        var dll = Path.Combine(root, "src", "BusMission", "bin", "Release", "net10.0", "BusMission.dll");
        var peerProject = Path.Combine(root, "tools", "DrawReplay", "DrawReplay.csproj");
        var peer = Dotnet(["build", "-c", "Release", "-v", "q", peerProject]) == 0
            ? Path.Combine(root, "tools", "DrawReplay", "bin", "Release", "net10.0", "DrawReplay.dll") : null;
        var publish = Path.Combine(Path.GetTempPath(), "busmission-bench-publish");
        string? published = null;
        if (OperatingSystem.IsLinux() && Dotnet(["publish", project, "-nologo", "-v", "q", "-c", "Release", "-r", "linux-x64", "--self-contained", "true", "-o", publish,
                "-p:PublishSingleFile=true", "-p:PublishReadyToRun=true", "-p:PublishTrimmed=false", "-p:DebugType=embedded"]) == 0)
            published = Path.Combine(publish, "BusMission");
        return new Programs(dll, published, peer);
    }

    /// <summary>The folder of the repository this benchmark was built from.</summary>
    public static string? Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "src", "BusMission", "BusMission.csproj"))) return dir.FullName;
        return null;
    }

    // ---- the level load ----

    public sealed record Load1(double Ms, int Frames, double Longest, double Mb, int Gen2, string LoadAvg);

    [GeneratedRegex(@"bench-load: (cold|warm) .*?first frame shown ([\d.]+) ms over (\d+) frames \(longest ([\d.]+) ms\), ([\d.]+) MB allocated.*gen2 (\d+)")]
    private static partial Regex LoadLine();

    /// <summary>City level 4 started from the menu (--bench-load) in <paramref name="runs"/> fresh processes: each one's cold load and its warm ones.</summary>
    public static (List<Load1> Cold, List<Load1> Warm) LevelLoads(string program, int runs)
    {
        var cold = new List<Load1>();
        var warm = new List<Load1>();
        for (var i = 0; i < runs; i++)
        {
            var load = Load();
            foreach (var line in Game(program, ["--scene", "Menu", "--bench-load", "--no-msaa"], 120_000))
            {
                var m = LoadLine().Match(line);
                if (!m.Success) continue;
                var l = new Load1(D(m, 2), int.Parse(m.Groups[3].Value, Inv), D(m, 4), D(m, 5), int.Parse(m.Groups[6].Value, Inv), load);
                (m.Groups[1].Value == "cold" ? cold : warm).Add(l);
            }
        }
        return (cold, warm);
    }

    // ---- frame times in a window ----

    public sealed record FrameRun(int Frames, double Median, double P95, double P99, double Max, int Over33, int Loading, int Gen0, int Gen2, double SteadyBytes, string LoadAvg, double Seconds);

    /// <summary>
    /// The busy city by autopilot in a window for <paramref name="seconds"/>, its frame log read
    /// back: the frames outside the loading screen (the start's first frame, the frames shown
    /// while a level loaded, the first one after them) by their wall time; the collections and
    /// the bytes of a steady frame over the whole run (level loads included, the start's first frame not).
    /// </summary>
    public static FrameRun? Play(string program, double seconds, double statsSeconds)
    {
        var log = Path.Combine(Path.GetTempPath(), $"busmission-frames-{Environment.ProcessId}.csv");
        var load = Load();
        Game(program, ["--scene", "Gameplay1", "--level", "4", "--traffic", "busy", "--autoplay", "--no-msaa", "--seconds", seconds.ToString(Inv), "--frame-log", log], (int)(seconds * 4000) + 120_000);
        if (!File.Exists(log)) return null;
        var lines = File.ReadAllLines(log);
        File.Delete(log);
        var ms = new List<double>();
        int loading = 0, gen0 = 0, gen2 = 0, over = 0;
        long bytes = 0;
        var steady = 0;
        var afterHold = true; // the start's first frame is its loading screen
        double first = -1;
        for (var i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split(',');
            if (f.Length < 8) continue;
            var wall = double.Parse(f[1], Inv);
            var t = double.Parse(f[2], Inv);
            // The start's first frame is the program's start, not play: its collections are not counted.
            if (i > 1)
            {
                gen0 += int.Parse(f[3], Inv);
                gen2 += int.Parse(f[5], Inv);
            }
            var held = f[7].StartsWith("(loading", StringComparison.Ordinal);
            if (held || afterHold)
            {
                loading++;
                afterHold = held;
                continue;
            }
            if (first < 0) first = wall;
            bytes += long.Parse(f[6], Inv);
            steady++;
            if (wall - first > statsSeconds) continue;
            ms.Add(t);
            if (t > 33) over++;
        }
        if (ms.Count == 0) return null;
        ms.Sort();
        double Q(double p) => ms[Math.Min(ms.Count - 1, (int)(p * ms.Count))];
        return new FrameRun(ms.Count, Q(0.5), Q(0.95), Q(0.99), ms[^1], over, loading, gen0, gen2, steady == 0 ? 0 : bytes / (double)steady, load, seconds);
    }

    // ---- the headless frame in fresh processes ----

    public sealed record Headless(double ColdWorst, int ColdWorstSecond, double Warm, double BusyWarm, double OffWarm, int Seconds, string LoadAvg);

    /// <summary>
    /// The headless city frame in busy traffic and with the streets empty, each in a fresh process
    /// (the two run side by side, so both see the same machine), by autopilot from level 4: per
    /// second of wall time, the median busy frame less the median empty one (the empty run, which
    /// ends first, counts at its last second after that). The worst second from the first one on,
    /// and the busy run's last seconds (warm).
    /// </summary>
    public static Headless? HeadlessFrames(string dll)
    {
        var load = Load();
        var logs = new[] { "off", "busy" }.Select(t => Path.Combine(Path.GetTempPath(), $"busmission-headless-{t}-{Environment.ProcessId}.csv")).ToArray();
        var runs = new[] { "off", "busy" }.Select((t, i) => Task.Run(() =>
            Game(dll, ["--headless", "--scene", "Gameplay1", "--level", "4", "--traffic", t, "--autoplay", "--seconds", "3000", "--frame-log", logs[i]], 600_000))).ToArray();
        Task.WaitAll(runs);
        var perSecond = logs.Select(PerSecond).ToArray();
        foreach (var l in logs) File.Delete(l);
        var (off, busy) = (perSecond[0], perSecond[1]);
        if (off.Count == 0 || busy.Count < 2) return null;
        var worst = double.MinValue;
        var worstAt = 0;
        var lastOff = off[off.Keys.Max()];
        foreach (var (second, us) in busy)
        {
            if (second < 1) continue;
            var extra = us - (off.TryGetValue(second, out var o) ? o : lastOff);
            if (extra > worst) { worst = extra; worstAt = second; }
        }
        var last = busy.Keys.Max();
        var warmBusy = busy[last > 1 ? last - 1 : last];
        return new Headless(worst, worstAt, warmBusy - lastOff, warmBusy, lastOff, busy.Count, load);
    }

    /// <summary>Median frame time (µs) of each whole second of a frame log (seconds with few frames left out).</summary>
    private static SortedDictionary<int, double> PerSecond(string log)
    {
        var by = new SortedDictionary<int, List<double>>();
        if (!File.Exists(log)) return new();
        foreach (var line in File.ReadLines(log).Skip(1))
        {
            var f = line.Split(',');
            if (f.Length < 8) continue;
            // Seconds of the process's life: the first is the one its start takes part of.
            var s = (int)double.Parse(f[1], Inv);
            if (!by.TryGetValue(s, out var list)) by[s] = list = new();
            list.Add(double.Parse(f[2], Inv) * 1000);
        }
        var result = new SortedDictionary<int, double>();
        foreach (var (s, list) in by)
        {
            if (list.Count < 200) continue;
            list.Sort();
            result[s] = list[list.Count / 2];
        }
        return result;
    }

    // ---- start to first frame ----

    [GeneratedRegex(@"start: first frame drawn (\d+) ms")]
    private static partial Regex StartLine();

    /// <summary>Start to first frame drawn of the published program, <paramref name="runs"/> fresh processes: the first (cold) and the rest (warm).</summary>
    public static (double Cold, List<double> Warm, string LoadAvg) StartToFirstFrame(string program, int runs)
    {
        var load = Load();
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
            foreach (var line in Game(program, ["--frames", "1", "--debug-log"], 60_000))
                if (StartLine().Match(line) is { Success: true } m) times.Add(double.Parse(m.Groups[1].Value, Inv));
        return times.Count == 0 ? (double.NaN, new(), load) : (times[0], times.Skip(1).ToList(), load);
    }

    // ---- running things ----

    /// <summary>Run the game (a .dll through dotnet, else the program itself) on a fresh data folder; its output lines.</summary>
    public static List<string> Game(string program, IEnumerable<string> args, int timeoutMs)
    {
        var data = Path.Combine(Path.GetTempPath(), "busmission-bench-" + Guid.NewGuid().ToString("N"));
        var dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dll) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        var lines = new List<string>();
        using (var p = Process.Start(psi)!)
        {
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(timeoutMs)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return lines;
    }

    private static int Dotnet(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    private static double D(Match m, int group) => double.Parse(m.Groups[group].Value, Inv);
}
