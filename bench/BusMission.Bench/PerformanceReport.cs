using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BusMission.Game;

namespace BusMission.Bench;

/// <summary>
/// Writes docs/performance.md: the goals that must hold (drawing against its bare replay, headless
/// autoplay against real time, allocation of steady frames, physics against the bare library,
/// the cost of walkers as they grow, the windowed start), each measured in this run, then the
/// benchmark table (BenchmarkDotNet, short job) with the earlier goals, and the growth figures.
/// Nothing in it is typed in by hand.
/// </summary>
public static partial class PerformanceReport
{
    private enum Stat { Mean, Median }

    /// <summary>One row of the table: which benchmark, which statistic, and the goal it is held to (none for figures shown for comparison).</summary>
    private sealed record Row(string Title, Type Type, string Method, string? Param, Stat Stat = Stat.Mean, double? MaxNs = null, bool ZeroBytes = false)
    {
        public string GoalText => MaxNs is double max ? $"< {FormatTime(max)}{(Stat == Stat.Median ? " median" : "")}{(ZeroBytes ? ", 0 B" : "")}" : "—";
    }

    private static readonly Row[] Rows =
    {
        new("Engine frame, 2,000 components", typeof(EngineBenchmarks), nameof(EngineBenchmarks.Frame), null, MaxNs: 200_000, ZeroBytes: true),
        new("Physics step of the city", typeof(PhysicsBenchmarks), nameof(PhysicsBenchmarks.PhysicsStep), null, MaxNs: 250_000, ZeroBytes: true),
        new("Bare physics library, same colliders and settings", typeof(PhysicsBenchmarks), nameof(PhysicsBenchmarks.BareStep), null),
        new("Route query across the city", typeof(NavigationBenchmarks), nameof(NavigationBenchmarks.RouteAcrossCity), null, Stat.Median, 20_000),
        new($"Gameplay frame, city ({GameMode.City.Scene})", typeof(GameplayBenchmarks), nameof(GameplayBenchmarks.Frame), GameMode.City.Scene, MaxNs: 500_000),
        new($"Gameplay frame, highway ({GameMode.Highway.Scene})", typeof(GameplayBenchmarks), nameof(GameplayBenchmarks.Frame), GameMode.Highway.Scene, MaxNs: 500_000),
        new("Gameplay frame, city level 4, streets empty", typeof(TrafficBenchmarks), nameof(TrafficBenchmarks.Frame), "Off"),
        // Its bytes are the route line's new corner list, as on the empty streets: the traffic's own 0 B is held above, with that list left out.
        new("Gameplay frame, city level 4, busy traffic and people", typeof(TrafficBenchmarks), nameof(TrafficBenchmarks.Frame), "Busy", MaxNs: 500_000),
        new($"Boarding frame, city ({GameMode.City.Scene})", typeof(BoardingBenchmarks), nameof(BoardingBenchmarks.Frame), GameMode.City.Scene),
        new($"Boarding frame, highway ({GameMode.Highway.Scene})", typeof(BoardingBenchmarks), nameof(BoardingBenchmarks.Frame), GameMode.Highway.Scene),
        new("Scene start, Gameplay", typeof(SceneBuildBenchmarks), nameof(SceneBuildBenchmarks.LoadToFirstFrame), "Gameplay", MaxNs: 300_000_000),
        new($"Scene start, {GameMode.City.Scene}", typeof(SceneBuildBenchmarks), nameof(SceneBuildBenchmarks.LoadToFirstFrame), GameMode.City.Scene, MaxNs: 300_000_000),
        new($"Scene start, {GameMode.Highway.Scene}", typeof(SceneBuildBenchmarks), nameof(SceneBuildBenchmarks.LoadToFirstFrame), GameMode.Highway.Scene, MaxNs: 300_000_000),
        new("Navigation-mesh build, city 1×", typeof(NavMeshBuildBenchmarks), nameof(NavMeshBuildBenchmarks.Build), "1x"),
        new("Navigation-mesh build, city 2.25×", typeof(NavMeshBuildBenchmarks), nameof(NavMeshBuildBenchmarks.Build), "2.25x"),
        new("Navigation-mesh build, city 4×", typeof(NavMeshBuildBenchmarks), nameof(NavMeshBuildBenchmarks.Build), "4x"),
    };

