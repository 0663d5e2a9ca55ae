using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace BusMission.Bench;

/// <summary>
/// Runs the headline benchmarks on a short job and writes docs/performance.md from their
/// summaries, with the machine they ran on and whether each goal is met. Nothing in the
/// table is typed in by hand.
/// </summary>
public static class PerformanceReport
{
    private enum Stat { Mean, Median }

    /// <summary>One row of the table: which benchmark, which statistic, and the goal it is held to.</summary>
    private sealed record Goal(string Title, Type Type, string Method, string? Param, Stat Stat, double MaxNs, bool ZeroBytes)
    {
        public string GoalText => $"< {FormatTime(MaxNs)}{(Stat == Stat.Median ? " median" : "")}{(ZeroBytes ? ", 0 B" : "")}";
    }

    private static readonly Goal[] Goals =
    {
        new("Engine frame, 2,000 components", typeof(EngineBenchmarks), nameof(EngineBenchmarks.Frame), null, Stat.Mean, 200_000, true),
        new("Physics step of the city", typeof(PhysicsBenchmarks), nameof(PhysicsBenchmarks.PhysicsStep), null, Stat.Mean, 250_000, true),
        new("Route query across the city", typeof(NavigationBenchmarks), nameof(NavigationBenchmarks.RouteAcrossCity), null, Stat.Median, 20_000, false),
        new("Gameplay frame, city (Gameplay1)", typeof(GameplayBenchmarks), nameof(GameplayBenchmarks.Frame), "Gameplay1", Stat.Mean, 500_000, false),
        new("Gameplay frame, highway (Gameplay2)", typeof(GameplayBenchmarks), nameof(GameplayBenchmarks.Frame), "Gameplay2", Stat.Mean, 500_000, false),
        new("Scene start, Gameplay", typeof(SceneBuildBenchmarks), nameof(SceneBuildBenchmarks.LoadToFirstFrame), "Gameplay", Stat.Mean, 300_000_000, false),
        new("Scene start, Gameplay1", typeof(SceneBuildBenchmarks), nameof(SceneBuildBenchmarks.LoadToFirstFrame), "Gameplay1", Stat.Mean, 300_000_000, false),
        new("Scene start, Gameplay2", typeof(SceneBuildBenchmarks), nameof(SceneBuildBenchmarks.LoadToFirstFrame), "Gameplay2", Stat.Mean, 300_000_000, false),
    };

    public static int Run(string outputPath)
    {
        var methods = Goals.Select(g => g.Type.Name + "." + g.Method).ToHashSet(StringComparer.Ordinal);
        var config = DefaultConfig.Instance
            .AddJob(Job.ShortRun)
            .AddFilter(new SimpleFilter(c => methods.Contains(c.Descriptor.Type.Name + "." + c.Descriptor.WorkloadMethod.Name)))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var types = Goals.Select(g => g.Type).Distinct().ToArray();
        var summaries = BenchmarkRunner.Run(types, config);
        var reports = summaries.SelectMany(s => s.Reports).ToList();

        var md = new StringBuilder();
        md.AppendLine("# Performance");
        md.AppendLine();
        md.AppendLine("Written by `dotnet run -c Release --project bench/BusMission.Bench -- --report docs/performance.md`");
        md.AppendLine("from the benchmark summaries of that run (BenchmarkDotNet, short job: 1 launch, 3 warm-up and 3 measured");
        md.AppendLine("iterations). Run it again to refresh; do not edit the figures by hand.");
        md.AppendLine();
        md.AppendLine(CultureInfo.InvariantCulture, $"Run on {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC: {CpuModel()}, " +
            $"{Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription.Trim()}, {RuntimeInformation.FrameworkDescription}.");
        md.AppendLine();
        md.AppendLine("| what | mean | median | allocated a call | goal | met |");
        md.AppendLine("|---|---:|---:|---:|---|---|");
        var failed = 0;
        foreach (var goal in Goals)
        {
            var r = reports.FirstOrDefault(r => Matches(r, goal));
            if (r?.ResultStatistics is not { } stats)
            {
                md.AppendLine(CultureInfo.InvariantCulture, $"| {goal.Title} | — | — | — | {goal.GoalText} | not measured (the benchmark failed) |");
                failed++;
                continue;
            }
            var bytes = r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase);
            var value = goal.Stat == Stat.Median ? stats.Median : stats.Mean;
            var met = value < goal.MaxNs && (!goal.ZeroBytes || bytes == 0);
            md.AppendLine(CultureInfo.InvariantCulture, $"| {goal.Title} | {FormatTime(stats.Mean)} | {FormatTime(stats.Median)} | {FormatBytes(bytes)} | {goal.GoalText} | {(met ? "yes" : "**no**")} |");
        }
        var render = RenderFigures();
        if (render.Count > 0)
        {
            md.AppendLine();
            md.AppendLine("Drawing (the desktop program's `--bench-render`, under the display of that run):");
            md.AppendLine();
            foreach (var line in render) md.AppendLine(CultureInfo.InvariantCulture, $"- {line}");
        }
        else
        {
            md.AppendLine();
            md.AppendLine("Drawing figures are left out: that run had no display for `--bench-render`.");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outputPath))!);
        File.WriteAllText(outputPath, md.ToString());
        Console.WriteLine($"bench: wrote {outputPath}");
        return failed == 0 ? 0 : 1;
    }

    private static bool Matches(BenchmarkReport r, Goal goal)
    {
        var d = r.BenchmarkCase.Descriptor;
        if (d.Type != goal.Type || d.WorkloadMethod.Name != goal.Method) return false;
        if (goal.Param is null) return true;
        return r.BenchmarkCase.Parameters.Items.Any(p => Equals(p.Value?.ToString(), goal.Param));
    }

    /// <summary>
    /// The drawing benchmark needs a window: with a display, run the built game with
    /// --bench-render and keep the lines it prints.
    /// </summary>
    private static List<string> RenderFigures()
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return lines;
        var game = FindGame();
        if (game is null)
        {
            Console.Error.WriteLine("bench: the game is not built (dotnet build -c Release src/BusMission); no drawing figures");
            return lines;
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--bench-render", "--no-msaa", "--data-dir", Path.Combine(Path.GetTempPath(), "busmission-bench-render") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
            if (line.StartsWith("bench-render:", StringComparison.Ordinal)) lines.Add(line["bench-render:".Length..].Trim());
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        return lines;
    }

    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "BusMission", "bin", config, "net10.0", "BusMission.dll");
                if (File.Exists(dll)) return dll;
            }
        }
        return null;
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
