using BenchmarkDotNet.Running;
using BusMission.Bench;

// `--report FILE` runs the headline benchmarks on a short job and writes their table to FILE;
// anything else goes to the benchmark switcher (e.g. --filter '*Physics*').
var report = Array.IndexOf(args, "--report");
if (report >= 0)
{
    if (report + 1 >= args.Length)
    {
        Console.Error.WriteLine("bench: --report needs the file to write, e.g. --report docs/performance.md");
        return 2;
    }
    return PerformanceReport.Run(args[report + 1]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