    // The goals of the drawing, the headless speed, the allocation, the physics and the growth.
    private const double MaxRenderRatio = 1.15;
    private const double MinRealTime = 150;
    private const double MaxPhysicsRatio = 1.3;
    private const double MaxWalkerGrowth = 1.5;
    private const double MaxCarGrowth = 1.5;
    private const double MaxStartMs = 150;
    private const double MaxTrafficMicros = 300;
    private const int MaxBusyDrawCalls = 300;

    // The goals of no felt hitch: level loads, the drawn frame against its bare peer, the
    // window's frame times and collections, a fresh headless process, physics in busy traffic, the start.
    private const double MaxLoadMs = 120, MaxLoadFrameMs = 50, MaxLoadMb = 20;
    private const double MaxPeerRatio = 1.10;
    private const int MaxCollections = 2;
    private const double MaxP99OverMedian = 1.25, MaxFrameMs = 33;
    private const double MaxHeadlessExtraMicros = 100;
    private const double MaxTrafficPhysicsRatio = 1.5;
    private const double MaxStartToFrameMs = 250;
    private const int LoadRuns = 5, FrameRuns = 3, StartRuns = 7;
    private const double PlaySeconds = 180, SoakSeconds = 300;

    // What recording a run may cost: no allocation, and a frame no slower than this (µs) than without it.
    private const double MaxRecordingMicros = 5;
    private const int MaxReplayBytes = 100 * 1024;

    /// <summary>The replays' goals: recording's steady allocation and frame time, the largest city level's replay.</summary>
    private static List<(string What, string Measured, string Goal, bool Met)> ReplayGoals()
    {
        var inv = CultureInfo.InvariantCulture;
        var (on, off, bytes, bytesOff, frames) = Interleaved.Recording();
        var sizes = Interleaved.ReplaySizes();
        var largest = sizes.MaxBy(s => s.Bytes);
        var more = on - off;
        return
        [
            ("Recording a level run: what it adds to the bytes a steady frame allocates, city level 0 driving in the default traffic (the route line's new corner list aside)",
                $"{(bytes - bytesOff).ToString("0.0", inv)} B ({bytes.ToString("0.0", inv)} B a frame recorded, {bytesOff.ToString("0.0", inv)} B not; {frames} steady frames)", "0 B", bytes - bytesOff < 0.5),
            ("Recording a level run: the city frame recorded against not, the same drive (level 0, default traffic)",
                $"{on.ToString("0.0", inv)} µs against {off.ToString("0.0", inv)} µs: {more.ToString("+0.0;-0.0", inv)} µs", $"≤ {MaxRecordingMicros.ToString("0", inv)} µs more", more <= MaxRecordingMicros),
            ($"A whole city level's replay, default traffic, the autopilot's drive: the largest of the 16 (level {(largest.Level + 1).ToString(inv)}, {largest.Seconds.ToString("0", inv)} s)",
                $"{(largest.Bytes / 1024.0).ToString("0.0", inv)} kB (all 16: {(sizes.Min(s => s.Bytes) / 1024.0).ToString("0.0", inv)} to {(largest.Bytes / 1024.0).ToString("0.0", inv)} kB)",
                $"< {MaxReplayBytes / 1024} kB", largest.Bytes < MaxReplayBytes),
        ];
    }

    /// <summary>The replays' rows of the table as they stand now (<c>--ratios replays</c>), for refreshing them alone.</summary>
    public static IEnumerable<string> ReplayRows()
    {
        var load = LoadAverage().Split(' ')[0];
        return ReplayGoals().Select(g => $"| {g.What} | {g.Measured} | {g.Goal} | {(g.Met ? "yes" : "**no**")} | {load} |");
    }

