/*
 * Checks the in-memory and the file-backed key-value stores: typed reads, saving at a commit,
 * reopening, and recovery from bad files and unwritable folders. Most tests write through one
 * FileStore, then open a second one on the same path, because only a fresh instance shows what
 * really reached the disk. Each test works under its own temporary folder, which Dispose removes.
 */
using BusMission.Engine.Storage;

namespace BusMission.Engine.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// Only a name at this point; nothing creates the folder here. xUnit builds a new instance for
    /// each test case, so no two cases share a file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-store-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "progress.json");

    public void Dispose()
    {
        // A test that never wrote anything has no folder, and the resulting
        // DirectoryNotFoundException is an IOException, so cleanup still passes.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static TheoryData<string> Stores => new() { "memory", "file" };

    private IKeyValueStore Make(string kind) => kind == "memory" ? new MemoryStore() : new FileStore(FilePath);

    [Theory]
    [MemberData(nameof(Stores))]
    public void Absent_keys_read_zero_without_being_created_and_a_key_holds_one_type(string kind)
    {
        var s = Make(kind);
        Assert.Equal(0, s.GetInt("Coin"));
        Assert.Equal(0f, s.GetFloat("Speed"));
        Assert.False(s.HasKey("Coin"));
        // One key, one type: after a float 2.5 the int read gives 0, and storing int 7 drops the
        // float, so GetFloat falls back to 0.
        s.SetFloat("X", 2.5f);
        Assert.Equal(0, s.GetInt("X"));
        s.SetInt("X", 7);
        Assert.Equal(7, s.GetInt("X"));
        Assert.Equal(0f, s.GetFloat("X"));
        Assert.True(s.HasKey("X"));
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var s = new FileStore(FilePath);
        s.SetInt("Coin", 150);
        s.SetFloat("Speed", 300f);
        s.Commit();
        var again = new FileStore(FilePath);
        Assert.Equal(150, again.GetInt("Coin"));
        Assert.Equal(300f, again.GetFloat("Speed"));
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"version\": 1", text);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_file_without_version_reads()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{\"int\": {\"Coin\": 150, \"Level\": 3}, \"float\": {\"Speed\": 300.0}}");
        var s = new FileStore(FilePath);
        Assert.Equal(3, s.GetInt("Level"));
        Assert.Equal(300f, s.GetFloat("Speed"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("\"just a string\"")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var notices = new List<string>();
        var s = new FileStore(FilePath, notices.Add);
        Assert.False(s.HasKey("Coin"));
        Assert.NotNull(s.KeptAsidePath);
        Assert.Equal(content, File.ReadAllText(s.KeptAsidePath!));
        // The problem is reported once, and the later commit must leave the copy kept aside
        // untouched.
        Assert.Single(notices);
        s.SetInt("Coin", 1);
        s.Commit();
        Assert.Equal(content, File.ReadAllText(s.KeptAsidePath!));
    }

    [Fact]
    public void Writes_are_read_back_at_once_and_reach_the_disk_together_at_the_commit()
    {
        var s = new FileStore(FilePath);
        s.SetInt("Level", 3);
        s.Commit();
        var saves = 0;
        // Counts finished file replacements through the store's stage callback. The second commit
        // below has nothing new to write, so the count stays at 1.
        s.Fault = stage => { if (stage == "after rename") saves++; };
        s.SetInt("Level", 4);
        s.SetInt("Lock", 4);
        s.SetInt("Coin", 50);
        Assert.Equal(4, s.GetInt("Level"));
        // A second store sees only the disk, which still holds 3 while the first store already
        // answers 4.
        Assert.Equal(3, new FileStore(FilePath).GetInt("Level"));
        s.Commit();
        s.Commit();
        Assert.Equal(1, saves);
        var again = new FileStore(FilePath);
        Assert.Equal((4, 4, 50), (again.GetInt("Level"), again.GetInt("Lock"), again.GetInt("Coin")));
    }

    [Fact]
    public void A_read_only_folder_keeps_values_in_memory_says_so_once_and_saves_when_it_can()
    {
        if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return; // root writes anyway
        Directory.CreateDirectory(_dir);
        var notices = new List<string>();
        var s = new FileStore(FilePath, notices.Add);
        // Without the write bit no file can be created in the folder, so both commits fail but
        // raise only one notice.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            s.SetInt("Coin", 5);
            s.Commit();
            s.SetInt("Coin", 6);
            s.Commit();
            Assert.True(s.HasUnsavedChanges);
            Assert.Single(notices);
            Assert.Equal(6, s.GetInt("Coin"));
        }
        finally { File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
        // Works only after the finally block has restored the write bit; no new Set is needed,
        // since the value 6 is still pending.
        s.RetryPending();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(6, new FileStore(FilePath).GetInt("Coin"));
    }
}
