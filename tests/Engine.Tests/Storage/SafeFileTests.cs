/*
 * Checks the storage code against links, pipes, folders and leftovers found at the names it uses,
 * and the lock that keeps a data folder to one holder. Each test case gets its own folder and one
 * file outside it; the text of that file shows whether a link was followed. Tests plant something
 * at a name, call AtomicFile, SafeFile or FolderLock, and check both the answer and what is left
 * on disk. The last test joins the lock with a FileStore and removes the folder between commits.
 */
using System.Diagnostics;
using System.Text;
using BusMission.Engine.Storage;
using Mono.Unix.Native;

namespace BusMission.Engine.Tests;

/// <summary>What a hostile data folder can plant at the names the game reads and writes.</summary>
public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random names keep cases that run
    /// side by side apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-safe-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "bm-outside-" + Guid.NewGuid().ToString("N"));

    public SafeFileTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(_outside, "precious");
    }

    public void Dispose()
    {
        // One test removes this folder itself; the exception for a missing folder is an
        // IOException, so the clean-up goes on to the outside file.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        File.Delete(_outside);
    }

    private string In(string name) => Path.Combine(_dir, name);

    [Theory]
    [InlineData("a link at the temporary name")]
    [InlineData("a dangling link at the temporary name")]
    [InlineData("a stale temporary file")]
    public void The_writer_replaces_what_sits_at_its_temporary_name_without_following_it(string planted)
    {
        var target = In("progress.json");
        // The writer goes through this name on its way to the target, so whatever is planted here
        // is in its path.
        var tmp = target + AtomicFile.TempSuffix;
        switch (planted)
        {
            case "a link at the temporary name": File.CreateSymbolicLink(tmp, _outside); break;
            // The folder "nowhere" does not exist, so its absence at the end shows that the writer
            // created nothing along the link.
            case "a dangling link at the temporary name": File.CreateSymbolicLink(tmp, In("nowhere/file")); break;
            default: File.WriteAllText(tmp, "half a file"); break;
        }
        AtomicFile.Write(target, "{}"u8);
        Assert.Equal("{}", File.ReadAllText(target));
        Assert.Equal("precious", File.ReadAllText(_outside));
        Assert.False(SafeFile.Exists(tmp));
        Assert.False(Directory.Exists(In("nowhere")));
    }

    [Fact]
    public void The_writer_refuses_a_link_at_the_name_and_the_log_opener_too()
    {
        var target = In("settings.json");
        File.CreateSymbolicLink(target, _outside);
        // A link at the target itself is refused, while one at the temporary name is replaced.
        // After both refusals the link still points to the same file, that file keeps its text,
        // and no temporary file is left.
        Assert.Throws<LinkRefusedException>(() => AtomicFile.Write(target, "{}"u8));
        Assert.Throws<LinkRefusedException>(() => SafeFile.CreateTruncated(target));
        Assert.Equal("precious", File.ReadAllText(_outside));
        Assert.Equal(_outside, new FileInfo(target).LinkTarget);
        Assert.False(SafeFile.Exists(target + AtomicFile.TempSuffix));
    }

    [Fact]
    public void The_log_opener_empties_a_regular_file_and_refuses_a_pipe()
    {
        if (OperatingSystem.IsWindows()) return;
        var log = In("busmission.log");
        // Longer than the new text, so any part of the old log that survived would show up in the
        // comparison.
        File.WriteAllText(log, "last run's lines");
        using (var s = SafeFile.CreateTruncated(log)) s.Write("new\n"u8);
        Assert.Equal("new\n", File.ReadAllText(log));

        var pipe = In("pipe.log");
        Assert.Equal(0, Syscall.mkfifo(pipe, FilePermissions.DEFFILEMODE));
        var clock = Stopwatch.StartNew();
        // Opening a pipe for writing normally waits until someone reads from it, so the opener has
        // to turn it down without waiting. Assert.Throws wants exactly IOException; a derived type
        // would fail.
        Assert.Throws<IOException>(() => SafeFile.CreateTruncated(pipe));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// Each row names what to plant and the state the read must report. "nothing" has no case in
    /// the test's switch, so the path stays empty. A link counts as not regular even when it leads
    /// to a small, ordinary file.
    /// </summary>
    public static TheoryData<string, FileState> Planted => new()
    {
        { "a regular file", FileState.Read },
        { "nothing", FileState.Missing },
        { "a folder", FileState.Directory },
        { "a named pipe", FileState.NotRegular },
        { "a link to /dev/zero", FileState.NotRegular },
        { "a link to a good file outside", FileState.NotRegular },
        { "a file past the size limit", FileState.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_read_takes_only_a_regular_file_of_sane_size_and_never_waits(string planted, FileState expected)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = In("progress.json");
        switch (planted)
        {
            case "a regular file": File.WriteAllText(path, "{}"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a named pipe": Assert.Equal(0, Syscall.mkfifo(path, FilePermissions.DEFFILEMODE)); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to a good file outside": File.CreateSymbolicLink(path, _outside); break;
            // One byte over the limit of 1000 that the read below is given.
            case "a file past the size limit": File.WriteAllBytes(path, new byte[1001]); break;
        }
        var clock = Stopwatch.StartNew();
        var read = SafeFile.Read(path, 1000);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"the read took {clock.Elapsed}");
        Assert.Equal(expected, read.State);
        // Bytes are handed over only in the Read state; for the others both sides of the
        // comparison are null.
        Assert.Equal(expected == FileState.Read ? "{}" : null, read.Bytes is null ? null : Encoding.UTF8.GetString(read.Bytes));
    }

    [Fact]
    public void A_folder_lock_is_held_once_and_free_again_once_released()
    {
        using (var first = FolderLock.Take(_dir))
        {
            Assert.Equal(FolderLock.Outcome.Held, first.State);
            // A second take in the same process is turned away as well, so the lock does not
            // depend on there being two processes. Both are released at the end of this block,
            // before the third take.
            using var second = FolderLock.Take(_dir);
            Assert.Equal(FolderLock.Outcome.InUse, second.State);
        }
        using var again = FolderLock.Take(_dir);
        Assert.Equal(FolderLock.Outcome.Held, again.State);
    }

    [Theory]
    [InlineData("a link")]
    [InlineData("a folder")]
    [InlineData("a named pipe")]
    public void Something_planted_at_the_lock_name_fails_the_lock_and_is_not_followed(string planted)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = In(FolderLock.FileName);
        switch (planted)
        {
            case "a link": File.CreateSymbolicLink(path, In("elsewhere.lock")); break;
            case "a folder": Directory.CreateDirectory(path); break;
            default: Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(path, Mono.Unix.Native.FilePermissions.DEFFILEMODE)); break;
        }
        using var l = FolderLock.Take(_dir);
        Assert.Equal(FolderLock.Outcome.Failed, l.State);
        Assert.Contains(FolderLock.FileName, l.Why, StringComparison.Ordinal);
        // Opening the lock file through the link would have created this one.
        Assert.False(File.Exists(In("elsewhere.lock")));
        // A failed lock is still an object that can be disposed, so code about to write has to
        // call EnsureHeld, which throws here.
        Assert.Throws<IOException>(() => l.EnsureHeld());
    }

    [Fact]
    public void A_folder_removed_during_play_is_made_again_and_locked_before_the_next_write_and_never_written_unlocked()
    {
        var notices = new List<string>();
        using var held = FolderLock.Take(_dir);
        var store = new FileStore(In("progress.json"), notices.Add, null, held);
        store.SetInt("Coin", 5);
        store.Commit();

        Directory.Delete(_dir, true);
        store.SetInt("Coin", 6);
        store.Commit();
        // A second store, opened without a lock, reads the value from disk, so this checks the
        // file and not the first store's memory.
        Assert.Equal(6, new FileStore(In("progress.json")).GetInt("Coin"));
        Assert.Single(notices, n => n.Contains("was removed during play; made it again and locked it", StringComparison.Ordinal));
        // InUse shows that the store locked the new folder as well; the old lock went with the
        // folder that was deleted.
        using (var other = FolderLock.Take(_dir)) Assert.Equal(FolderLock.Outcome.InUse, other.State);

        // Another game got the new folder first: this one keeps its progress in memory and says so.
        Directory.Delete(_dir, true);
        // Taking the lock creates the missing folder, so the other holder has it before the
        // store's next commit.
        using (var thief = FolderLock.Take(_dir))
        {
            Assert.Equal(FolderLock.Outcome.Held, thief.State);
            store.SetInt("Coin", 7);
            store.Commit();
            // The commit does not throw: the value 7 stays in memory, marked as unsaved, and a
            // notice gives the reason.
            Assert.True(store.HasUnsavedChanges);
            Assert.False(File.Exists(In("progress.json")));
            Assert.Contains(notices, n => n.Contains("could not save progress", StringComparison.Ordinal) && n.Contains("could not be locked again", StringComparison.Ordinal));
        }

        // Free again: the next try takes the lock and saves.
        store.RetryPending();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(7, new FileStore(In("progress.json")).GetInt("Coin"));
    }
}
