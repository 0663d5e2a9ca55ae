/*
 * Starts the dotnet program as a child process and waits for it to end. Run leaves the output on
 * the console and hands back the exit code for the caller to judge, while Properties captures the
 * output, throws on a non-zero exit and turns the text into a dictionary.
 */
using System.Diagnostics;
using System.Text.Json;

namespace BusMission.Tools.Release;

/// <summary>Runs the dotnet command line, with its arguments as a list (never through a shell).</summary>
internal static class Dotnet
{
    public static int Run(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Evaluated MSBuild properties of a project (no build).</summary>
    public static Dictionary<string, string> Properties(string project, IEnumerable<string> names, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("msbuild");
        psi.ArgumentList.Add(project);
        psi.ArgumentList.Add("-nologo");
        foreach (var e in extra) psi.ArgumentList.Add(e);
        var list = names.ToList();
        foreach (var n in list) psi.ArgumentList.Add("-getProperty:" + n);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        // Reading to the end comes before waiting: a child blocked on a full output pipe would
        // never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet msbuild could not evaluate {project}:\n{output}");
        // With one -getProperty, msbuild prints the bare value; with several it prints JSON with a
        // "Properties" object. The caller gets a dictionary either way.
        if (list.Count == 1) return new() { [list[0]] = output.Trim() };
        using var doc = JsonDocument.Parse(output);
        return doc.RootElement.GetProperty("Properties").EnumerateObject().ToDictionary(x => x.Name, x => x.Value.GetString() ?? "");
    }
}