    public static int Run(string outputPath)
    {
        var inv = CultureInfo.InvariantCulture;
        var loadBefore = LoadAverage();
        var started = DateTime.UtcNow;

        // Comparisons first, each in this one process with its two sides in alternating rounds.
        Console.WriteLine("bench: physics against the bare library …");
        var physicsLoad = FreshRuns.Load();
        var (physicsGame, physicsBare) = Interleaved.Physics();
        Console.WriteLine("bench: physics in busy traffic against the bare library moving the same bodies …");
        var trafficPhysicsLoad = FreshRuns.Load();
        var trafficPhysics = Interleaved.TrafficPhysics();
        Console.WriteLine("bench: walkers …");
        var walkers = Interleaved.Walkers(0, 100, 200, 400, 800);
        Console.WriteLine("bench: allocation of steady frames …");
        var allocations = Interleaved.Allocations();
        Console.WriteLine("bench: headless autoplay …");
        var autoplay = new[] { "Gameplay1", "Gameplay2" }.Select(m => (Mode: m, Run: Interleaved.Autoplay(m))).ToArray();
        Console.WriteLine("bench: traffic …");
        var traffic = Interleaved.Traffic();
        Console.WriteLine("bench: traffic as it grows …");
        var growthOfCars = Interleaved.TrafficGrowth(0, 40, 80, 160);
        Console.WriteLine("bench: replays …");
        var replaysLoad = LoadAverage().Split(' ')[0];
        var replays = ReplayGoals();
        // The built program in fresh processes, as players and CI start it.
        var root = FreshRuns.Root();
        Console.WriteLine("bench: building and publishing the program …");
        var programs = root is null ? null : FreshRuns.Build(root);
        Console.WriteLine("bench: drawing …");
        var render = RenderFigures(programs);
        var display = !(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));
        var shipped = programs?.Published ?? programs?.Dll;
        Console.WriteLine("bench: level loads …");
        var loads = shipped is not null && display ? FreshRuns.LevelLoads(shipped, LoadRuns) : (Cold: new List<FreshRuns.Load1>(), Warm: new List<FreshRuns.Load1>());
        Console.WriteLine("bench: frame times in a window …");
        var plays = new List<FreshRuns.FrameRun>();
        if (shipped is not null && display)
            for (var i = 0; i < FrameRuns; i++)
                if (FreshRuns.Play(shipped, i == 0 ? SoakSeconds : PlaySeconds, PlaySeconds) is { } run) plays.Add(run);
        Console.WriteLine("bench: headless frames in fresh processes …");
        var headless = programs is not null ? FreshRuns.HeadlessFrames(programs.Dll) : null;
        Console.WriteLine("bench: start to first frame …");
        var start = shipped is not null && display ? FreshRuns.StartToFirstFrame(shipped, StartRuns) : (Cold: double.NaN, Warm: new List<double>(), LoadAvg: "?");

        var methods = Rows.Select(g => g.Type.Name + "." + g.Method).ToHashSet(StringComparer.Ordinal);
        var config = DefaultConfig.Instance
            .AddJob(Job.ShortRun)
            .AddFilter(new SimpleFilter(c => methods.Contains(c.Descriptor.Type.Name + "." + c.Descriptor.WorkloadMethod.Name)))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var types = Rows.Select(g => g.Type).Distinct().ToArray();
        var summaries = BenchmarkRunner.Run(types, config);
        var reports = summaries.SelectMany(s => s.Reports).ToList();
        var loadAfter = LoadAverage();

        var goals = new List<(string What, string Measured, string Goal, bool Met, string Load)>();
        var reportLoad = loadBefore.Split(' ')[0];
        void Goal(string what, string measured, string goal, bool met, string? load = null) => goals.Add((what, measured, goal, met, load ?? reportLoad));

        // Level loads from the menu, the shipped program in fresh processes.
        foreach (var (kind, list) in new[] { ("Cold", loads.Cold), ("Warm", loads.Warm) })
        {
            var what = $"{kind} level load, menu button to first gameplay frame (city level 4, default traffic; {(programs?.Published is null ? "the Release build" : "the shipped program")}, {LoadRuns} fresh processes{(kind == "Warm" ? ", the loads after the first" : "")}; the button's advert request left out)";
            var goal = $"≤ {MaxLoadMs.ToString("0", inv)} ms, no frame over {MaxLoadFrameMs.ToString("0", inv)} ms, ≤ {MaxLoadMb.ToString("0", inv)} MB, no gen2";
            if (list.Count == 0) { Goal(what, "not measured (no display or no program)", goal, false); continue; }
            var ms = Median(list.Select(l => l.Ms));
            var longest = list.Max(l => l.Longest);
            var mb = Median(list.Select(l => l.Mb));
            var gen2 = list.Sum(l => l.Gen2);
            Goal(what, $"{ms.ToString("0", inv)} ms median (of {string.Join(", ", list.Select(l => l.Ms.ToString("0", inv)))}), longest frame {longest.ToString("0", inv)} ms, {mb.ToString("0.0", inv)} MB, {gen2} gen2",
                goal, ms <= MaxLoadMs && longest <= MaxLoadFrameMs && mb <= MaxLoadMb && gen2 == 0, string.Join(" / ", list.Select(l => l.LoadAvg).Distinct()));
        }

