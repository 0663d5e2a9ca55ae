using System.Diagnostics;
using System.Text;
using BusMission.Engine.Storage;
using Mono.Unix.Native;

namespace BusMission.Engine.Tests;

/// <summary>What a hostile data folder can plant at the names the game reads and writes.</summary>
public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-safe-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "bm-outside-" + Guid.NewGuid().ToString("N"));

    public SafeFileTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(_outside, "precious");
    }

    public void Dispose()
    {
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
        var tmp = target + AtomicFile.TempSuffix;
        switch (planted)
        {
            case "a link at the temporary name": File.CreateSymbolicLink(tmp, _outside); break;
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
        File.WriteAllText(log, "last run's lines");
        using (var s = SafeFile.CreateTruncated(log)) s.Write("new\n"u8);
        Assert.Equal("new\n", File.ReadAllText(log));

        var pipe = In("pipe.log");
        Assert.Equal(0, Syscall.mkfifo(pipe, FilePermissions.DEFFILEMODE));
        var clock = Stopwatch.StartNew();
        Assert.Throws<IOException>(() => SafeFile.CreateTruncated(pipe));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2));
    }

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
            case "a file past the size limit": File.WriteAllBytes(path, new byte[1001]); break;
        }
        var clock = Stopwatch.StartNew();
        var read = SafeFile.Read(path, 1000);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"the read took {clock.Elapsed}");
        Assert.Equal(expected, read.State);
        Assert.Equal(expected == FileState.Read ? "{}" : null, read.Bytes is null ? null : Encoding.UTF8.GetString(read.Bytes));
    }

    [Fact]
    public void A_folder_lock_is_held_once_and_free_again_once_released()
    {
        var (first, held, _) = FolderLock.TryAcquire(_dir);
        Assert.Equal(FolderLock.Outcome.Held, first);
        Assert.Equal(FolderLock.Outcome.InUse, FolderLock.TryAcquire(_dir).Outcome);
        held!.Dispose();
        var (again, lockAgain, _) = FolderLock.TryAcquire(_dir);
        Assert.Equal(FolderLock.Outcome.Held, again);
        lockAgain!.Dispose();

        File.Delete(In(FolderLock.FileName));
        File.CreateSymbolicLink(In(FolderLock.FileName), In("elsewhere.lock"));
        Assert.Equal(FolderLock.Outcome.Unavailable, FolderLock.TryAcquire(_dir).Outcome);
        Assert.False(File.Exists(In("elsewhere.lock")));
    }
}
