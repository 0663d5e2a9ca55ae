/*
 * Tests FileStore directly, and then the whole game, when progress cannot be written or cannot be
 * read back. Obstacles are made with files and folders in the way, not with permissions. The
 * process tests go through RunGame, which starts the game with DurabilityTests.StartGame and
 * returns its exit code and error text. What was kept is checked by opening a new FileStore on the
 * same path.
 */
using BusMission.Engine.Storage;

namespace BusMission.Desktop.Tests;

/// <summary>Progress where the disk says no (a file or folder in the way) and a progress file that is not ours.</summary>
[Collection("GameProcess")]
[Trait("Category", "Slow")]
public sealed class DurabilityStorageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-storage-" + Guid.NewGuid().ToString("N"));

    public DurabilityStorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_store_whose_file_cannot_be_written_plays_on_in_memory_and_saves_once_the_way_is_clear()
    {
        var path = Path.Combine(_dir, "progress.json");
        Directory.CreateDirectory(path); // a folder where the file should be
        var notices = new List<string>();
        var store = new FileStore(path, notices.Add);
        store.SetInt("Coin", 150);
        store.SetInt("Level", 3);
        // A further failed attempt, so that the single notice below shows that repeated failures
        // are reported once and not at each try.
        store.RetryPending();
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(150, store.GetInt("Coin"));
        Assert.Single(notices, n => n.Contains("could not save progress", StringComparison.Ordinal));
        // A failed save must also clear away its temporary file.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        Directory.Delete(path);
        store.RetryPending();
        Assert.False(store.HasUnsavedChanges);
        Assert.Contains(notices, n => n.Contains("saved again", StringComparison.Ordinal));
        // A second store reads from the disk, so these values cannot come from the first one's
        // memory.
        var again = new FileStore(path);
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Equal(150, again.GetInt("Coin"));
    }

    /// <summary>
    /// The first string also picks the set-up in the test below, which compares it word for word; a
    /// changed text would fall into the else branch.
    /// </summary>
    public static TheoryData<string, string> Unwritable => new()
    {
        { "a data folder under a file", "cannot create the data folder" },
        { "a folder where progress.json should be", "could not save progress" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void The_game_plays_on_when_progress_cannot_be_saved_and_says_so(string what, string message)
    {
        string dataDir;
        if (what == "a data folder under a file")
        {
            var file = Path.Combine(_dir, "not-a-folder");
            File.WriteAllText(file, "x");
            // A path beneath an ordinary file, so the folder can be neither found nor created.
            dataDir = Path.Combine(file, "data");
        }
        else
        {
            dataDir = _dir;
            Directory.CreateDirectory(Path.Combine(_dir, "progress.json"));
        }
        var (code, stderr) = RunGame(dataDir, "Gameplay1", 3000);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains(message, stderr, StringComparison.Ordinal);
        Assert.Contains("could not save progress", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("[exception]", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("crashed", stderr, StringComparison.Ordinal);
        // The player is told last what was not kept, and where the game tried.
        var lastLine = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        Assert.Matches(@"progress since \d{4}-\d\d-\d\d \d\d:\d\d:\d\d could not be saved: the game tried .*progress\.json", lastLine);
        // Only this case has a usable data folder, and so a log whose last line can be compared.
        if (what != "a data folder under a file")
        {
            var logLines = File.ReadAllLines(Path.Combine(dataDir, "busmission.log"));
            Assert.Equal(lastLine, logLines[^1]);
        }
    }

    /// <summary>
    /// The first text is cut off and the second is zero bytes, so neither parses. The last two are
    /// valid JSON, but their root is an array or a string where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("{\"int\": {\"Coin\": ")]
    [InlineData("\0\0\0\0\0\0\0\0")]
    [InlineData("[{\"int\": {\"Level\": 2}}]")]
    [InlineData("\"Level 2\"")]
    public void A_corrupt_progress_file_is_kept_aside_and_the_game_starts_afresh(string content)
    {
        var path = Path.Combine(_dir, "progress.json");
        File.WriteAllText(path, content);
        var (code, stderr) = RunGame(_dir, "Gameplay1", 600);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains("could not be read", stderr, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_dir, "progress.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var store = new FileStore(path);
        // Null here means that the file now at the path was read normally: the game replaced the
        // corrupt one with a good one.
        Assert.Null(store.KeptAsidePath);
        Assert.Equal(0, store.GetInt("Level"));
        Assert.Equal(1, store.GetInt("Controls"));
    }

    /// <summary>
    /// Runs the game to its end, or kills it after 60 seconds, which the callers then see as a
    /// non-zero exit code. Reading stderr begins before the wait, so a full pipe cannot hold the
    /// game up; StartGame already drains stdout.
    /// </summary>
    private static (int Code, string Stderr) RunGame(string dataDir, string scene, int frames)
    {
        using var game = DurabilityTests.StartGame("--headless", "--data-dir", dataDir, "--scene", scene, "--autoplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(60_000)) game.Kill();
        game.WaitForExit();
        return (game.ExitCode, stderr.Result);
    }
}
