/*
 * Picks one measuring job from the command line, runs it and returns the exit code. The flags are
 * looked for anywhere among the arguments and tested from top to bottom, so the first block that
 * matches wins and returns before the later ones are reached. Apart from the report, which is
 * given a file, these jobs print their figures to the console. With no known flag, the arguments
 * go on unchanged to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using BusMission.Bench;

// `--report FILE` runs the headline benchmarks on a short job and writes their table to FILE;
// anything else goes to the benchmark switcher (e.g. --filter '*Physics*').
var report = Array.IndexOf(args, "--report");
if (report >= 0)
{
    // The file name must follow the flag: `--report` alone gives index 0 and length 1, so 0 + 1 >=
    // 1 ends with code 2 before anything is measured.
    if (report + 1 >= args.Length)
    {
        Console.Error.WriteLine("bench: --report needs the file to write, e.g. --report docs/performance.md");
        return 2;
    }
    return PerformanceReport.Run(args[report + 1]);
}

// `--fresh [seconds]` takes the fresh-process figures alone, shorter (a quick look at the window's and the start's).
if (Array.IndexOf(args, "--fresh") >= 0)
{
    var root = FreshRuns.Root() ?? throw new InvalidOperationException("not in the repository");
    var programs = FreshRuns.Build(root) ?? throw new InvalidOperationException("the program did not build");
    // The published build is preferred and the plain DLL is the fallback; the headless figure
    // below uses the DLL either way.
    var shipped = programs.Published ?? programs.Dll;
    // Takes the largest number among the arguments, with other words counting as 0: `--fresh 20`
    // gives 20, while `--fresh` alone gives 0 and skips the play run. The flag itself keeps Max
    // from meeting an empty list.
    var seconds = args.Select(a => double.TryParse(a, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0).Max();
    var (cold, warm) = FreshRuns.LevelLoads(shipped, 1);
    foreach (var l in cold.Concat(warm)) Console.WriteLine($"load: {l}");
    Console.WriteLine($"headless: {FreshRuns.HeadlessFrames(programs.Dll)}");
    var start = FreshRuns.StartToFirstFrame(shipped, 3);
    Console.WriteLine($"start: cold {start.Cold} ms, warm {string.Join(", ", start.Warm)} ms (load {start.LoadAvg})");
    if (seconds > 0) Console.WriteLine($"play: {FreshRuns.Play(shipped, seconds, seconds)}");
    return 0;
}

if (Array.IndexOf(args, "--allocation-probe") >= 0)
{
    if (args.Contains("traffic")) AllocationProbe.Traffic(args.Contains("off") ? BusMission.Game.Traffic.TrafficDensity.Off : BusMission.Game.Traffic.TrafficDensity.Busy);
    else AllocationProbe.Run(args.Contains("Gameplay2") ? "Gameplay2" : "Gameplay1", args.Contains("normal") ? BusMission.Game.Traffic.TrafficDensity.Normal : BusMission.Game.Traffic.TrafficDensity.Off);
    return 0;
}

// The words after this flag are compared whole, so `traffic-growth` does not set off the `traffic`
// block.
if (Array.IndexOf(args, "--ratios") >= 0)
{
    if (Array.IndexOf(args, "replays") >= 0)
    {
        foreach (var line in PerformanceReport.ReplayRows()) Console.WriteLine(line);
        return 0;
    }
    if (Array.IndexOf(args, "traffic") >= 0)
    {
        var t = Interleaved.Traffic();
        Console.WriteLine($"city frame, traffic off {t.Off:0.0} µs, busy {t.Busy:0.0} µs: {t.Busy - t.Off:0.0} µs more; at least {t.Cars} cars and {t.People} people within 150 m; busy steady frame {t.Bytes:0.0} B ({t.Frames} frames)");
        return 0;
    }
    if (Array.IndexOf(args, "traffic-growth") >= 0)
    {
        foreach (var (n, active, us) in Interleaved.TrafficGrowth(0, 40, 80, 160)) Console.WriteLine($"city step with {n} cars wanted ({active} on the roads): {us:0.0} µs");
        return 0;
    }
    if (Array.IndexOf(args, "walkers") >= 0)
    {
        // Words that are not integers become -1 and are dropped, which keeps 0 as a valid count;
        // with no numbers left, the default list is used.
        var counts = args.Select(a => int.TryParse(a, out var n) ? n : -1).Where(n => n >= 0).ToArray();
        foreach (var (n, us) in Interleaved.Walkers(counts.Length > 0 ? counts : new[] { 0, 100, 200, 400, 800 })) Console.WriteLine($"city frame with {n} walkers: {us:0.0} µs");
        return 0;
    }
    if (Array.IndexOf(args, "traffic-physics") >= 0)
    {
        var tp = Interleaved.TrafficPhysics();
        Console.WriteLine($"physics step in busy traffic ({tp.Cars} cars driving, {tp.Bodies} in the pool): game {tp.Game:0.0} µs, bare library moving the same bodies {tp.Bare:0.0} µs, ratio {tp.Game / tp.Bare:0.00}");
        return 0;
    }
    // Without a narrower word the full series runs from here; `physics` stops it after this ratio,
    // `allocations` after the next figures.
    var (game, bare) = Interleaved.Physics();
    Console.WriteLine($"physics step: game {game:0.0} µs, bare library {bare:0.0} µs, ratio {game / bare:0.00}");
    if (Array.IndexOf(args, "physics") >= 0) return 0;
    foreach (var (what, all, rest, frames) in Interleaved.Allocations()) Console.WriteLine($"allocated a steady frame, {what}: {all:0.0} B, without the route line's list {rest:0.0} B ({frames} steady frames)");
    if (Array.IndexOf(args, "allocations") >= 0) return 0;
    foreach (var (n, us) in Interleaved.Walkers(0, 100, 200, 400, 800)) Console.WriteLine($"city frame with {n} walkers: {us:0.0} µs");
    foreach (var mode in new[] { "Gameplay1", "Gameplay2" })
    {
        var (gs, ws) = Interleaved.Autoplay(mode);
        Console.WriteLine($"autoplay {mode}: {gs:0} game s in {ws:0.0} s, {gs / ws:0}x real time");
    }
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
