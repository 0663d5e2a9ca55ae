using System.Diagnostics;

namespace BusMission.Tools.SaveFuzz;

/// <summary>A case as a player meets it: the game started on the damaged folder, as its own process.</summary>
internal static class WholeGame
{
    private static readonly string[] Scenes = ["Gameplay1", "Menu", "Gameplay2"];

    /// <summary>Problems seen (an exit other than 0, a stack trace, the original lost); none when all held.</summary>
    public static async Task<List<string>> RunAsync(string game, SaveKind[] kinds, Case c, bool droppedAny, string folder, int index)
    {
        Runner.Lay(kinds, c, folder);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--headless", "--traffic", "off", "--scene", Scenes[index % Scenes.Length], "--frames", "90", "--data-dir", folder })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var problems = new List<string>();
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            problems.Add("the game did not end within 60 s");
        }
        await stdout;
        var err = await stderr;
        if (p.HasExited && p.ExitCode != 0) problems.Add($"exit {p.ExitCode}");
        if (err.Contains("   at ", StringComparison.Ordinal) || err.Contains("[exception]", StringComparison.Ordinal) || err.Contains("Unhandled", StringComparison.Ordinal))
            problems.Add("a stack trace: " + err[..Math.Min(err.Length, 400)]);
        // Nothing the game could not read is lost: the file is as it was, or its original lies beside it.
        var atName = Path.Combine(folder, c.Kind.Name);
        var unchanged = File.Exists(atName) && File.ReadAllBytes(atName).AsSpan().SequenceEqual(c.Bytes);
        if (droppedAny && !unchanged && !Runner.KeptBeside(c, folder)) problems.Add("the original is nowhere in the folder");
        return problems;
    }
}
