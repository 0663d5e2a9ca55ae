/*
 * Plants damaged, odd or unreadable progress files in a temporary folder and checks what FileStore
 * makes of them. Each test follows one path: write the content, construct the store (which does
 * the reading), compare its keys with an expected string, then set a key, Commit and look at the
 * folder again. A second store opened on the same path shows what really reached the disk. Copies
 * of an original appear only at the first Commit, so the folder checks before and after it cannot
 * change places.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using BusMission.Engine.Storage;
using BusMission.Game.Progress;
using Mono.Unix.Native;

namespace BusMission.Game.Tests.Progress;

/// <summary>
/// Progress files a player (or anything else) may leave in the data folder, read with the game's
/// own key types: the player keeps every key that can be read, and what is dropped is named and
/// kept in a copy; only what is no JSON object at all, or no regular file, is set aside whole.
/// </summary>
public sealed class HostileProgressFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-hostile-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lies beside _dir, not inside it, so a link to it really leaves the data folder; Dispose
    /// therefore has to delete it separately, and File.Delete does nothing when a test never wrote
    /// it.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "bm-hostile-outside-" + Guid.NewGuid().ToString("N") + ".json");
    private string FilePath => Path.Combine(_dir, "progress.json");

    public HostileProgressFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        File.Delete(_outside);
    }

    /// <summary>
    /// A fragment without its outer braces, spliced into the "int" section of most rows. Where a
    /// row damages a neighbouring key, Level=4 and Lock=6 must still come through.
    /// </summary>
    private const string Good = "\"Level\": 4, \"Lock\": 6";

    /// <summary>Outcome: "read" (nothing dropped), "copy" (keys dropped, original copied aside), "aside" (moved aside whole).</summary>
    private static readonly Dictionary<string, (string File, string Keeps, string Outcome)> Files = new()
    {
        ["a whole number written as a float"] = ($"{{\"int\": {{{Good}, \"Coin\": 100.0}}}}", "Coin=100 Level=4 Lock=6", "read"),
        ["a numeric string"] = ($"{{\"int\": {{{Good}, \"Coin\": \"100\"}}}}", "Coin=100 Level=4 Lock=6", "read"),
        ["a fraction for a whole number"] = ($"{{\"int\": {{{Good}, \"Time\": 2.5}}}}", "Level=4 Lock=6", "copy"),
        ["a number past 32 bits"] = ($"{{\"int\": {{{Good}, \"Coin\": 3000000000}}}}", "Level=4 Lock=6", "copy"),
        ["a float past 32 bits for Speed"] = ($"{{\"int\": {{{Good}}}, \"float\": {{\"Speed\": 1e39}}}}", "Level=4 Lock=6", "copy"),
        ["the float key under int"] = ($"{{\"int\": {{{Good}, \"Speed\": 300}}}}", "Level=4 Lock=6 Speed=300f", "read"),
        ["an int key under float"] = ($"{{\"int\": {{{Good}}}, \"float\": {{\"Coin\": 150.0}}}}", "Coin=150 Level=4 Lock=6", "read"),
        ["an int key under float that is no whole number"] = ($"{{\"int\": {{{Good}}}, \"float\": {{\"Coin\": 1.5}}}}", "Level=4 Lock=6", "copy"),
        ["a key under both sections"] = ($"{{\"int\": {{{Good}, \"Coin\": 70}}, \"float\": {{\"Coin\": 80.0}}}}", "Coin=70 Level=4 Lock=6", "copy"),
        ["values of no number type"] = ($"{{\"int\": {{{Good}, \"Coin\": true, \"Time\": null, \"Bus\": {{}}, \"Price\": \"lots\"}}}}", "Level=4 Lock=6", "copy"),
        ["a section that is no object"] = ($"{{\"int\": 5, \"float\": {{\"Speed\": 200}}}}", "Speed=200f", "copy"),
        ["unknown keys"] = ($"{{\"int\": {{{Good}, \"Stars\": 3}}, \"float\": {{\"Fuel\": 0.5}}}}", "Fuel=0.5f Level=4 Lock=6 Stars=3", "read"),
        ["a byte-order mark"] = ($"\uFEFF{{\"int\": {{{Good}}}}}", "Level=4 Lock=6", "read"),
        ["a file cut short"] = ("{\"int\": {\"Level\": 4, \"Lock\": 6, \"Coin\": 15", "Level=4 Lock=6", "copy"),
        ["a file broken in the middle"] = ("{\"int\": {\"Level\": 4, \"Lock\": 6; \"Coin\": 150}}", "Level=4", "copy"),
        ["no JSON at all"] = ("Level 4, Lock 6", "", "aside"),
        ["an object with nothing whole in it"] = ("{\"int\": {\"Level\": ", "", "aside"),
        ["a list at the top"] = ("[4, 6]", "", "aside"),
    };

    public static TheoryData<string> FileNames => [.. Files.Keys];

    /// <summary>
    /// Takes one row of Files through reading, saving and reading again. Only the row's name is
    /// passed as test data; the content and the expectations are looked up by it.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileNames))]
    public void The_player_keeps_every_key_that_can_be_read(string name)
    {
        var (content, keeps, outcome) = Files[name];
        // The encoder adds no byte-order mark of its own, so the only row that has one is the row
        // whose content starts with it.
        File.WriteAllText(FilePath, content, new UTF8Encoding(false));
        var notices = new List<string>();
        var store = new FileStore(FilePath, notices.Add, Keys.Types);
        Assert.Equal(keeps, Describe(store));
        Assert.Equal(outcome == "aside", store.KeptAsidePath is not null);
        if (outcome == "copy")
        {
            Assert.NotEmpty(store.DroppedKeys);
            foreach (var dropped in store.DroppedKeys) Assert.Contains(notices, n => n.Contains("dropped " + dropped, StringComparison.Ordinal));
        }
        else Assert.Empty(store.DroppedKeys);
        // Reading alone must leave no copy behind, even when keys were dropped.
        Assert.Empty(Directory.GetFiles(_dir, "progress.json.original-*"));

        // The first save copies the original aside first; what was read is what it writes, and it reads back the same.
        store.SetInt(Keys.Controls, 1);
        store.Commit();
        var copies = Directory.GetFiles(_dir, "progress.json.original-*");
        Assert.Equal(outcome == "copy", copies.Length == 1);
        if (outcome == "copy") Assert.Equal(content, File.ReadAllText(copies[0]));
        // Describe sorts by key, so the added key has to be sorted into place: "Coin=100 Level=4
        // Lock=6" becomes "Coin=100 Controls=1 Level=4 Lock=6". Empty keeps is handled apart,
        // because splitting " Controls=1" would leave an empty first token and a leading space.
        Assert.Equal(keeps.Length == 0 ? "Controls=1" : string.Join(' ', (keeps + " Controls=1").Split(' ').Order(StringComparer.Ordinal)), Describe(new FileStore(FilePath, null, Keys.Types)));
    }

    [Fact]
    public void A_file_from_a_newer_version_is_read_and_copied_aside_before_the_first_save_with_its_sections_kept()
    {
        var content = $"{{\"version\": 2, \"int\": {{{Good}}}, \"records\": {{\"best\": [1, 2]}}}}";
        File.WriteAllText(FilePath, content);
        var notices = new List<string>();
        var store = new FileStore(FilePath, notices.Add, Keys.Types);
        Assert.Equal("Level=4 Lock=6", Describe(store));
        Assert.Contains(notices, n => n.Contains("newer version", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_dir, "progress.json.version-*"));

        store.SetInt(Keys.Coin, 50);
        store.Commit();
        // The copy's name carries the version found in the file, here 2, unlike the "original"
        // copies made for dropped keys.
        var copy = Assert.Single(Directory.GetFiles(_dir, "progress.json.version-2-*"));
        Assert.Equal(content, File.ReadAllText(copy));
        using var saved = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal([1, 2], saved.RootElement.GetProperty("records").GetProperty("best").EnumerateArray().Select(e => e.GetInt32()));
        store.SetInt(Keys.Coin, 100);
        store.Commit();
        // The second Commit must not make another copy; the one from the first save still holds
        // the player's original.
        Assert.Single(Directory.GetFiles(_dir, "progress.json.version-*"));
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a link out of the folder")]
    [InlineData("a file of a gigabyte")]
    public void What_is_no_regular_file_of_sane_size_is_set_aside_and_the_game_starts(string planted)
    {
        if (OperatingSystem.IsWindows()) return;
        // The link's target holds perfectly readable progress, so a store that followed the link
        // would show Level=4, and one that saved through it would change this text. The checks
        // below exclude both.
        File.WriteAllText(_outside, $"{{\"int\": {{{Good}}}}}");
        switch (planted)
        {
            case "a named pipe": Assert.Equal(0, Syscall.mkfifo(FilePath, FilePermissions.DEFFILEMODE)); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case "a link out of the folder": File.CreateSymbolicLink(FilePath, _outside); break;
            default:
                using (var f = File.Create(FilePath)) f.SetLength(1L << 30); // sparse: no disk used
                break;
        }
        // Times the constructor alone, as that is where a pipe without a writer, an endless device
        // or a gigabyte of data would hold up the start.
        var clock = Stopwatch.StartNew();
        var store = new FileStore(FilePath, null, Keys.Types);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"start took {clock.Elapsed}");
        Assert.Equal("", Describe(store));
        Assert.NotNull(store.KeptAsidePath);
        // The path must be free again, so that the save below can put a regular file there.
        Assert.False(SafeFile.Exists(FilePath));

        store.SetInt(Keys.Coin, 100);
        store.Commit();
        Assert.Equal("Coin=100", Describe(new FileStore(FilePath, null, Keys.Types)));
        Assert.Equal($"{{\"int\": {{{Good}}}}}", File.ReadAllText(_outside));
    }

    /// <summary>
    /// Flattens a store into one line, sorted ordinally so the store's own order does not matter.
    /// Floats get an "f", which lets a test tell Speed=300f from an int 300, and the invariant
    /// culture keeps the decimal point on every machine.
    /// </summary>
    private static string Describe(FileStore store) =>
        string.Join(' ', store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Value is float f ? $"{p.Key}={f.ToString(System.Globalization.CultureInfo.InvariantCulture)}f" : $"{p.Key}={p.Value}"));
}
