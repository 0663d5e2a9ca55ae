/*
 * Starts the game's own assembly under dotnet with both output streams redirected. Run waits for
 * the end and returns a Result; Start hands back the live process for tests that need to act while
 * it runs, and the caller must then drain its pipes and dispose of it.
 */
using System.Diagnostics;

namespace BusMission.Desktop.Tests;

/// <summary>The built game run as a player runs it: a process with arguments and an environment.</summary>
internal static class GameProcess
{
    public sealed record Result(int Code, string Stdout, string Stderr, TimeSpan Took)
    {
        /// <summary>
        /// Lines from the ALSA sound library depend on the machine, so they are left out and tests
        /// can count the game's own lines.
        /// </summary>
        public string[] ErrorLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();
    }

    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        psi.ArgumentList.Add(typeof(Launcher).Assembly.Location);
        var list = args.ToList();
        // The empty streets these runs were written for, unless a test asks for traffic.
        if (!list.Contains("--traffic")) list.InsertRange(0, ["--traffic", "off"]);
        foreach (var a in list) psi.ArgumentList.Add(a);
        // A null value removes an inherited variable; any other value sets it.
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return Process.Start(psi)!;
    }

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, int timeoutMs = 60_000, string? workingDirectory = null)
    {
        var clock = Stopwatch.StartNew();
        using var p = Start(args, env, workingDirectory);
        // Both reads start before the wait, because a child that fills an unread pipe would never
        // exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        var took = clock.Elapsed;
        return new Result(p.ExitCode, stdout.Result, stderr.Result, took);
    }
}