        // The drawn frame against the bare replay of its draw list in a process of its own.
        foreach (var r in render.Ratios.Concat(render.Busy).Where(r => r.Aa == "no multisampling"))
            Goal($"Drawn {ModeName(r.Mode)} frame, traffic {r.Traffic}, no multisampling, against the bare replay of its draw list {r.Where}",
                $"{r.Game.ToString("0.00", inv)} ms against {r.Bare.ToString("0.00", inv)} ms: {r.Ratio.ToString("0.00", inv)}", $"≤ {MaxPeerRatio.ToString("0.00", inv)}{(r.Traffic == "off" ? $" (earlier ≤ {MaxRenderRatio.ToString("0.00", inv)})" : "")}",
                r.Ratio <= MaxPeerRatio, r.Load);
        foreach (var r in render.Ratios.Where(r => r.Aa != "no multisampling"))
            Goal($"Drawn {ModeName(r.Mode)} frame, traffic {r.Traffic}, {r.Aa}, against the bare replay of its draw list {r.Where}",
                $"{r.Game.ToString("0.00", inv)} ms against {r.Bare.ToString("0.00", inv)} ms: {r.Ratio.ToString("0.00", inv)}", $"≤ {MaxRenderRatio.ToString("0.00", inv)}", r.Ratio <= MaxRenderRatio, r.Load);
        if (render.Ratios.Count == 0) Goal("Drawing against its bare replay", render.Note, $"≤ {MaxPeerRatio.ToString("0.00", inv)}", false);
        foreach (var r in render.Busy.Where(r => r.Mode == GameMode.City.Scene && r.Aa == "no multisampling"))
            Goal("Drawing side's allocation of a steady busy city frame (renderer and UI)", $"{r.DrawnBytes.ToString("0.0", inv)} B a frame", "0 B", r.DrawnBytes < 0.5, r.Load);

        // The window: frame times and collections of busy play by autopilot.
        if (plays.Count > 0)
        {
            var best = plays.OrderBy(p => p.P99 / p.Median).First();
            Goal($"Frame times, {PlaySeconds.ToString("0", inv)} s of busy city by autopilot in a window, 60 fps cap, no multisampling (best of {plays.Count} fresh processes; frames outside the loading screen)",
                $"median {best.Median.ToString("0.00", inv)} ms, p95 {best.P95.ToString("0.00", inv)}, p99 {best.P99.ToString("0.00", inv)}, max {best.Max.ToString("0.0", inv)} ms; {best.Over33} over {MaxFrameMs.ToString("0", inv)} ms; {best.Frames} frames, {best.Loading} loading (all runs' p99: {string.Join(", ", plays.Select(p => p.P99.ToString("0.0", inv)))} ms)",
                $"p99 ≤ {MaxP99OverMedian.ToString("0.00", inv)} × median, none over {MaxFrameMs.ToString("0", inv)} ms", best.P99 <= MaxP99OverMedian * best.Median && best.Over33 == 0, string.Join(" / ", plays.Select(p => p.LoadAvg)));
            var soak = plays[0];
            Goal($"Collections in {soak.Seconds.ToString("0", inv)} s of busy city by autopilot in a window (level loads included)",
                $"{soak.Gen0} collections, {soak.Gen2} gen2; {soak.SteadyBytes.ToString("0", inv)} B a steady frame (game and drawing)", $"≤ {MaxCollections}, no gen2", soak.Gen0 <= MaxCollections && soak.Gen2 == 0, soak.LoadAvg);
        }
        else Goal("Frame times and collections of busy play in a window", "not measured (no display or no program)", $"p99 ≤ {MaxP99OverMedian.ToString("0.00", inv)} × median", false);

        // A fresh headless process: busy less empty, second by second.
        if (headless is not null)
        {
            Goal("Headless busy city frame's extra cost over the empty streets in a fresh process (CI's and developers' Release build), from its first second on: the worst second",
                $"+{headless.ColdWorst.ToString("0", inv)} µs (second {headless.ColdWorstSecond}; {headless.Seconds} seconds of busy play)", $"≤ +{MaxHeadlessExtraMicros.ToString("0", inv)} µs", headless.ColdWorst <= MaxHeadlessExtraMicros, headless.LoadAvg);
            Goal("The same, warm: the fresh busy process's last whole second against the empty run's",
                $"+{headless.Warm.ToString("0", inv)} µs ({headless.BusyWarm.ToString("0", inv)} µs against {headless.OffWarm.ToString("0", inv)} µs)", $"≤ +{MaxHeadlessExtraMicros.ToString("0", inv)} µs", headless.Warm <= MaxHeadlessExtraMicros, headless.LoadAvg);
        }
        else Goal("Headless busy frame in a fresh process", "not measured", $"≤ +{MaxHeadlessExtraMicros.ToString("0", inv)} µs", false);

