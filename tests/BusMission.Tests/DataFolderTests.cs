/*
 * Runs the real game through GameProcess on a throwaway data folder, then judges it by exit code,
 * error lines and the files left behind. The folder under _dir is the one given to the game;
 * _outside holds the targets of planted links, which must come through unchanged. xUnit builds a
 * new instance for each test case, so no folder is shared between tests.
 */
using System.Diagnostics;
using BusMission.Engine.Storage;

namespace BusMission.Desktop.Tests;

/// <summary>One game per data folder, and nothing written outside it whatever is planted in it.</summary>
[Collection("GameProcess")]
[Trait("Category", "Slow")]
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-folder-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "bm-folder-outside-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests()
    {
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(_outside);
    }

    public void Dispose()
    {
        // Each folder has its own try, so a failure to delete the first does not leave the second
        // behind.
        foreach (var d in new[] { _dir, _outside })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_dir, name);

    [Fact]
    public void A_second_game_on_the_same_folder_says_so_and_exits_4_without_touching_it_and_the_folder_is_free_once_the_first_dies()
    {
        // The huge frame count keeps this game running for as long as the second one needs to try
        // the folder.
        using var first = GameProcess.Start(["--headless", "--data-dir", _dir, "--scene", "Gameplay1", "--autoplay", "--debug-log", "--frames", "1000000"]);
        // Both pipes must be drained, or the first game could block on a full one and stop making
        // progress.
        first.BeginErrorReadLine();
        first.BeginOutputReadLine();
        try
        {
            // Progress on disk shows that the first game is past its start-up and using the
            // folder; starting the second any sooner would be a race.
            var clock = Stopwatch.StartNew();
            while (!File.Exists(In("progress.json")) && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
            Assert.True(File.Exists(In("progress.json")), "the first game wrote no progress");
            var logStart = LogStart();
            Assert.NotEmpty(logStart);

            var second = GameProcess.Run(["--headless", "--data-dir", _dir, "--scene", "Gameplay2", "--level", "7", "--frames", "600"]);
            Assert.True(second.Code == 4, $"exit {second.Code}: {second.Stderr}");
            var line = Assert.Single(second.ErrorLines);
            Assert.Contains("in use", line, StringComparison.Ordinal);
            Assert.False(File.Exists(In("settings.json")));
            // Only the second run was given level 7, so a 7 here would mean that it had written to
            // the first game's progress.
            Assert.NotEqual(7, new FileStore(In("progress.json")).GetInt("Level1"));
            Assert.StartsWith(logStart, LogStart(), StringComparison.Ordinal); // not emptied under the first game's feet
        }
        finally
        {
            // A kill gives the game no chance to release anything itself, which is the case the
            // third run checks. In the finally block it also stops the process when an assertion
            // fails.
            first.Kill();
            first.WaitForExit();
        }
        var third = GameProcess.Run(["--headless", "--data-dir", _dir, "--frames", "10"]);
        Assert.True(third.Code == 0, $"exit {third.Code} after the first game was killed: {third.Stderr}");
    }

    [Fact]
    public void A_lock_that_cannot_be_taken_for_another_reason_than_a_read_only_folder_stops_the_start_with_exit_4_and_why()
    {
        Directory.CreateDirectory(In(FolderLock.FileName)); // as no free inodes or a planted name would stop it
        var r = GameProcess.Run(["--headless", "--data-dir", _dir, "--scene", "Gameplay1", "--frames", "60"]);
        Assert.True(r.Code == 4, $"exit {r.Code}: {r.Stderr}");
        var line = Assert.Single(r.ErrorLines);
        Assert.StartsWith($"busmission: cannot lock the data folder {_dir} (a folder stands at ", line, StringComparison.Ordinal);
        // The planted folder is still the only entry, so the refused start left no log, settings
        // or progress behind.
        Assert.Equal([In(FolderLock.FileName)], Directory.EnumerateFileSystemEntries(_dir));
    }

    /// <summary>
    /// Returns up to the first 64 bytes of the log, which must exist. Sharing for read and write is
    /// needed because the first game may still have it open for writing.
    /// </summary>
    private string LogStart()
    {
        using var f = new FileStream(In("busmission.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var b = new byte[64];
        return System.Text.Encoding.UTF8.GetString(b, 0, f.Read(b));
    }

    [Fact]
    public void Links_planted_at_the_names_the_game_writes_are_never_written_through()
    {
        var targets = new[] { "busmission.log", "progress.json.tmp", "settings.json", "settings.json.tmp" }
            .ToDictionary(n => n, n => Path.Combine(_outside, n + ".target"));
        foreach (var (name, target) in targets)
        {
            File.WriteAllText(target, "precious " + name);
            File.CreateSymbolicLink(In(name), target);
        }
        var r = GameProcess.Run(["--headless", "--data-dir", _dir, "--scene", "Gameplay1", "--frames", "120"]);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Stderr}");
        foreach (var (name, target) in targets) Assert.Equal("precious " + name, File.ReadAllText(target));
        // With a link at the log's name the game still runs, but without a log, and says so in
        // exactly one line.
        Assert.Single(r.ErrorLines, l => l.Contains("no log file", StringComparison.Ordinal) && l.Contains("link", StringComparison.Ordinal));
        var store = new FileStore(In("progress.json"));
        Assert.Equal(1, store.GetInt("Controls"));
        // LinkTarget is null for an ordinary file. This shows that the link planted at the
        // temporary name did not end up as progress.json.
        Assert.Null(new FileInfo(In("progress.json")).LinkTarget);
    }

    [Fact]
    public void A_progress_file_with_bad_values_keeps_every_other_key()
    {
        // "Coin" has the wrong type and 1e39 is beyond the largest float, about 3.4e38, so both
        // are dropped. The 2.0 is a whole number and is read as the int 2.
        var content = "{\"int\": {\"Level\": 2, \"Lock\": 5, \"Coin\": \"lots\", \"Time\": 2.0}, \"float\": {\"Speed\": 1e39}}";
        File.WriteAllText(In("progress.json"), content);
        var r = GameProcess.Run(["--headless", "--data-dir", _dir, "--scene", "Gameplay1", "--frames", "120"]);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Stderr}");
        Assert.Contains(r.ErrorLines, l => l.Contains("dropped \"Coin\"", StringComparison.Ordinal));
        Assert.Contains(r.ErrorLines, l => l.Contains("dropped \"Speed\"", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "progress.json.original-*"))));
        var store = new FileStore(In("progress.json"));
        Assert.Equal((2, 5, 2), (store.GetInt("Level"), store.GetInt("Lock"), store.GetInt("Time")));
        Assert.False(store.HasKey("Speed"));
    }
}
