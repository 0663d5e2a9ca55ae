using System.Diagnostics;
using BusMission.Engine.Storage;

namespace BusMission.Desktop.Tests;

/// <summary>
/// The real game process, killed at different moments right after it wrote progress: the file it
/// leaves must always parse and hold the keys, and the next run goes on from it.
/// </summary>
[Collection("GameProcess")]
[Trait("Category", "Slow")]
public sealed class DurabilityTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-durable-" + Guid.NewGuid().ToString("N"));
    private string ProgressFile => Path.Combine(_dir, "progress.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    internal static Process StartGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(Launcher).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    private (DateTime Stamp, string Text) Look()
    {
        try
        {
            var info = new FileInfo(ProgressFile);
            return info.Exists ? (info.LastWriteTimeUtc, File.ReadAllText(ProgressFile)) : (default, "");
        }
        catch (IOException) { return (default, ""); }
    }

    /// <summary>
    /// Each run plays on from the last one; it is killed once the n-th write after a change of
    /// "Level" (or of anything, for a start-up kill) is seen, after a short extra wait.
    /// </summary>
    [Theory]
    [InlineData("start-up writes", 0)]
    [InlineData("start-up writes", 3)]
    [InlineData("a level advance", 0)]
    [InlineData("a level advance", 1)]
    [InlineData("start-up writes", 15)]
    [InlineData("a level advance", 8)]
    public void A_kill_right_after_a_write_leaves_a_readable_file_with_the_keys(string moment, int extraMs)
    {
        Directory.CreateDirectory(_dir);
        // A first run to get to a file with a level reached, as a player would have.
        var levelBefore = 0;
        for (var run = 0; run < 2; run++)
        {
            var before = Look();
            var startLevel = levelBefore;
            using var game = StartGame("--headless", "--data-dir", _dir, "--scene", "Gameplay1", "--autoplay", "--frames", "1000000");
            var stderr = new System.Text.StringBuilder();
            game.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
            game.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            var seen = false;
            while (!seen && clock.Elapsed < TimeSpan.FromSeconds(40) && !game.HasExited)
            {
                var now = Look();
                if (now != before && now.Text.Length > 0)
                {
                    seen = run == 0 || moment == "start-up writes" || LevelIn(now.Text) > startLevel;
                    before = now;
                }
                if (!seen) Thread.Sleep(1);
            }
            if (extraMs > 0) Thread.Sleep(extraMs);
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
            Assert.True(seen, $"no progress write seen within 40 s ({moment}); stderr: {Text(stderr)}");

            var notices = new List<string>();
            var store = new FileStore(ProgressFile, notices.Add);
            Assert.Null(store.KeptAsidePath);
            Assert.Empty(notices);
            // Every key seen written before the kill is still there, and no level advance is lost.
            foreach (var key in IntKeysIn(before.Text)) Assert.True(store.HasKey(key), $"\"{key}\" lost: {File.ReadAllText(ProgressFile)}");
            Assert.True(store.GetInt("Level") >= Math.Max(levelBefore, LevelIn(before.Text)), "a kill lost a level advance");
            levelBefore = store.GetInt("Level");
            if (moment == "a level advance" && run == 1) Assert.True(levelBefore > startLevel);
        }
        Assert.Empty(Directory.GetFiles(_dir, "progress.json.unreadable*"));
    }

    private static string Text(System.Text.StringBuilder sb)
    {
        lock (sb) return sb.ToString();
    }

    private static List<string> IntKeysIn(string text)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("int").EnumerateObject().Select(p => p.Name).ToList();
    }

    /// <summary>"Level" as the file holds it; a file that does not parse fails the test at once.</summary>
    private static int LevelIn(string text)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.TryGetProperty("int", out var ints) && ints.TryGetProperty("Level", out var v) ? v.GetInt32() : 0;
    }
}