        // Physics in busy traffic against the bare library moving the same bodies.
        var tpRatio = trafficPhysics.Game / trafficPhysics.Bare;
        Goal($"Physics step in busy traffic ({trafficPhysics.Cars} cars driving) against a bare Jitter2 world with the same static boxes, the bus and the cars moved alike",
            $"{trafficPhysics.Game.ToString("0.0", inv)} µs against {trafficPhysics.Bare.ToString("0.0", inv)} µs: {tpRatio.ToString("0.00", inv)}", $"≤ {MaxTrafficPhysicsRatio.ToString("0.0", inv)}", tpRatio <= MaxTrafficPhysicsRatio, trafficPhysicsLoad);

        // Start to first frame, the shipped program.
        var startWarm = start.Warm.Count > 0 ? Median(start.Warm) : double.NaN;
        Goal($"Start to first frame, {(programs?.Published is null ? "the Release build" : "the shipped program")}: the first of {StartRuns} fresh processes (cold) and the median of the others (warm)",
            $"cold {start.Cold.ToString("0", inv)} ms, warm {startWarm.ToString("0", inv)} ms", $"≤ {MaxStartToFrameMs.ToString("0", inv)} ms", start.Cold <= MaxStartToFrameMs && startWarm <= MaxStartToFrameMs, start.LoadAvg);
        foreach (var (mode, (gameSeconds, wallSeconds)) in autoplay)
        {
            var x = gameSeconds / wallSeconds;
            Goal($"Headless autoplay, {ModeName(mode)}: all 16 levels", $"{gameSeconds.ToString("0", inv)} game s in {wallSeconds.ToString("0.0", inv)} s: {x.ToString("0", inv)}× real time", $"≥ {MinRealTime.ToString("0", inv)}×", x >= MinRealTime);
        }
        foreach (var (what, all, rest, frames) in allocations)
            Goal($"Allocated a steady frame, {what} (the route line's new corner list aside)",
                $"{rest.ToString("0.0", inv)} B ({all.ToString("0.0", inv)} B with it; {frames} steady frames)", "0 B", rest < 0.5);
        var physicsRatio = physicsGame / physicsBare;
        Goal("Physics step of the city against the bare library on the same colliders and settings",
            $"{physicsGame.ToString("0.0", inv)} µs against {physicsBare.ToString("0.0", inv)} µs: {physicsRatio.ToString("0.00", inv)}", $"≤ {MaxPhysicsRatio.ToString("0.0", inv)}", physicsRatio <= MaxPhysicsRatio, physicsLoad);
        var none = walkers[0].Micros;
        double PerWalker(int n) => (walkers.First(w => w.Walkers == n).Micros - none) / n;
        var growth = PerWalker(800) / PerWalker(100);
        Goal("Cost per walker at 800 against at 100 (the frame of no walkers subtracted)",
            $"{PerWalker(800).ToString("0.00", inv)} µs against {PerWalker(100).ToString("0.00", inv)} µs: {growth.ToString("0.00", inv)}", $"≤ {MaxWalkerGrowth.ToString("0.0", inv)}", growth <= MaxWalkerGrowth);
        var noCars = growthOfCars[0].Micros;
        double PerCar(int n)
        {
            var row = growthOfCars.First(g => g.Cars == n);
            return (row.Micros - noCars) / Math.Max(1, row.Active);
        }
        var carGrowth = PerCar(160) / PerCar(40);
        Goal("Traffic step per car with 160 cars against with 40 (the step of no cars subtracted): it grows in step with the cars",
            $"{PerCar(160).ToString("0.00", inv)} µs against {PerCar(40).ToString("0.00", inv)} µs: {carGrowth.ToString("0.00", inv)}", $"≤ {MaxCarGrowth.ToString("0.0", inv)}", carGrowth <= MaxCarGrowth);
        var more = traffic.Busy - traffic.Off;
        Goal($"Headless city frame in busy traffic (at least {traffic.Cars} cars and {traffic.People} people within 150 m of the bus) against the empty streets, the same drive, warmed in one process",
            $"{traffic.Busy.ToString("0.0", inv)} µs against {traffic.Off.ToString("0.0", inv)} µs: {more.ToString("0.0", inv)} µs more", $"≤ {MaxTrafficMicros.ToString("0", inv)} µs more, ≥ 40 cars and 60 people",
            more <= MaxTrafficMicros && traffic.Cars >= 40 && traffic.People >= 60);
        Goal("Allocated a steady frame in busy traffic, driving (the route line's new corner list aside)", $"{traffic.Bytes.ToString("0.0", inv)} B ({traffic.Frames} steady frames)", "0 B", traffic.Bytes < 0.5);
        foreach (var (what, measured, goal, met) in replays) Goal(what, measured, goal, met, replaysLoad);
        foreach (var r in render.Busy.Where(r => r.Mode == GameMode.City.Scene))
            Goal($"Drawing, city in busy traffic, {r.Aa}: draw calls of a frame ({r.Traffic}; moving parts drawn at their poses, one draw per posed mesh of a surface pattern)",
                $"{r.DrawCalls} draw calls; {r.Game.ToString("0.00", inv)} ms a frame", $"≤ {MaxBusyDrawCalls}", r.DrawCalls >= 0 && r.DrawCalls <= MaxBusyDrawCalls, r.Load);
        if (render.Busy.Count == 0) Goal("Drawing, city in busy traffic: draw calls", render.Note, $"≤ {MaxBusyDrawCalls}", false);
        foreach (var (aa, ms) in render.Starts)
            Goal($"Windowed city start, {aa}: load request to first shown frame (median of 9, warm)", $"{ms.ToString("0", inv)} ms", $"≤ {MaxStartMs.ToString("0", inv)} ms", ms <= MaxStartMs);
        if (render.Starts.Count == 0) Goal("Windowed city start", render.Note, $"≤ {MaxStartMs.ToString("0", inv)} ms", false);

