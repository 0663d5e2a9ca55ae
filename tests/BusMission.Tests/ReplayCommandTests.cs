namespace BusMission.Desktop.Tests;

/// <summary>
/// <c>--replay FILE</c> in a process of its own plays a run recorded by another process and prints
/// the very line the level run printed; a file it cannot play is one line and exit 2, and is kept.
/// </summary>
[Collection("GameProcess")]
[Trait("Category", "Slow")]
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>City level 1 driven by the autopilot in the default traffic; its completion line and the folder of its replays.</summary>
    private (string Line, string Replays) Recorded()
    {
        var run = GameProcess.Run(["--traffic", "normal", "--headless", "--scene", "Gameplay1", "--level", "1", "--autoplay", "--seconds", "90", "--data-dir", _dir], timeoutMs: 120_000);
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Stderr}");
        var line = run.Stdout.Split('\n', StringSplitOptions.TrimEntries).First(l => l.StartsWith("level 1 complete in ", StringComparison.Ordinal));
        return (line, Path.Combine(_dir, "replays"));
    }

    [Fact]
    public void A_replay_plays_in_another_process_to_the_line_its_run_printed_and_files_it_cannot_play_are_one_line()
    {
        var (line, replays) = Recorded();
        var best = Path.Combine(replays, "Gameplay1-1-best.replay");
        Assert.True(File.Exists(best) && File.Exists(Path.Combine(replays, "last.replay")));

        var other = Path.Combine(_dir, "other");
        var played = GameProcess.Run(["--replay", best, "--data-dir", other], timeoutMs: 120_000);
        Assert.True(played.Code == 0, $"exit {played.Code}: {played.Stderr}");
        Assert.Equal(line, played.Stdout.Trim());
        // Playing reads nothing of the folder's progress and writes none.
        Assert.False(File.Exists(Path.Combine(other, "progress.json")));

        // Another build's replay: said in one line and kept as it is.
        var bytes = File.ReadAllBytes(best);
        var foreign = Path.Combine(_dir, "foreign.replay");
        File.WriteAllBytes(foreign, Replace(bytes, "\"build\": \"", "0000000000000000"));
        var refused = GameProcess.Run(["--replay", foreign, "--data-dir", other]);
        Assert.Equal(2, refused.Code);
        Assert.Contains("another build", Assert.Single(refused.ErrorLines), StringComparison.Ordinal);
        Assert.True(File.Exists(foreign));

        // A damaged one: one line, and kept aside under a new name.
        var damaged = Path.Combine(_dir, "damaged.replay");
        File.WriteAllBytes(damaged, bytes[..(bytes.Length - 40)]);
        var broken = GameProcess.Run(["--replay", damaged, "--data-dir", other]);
        Assert.Equal(2, broken.Code);
        Assert.Contains("could not be read", Assert.Single(broken.ErrorLines), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", broken.Stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(damaged));
        Assert.Single(Directory.GetFiles(_dir, "damaged.replay.unreadable-*"));
    }

    /// <summary>The bytes with the value after <paramref name="key"/> overwritten, its length kept.</summary>
    private static byte[] Replace(byte[] bytes, string key, string value)
    {
        var text = System.Text.Encoding.Latin1.GetString(bytes);
        var at = text.IndexOf(key, StringComparison.Ordinal) + key.Length;
        var copy = (byte[])bytes.Clone();
        System.Text.Encoding.ASCII.GetBytes(value).CopyTo(copy, at);
        return copy;
    }
}