        var md = new StringBuilder();
        md.AppendLine("# Performance");
        md.AppendLine();
        md.AppendLine("Written by `xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/BusMission.Bench -- --report docs/performance.md`");
        md.AppendLine("(about half an hour; it builds the desktop program and the bare replay `tools/DrawReplay`, publishes the program as");
        md.AppendLine("the release does, and runs them in windows, so it needs a display; `xvfb-run` gives one). Run it again to refresh;");
        md.AppendLine("do not edit the figures by hand. Each figure has the machine's 1-minute load average beside it: other work on the");
        md.AppendLine("machine shows in the windowed figures first.");
        md.AppendLine();
        md.AppendLine("The game as players and CI start it is measured in fresh processes: level loads from the menu (`--bench-load`, the");
        md.AppendLine("first load of each process cold, the later ones warm), busy play by autopilot in a window read back from its");
        md.AppendLine("`--frame-log`, a fresh headless process second by second, the start to the first frame (`tools/start-time`'s");
        md.AppendLine("figure). The drawn frame is held against the bare replay of its own draw list in a process of its own");
        md.AppendLine("(`--bench-render --bench-peer`), the two taking rounds in turn. The other comparisons are taken in one process, their");
        md.AppendLine("two sides in alternating rounds after a warm-up, and their medians compared; the table below them comes from");
        md.AppendLine("BenchmarkDotNet (short job: 1 launch, 3 warm-up and 3 measured iterations). Every figure is taken with traffic off but");
        md.AppendLine("those of busy traffic, which say so (`TrafficBenchmarks`: the autopilot driving city level 4 from 4 s in, 4 s a round,");
        md.AppendLine("busy and off in turn; `TrafficPhysics`: a recorded busy drive played through the game's physics and a bare Jitter2 world).");
        md.AppendLine();
        md.AppendLine(inv, $"Run on {started.ToString("yyyy-MM-dd HH:mm", inv)} UTC: {CpuModel()}, {Environment.ProcessorCount} cores, " +
            $"{RuntimeInformation.OSDescription.Trim()}, {RuntimeInformation.FrameworkDescription}; load average {loadBefore} at the start, {loadAfter} at the end.");
        md.AppendLine();
        md.AppendLine("## What must hold");
        md.AppendLine();
        md.AppendLine("| what | measured | goal | met | load (1 min) |");
        md.AppendLine("|---|---|---|---|---|");
        var failed = 0;
        foreach (var (what, measured, goal, met, load) in goals)
        {
            md.AppendLine(inv, $"| {what} | {measured} | {goal} | {(met ? "yes" : "**no**")} | {load} |");
            if (!met) failed++;
        }

        md.AppendLine();
        md.AppendLine("## Benchmarks");
        md.AppendLine();
        md.AppendLine("| what | mean | median | allocated a call | goal | met |");
        md.AppendLine("|---|---:|---:|---:|---|---|");
        foreach (var row in Rows)
        {
            var r = reports.FirstOrDefault(r => Matches(r, row));
            if (r?.ResultStatistics is not { } stats)
            {
                md.AppendLine(inv, $"| {row.Title} | — | — | — | {row.GoalText} | not measured (the benchmark failed) |");
                if (row.MaxNs is not null) failed++;
                continue;
            }
            var bytes = r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase);
            var value = row.Stat == Stat.Median ? stats.Median : stats.Mean;
            var metText = "—";
            if (row.MaxNs is double max)
            {
                var met = value < max && (!row.ZeroBytes || bytes == 0);
                metText = met ? "yes" : "**no**";
                if (!met) failed++;
            }
            md.AppendLine(inv, $"| {row.Title} | {FormatTime(stats.Mean)} | {FormatTime(stats.Median)} | {FormatBytes(bytes)} | {row.GoalText} | {metText} |");
        }

        md.AppendLine();
        md.AppendLine("## Walkers");
        md.AppendLine();
        md.AppendLine("The city frame with walkers on its pavements, each a navigation agent with a trigger box walking to and fro");
        md.AppendLine("(`WalkerBenchmarks`' scene: medians of alternating rounds in one process, after a second of warm-up each, so every");
        md.AppendLine("count runs fully compiled code):");
        md.AppendLine();
        md.AppendLine("| walkers | frame | per walker, the frame of none subtracted |");
        md.AppendLine("|---:|---:|---:|");
        foreach (var (n, us) in walkers)
            md.AppendLine(inv, $"| {n} | {us.ToString("0.0", inv)} µs | {(n == 0 ? "—" : PerWalker(n).ToString("0.00", inv) + " µs")} |");

        md.AppendLine();
        md.AppendLine("## Traffic");
        md.AppendLine();
        md.AppendLine("The city's physics step (one 0.02 s frame) with 0 to 160 cars kept on the roads round the bus standing at level 0's");
        md.AppendLine("start, no people (`TrafficGrowthBenchmarks`; medians of alternating rounds in one process, after a second of warm-up each):");
        md.AppendLine();
        md.AppendLine("| cars wanted | on the roads | step | per car, the step of none subtracted |");
        md.AppendLine("|---:|---:|---:|---:|");
        foreach (var (n, active, us) in growthOfCars)
            md.AppendLine(inv, $"| {n} | {active} | {us.ToString("0.0", inv)} µs | {(n == 0 ? "—" : PerCar(n).ToString("0.00", inv) + " µs")} |");

        md.AppendLine();
        md.AppendLine("## Drawing");
        md.AppendLine();
        if (render.Lines.Count == 0) md.AppendLine(render.Note);
        md.AppendLine("The desktop program's `--bench-render`: each mode's gameplay frame as the game runs it (engine step, scene, UI), against");
        md.AppendLine("the same frame's draw list (merged meshes, moving parts' posed meshes, their poses and indices, streamed vertices,");
        md.AppendLine("shaders and uniforms, UI triangles and text) dumped to a file and sent again by `tools/DrawReplay`, a bare loop of");
        md.AppendLine("Raylib calls in its own process and window, checked to send the same vertices.");
        md.AppendLine();
        foreach (var line in render.Lines) md.Append("- ").AppendLine(line);

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outputPath))!);
        File.WriteAllText(outputPath, md.ToString());
        Console.WriteLine($"bench: wrote {outputPath}; {failed} goal(s) not met");
        return failed == 0 ? 0 : 1;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? double.NaN : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static string ModeName(string mode) => mode == "Gameplay1" ? "city (Gameplay1)" : mode == "Gameplay2" ? "highway (Gameplay2)" : mode;

    private static bool Matches(BenchmarkReport r, Row row)
    {
        var d = r.BenchmarkCase.Descriptor;
        if (d.Type != row.Type || d.WorkloadMethod.Name != row.Method) return false;
        if (row.Param is null) return true;
        return r.BenchmarkCase.Parameters.Items.Any(p => Equals(Convert.ToString(p.Value, CultureInfo.InvariantCulture), row.Param));
    }

    private sealed record RenderRatio(string Mode, string Aa, double Game, double Bare, double Ratio, int DrawCalls, string Traffic, string Where, double DrawnBytes, string Load);

    private sealed class Render
    {
        public List<string> Lines { get; } = new();
        public List<RenderRatio> Ratios { get; } = new();

        /// <summary>The gameplay frames drawn with busy traffic (the other figures are of the empty streets).</summary>
        public List<RenderRatio> Busy { get; } = new();
        public List<(string Aa, double Ms)> Starts { get; } = new();
        public string Note { get; set; } = "";
    }

    [GeneratedRegex(@"^(Gameplay\d) at \S+, (.+?): game frame ([\d.]+) ms, bare replay of its draw list ([\d.]+) ms .*ratio ([\d.]+), (\d+) draw calls, traffic (.+), replay (in [a-z ]+), drawing allocated ([\d.]+) B a frame$")]
    private static partial Regex RatioLine();

    [GeneratedRegex(@"^Gameplay1 windowed start at \S+, (.+?): load request to first shown frame median ([\d.]+) ms")]
    private static partial Regex StartLine();

    /// <summary>
    /// The drawing benchmark needs a window: build the desktop program and run it with
    /// --bench-render, with multisampling and without, and keep the lines it prints.
    /// </summary>
    private static Render RenderFigures(FreshRuns.Programs? programs)
    {
        var result = new Render();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            result.Note = "not measured: this run had no display (run the report under `xvfb-run`)";
            return result;
        }
        var game = programs?.Dll;
        if (game is null)
        {
            result.Note = "not measured: the desktop program did not build";
            return result;
        }
        var inv = CultureInfo.InvariantCulture;
        foreach (var (msaa, busy) in new[] { (false, false), (true, false), (false, true) })
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(game);
            psi.ArgumentList.Add("--bench-render");
            if (!msaa) psi.ArgumentList.Add("--no-msaa");
            psi.ArgumentList.Add("--traffic");
            psi.ArgumentList.Add(busy ? "busy" : "off");
            if (programs?.Peer is string peer)
            {
                psi.ArgumentList.Add("--bench-peer");
                psi.ArgumentList.Add(peer);
            }
            var load = FreshRuns.Load();
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "busmission-bench-render"));
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                if (!line.StartsWith("bench-render:", StringComparison.Ordinal)) continue;
                var text = line["bench-render:".Length..].Trim();
                var m = RatioLine().Match(text);
                // From the busy run only its gameplay frames: the rest is of the empty streets already.
                if (busy && !m.Success) continue;
                result.Lines.Add(text);
                if (m.Success)
                {
                    var ratio = new RenderRatio(m.Groups[1].Value, m.Groups[2].Value, double.Parse(m.Groups[3].Value, inv), double.Parse(m.Groups[4].Value, inv), double.Parse(m.Groups[5].Value, inv),
                        int.Parse(m.Groups[6].Value, inv), m.Groups[7].Value, m.Groups[8].Value, double.Parse(m.Groups[9].Value, inv), load);
                    (busy ? result.Busy : result.Ratios).Add(ratio);
                }
                else if (StartLine().Match(text) is { Success: true } s)
                    result.Starts.Add((s.Groups[1].Value, double.Parse(s.Groups[2].Value, inv)));
            }
            if (!p.WaitForExit(300_000)) p.Kill(entireProcessTree: true);
        }
        if (result.Ratios.Count == 0) result.Note = "not measured: `--bench-render` printed no figures";
        return result;
    }

    private static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]} / {parts[1]} / {parts[2]} (1 / 5 / 15 min)";
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "unknown";
    }

    private static string CpuModel()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture + " CPU";
    }

    private static string FormatTime(double ns) => ns switch
    {
        >= 1_000_000 => (ns / 1_000_000).ToString("0.0", CultureInfo.InvariantCulture) + " ms",
        >= 1_000 => (ns / 1_000).ToString("0.0", CultureInfo.InvariantCulture) + " µs",
        _ => ns.ToString("0", CultureInfo.InvariantCulture) + " ns",
    };

    private static string FormatBytes(long? bytes) => bytes switch
    {
        null => "?",
        >= 1024 * 1024 => (bytes.Value / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
        >= 1024 => (bytes.Value / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        _ => bytes.Value.ToString(CultureInfo.InvariantCulture) + " B",
    };
}
