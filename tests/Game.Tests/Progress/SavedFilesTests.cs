/*
 * Runs the game on planted progress, settings and records files and checks what it reads, reports,
 * copies aside and writes back. Start opens the store on the test's folder, points the options at
 * the other two files and starts an engine; SaveAll then changes all three, and Reads checks a
 * single "name=value" token against a running game. What was saved is proved by a new Start, a
 * direct load or a parse of the file. The notices and engines of one test pile up in two lists, so
 * a check on Notices covers everything since the test began, or since _notices was last cleared.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game.Progress;
using BusMission.Game.Records;
using BusMission.Game.Settings;
using BusMission.Testing;

namespace BusMission.Game.Tests.Progress;

/// <summary>
/// Progress, settings and driving records through the one reading path, in a game started on
/// them: a value of the wrong kind or broken text never stops it, what can be read is kept, what
/// is dropped is named, and the original is copied aside before the first save over it.
/// </summary>
public sealed class SavedFilesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-saved-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Receives the notices of stores and of files loaded directly with _notices.Add; what an
    /// engine logs by itself stays in that engine's log.
    /// </summary>
    private readonly List<string> _notices = new();
    /// <summary>
    /// Keeps each started engine so that Notices can still read its log; a test that calls Start
    /// twice sees the lines of both.
    /// </summary>
    private readonly List<GameEngine> _engines = new();

    public SavedFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Eighty arrays inside each other, past the default depth limit of 64 in System.Text.Json. The
    /// row using it expects Coin and Level, which come after this section, to be read all the same.
    /// </summary>
    private static readonly string Deep = new string('[', 80) + new string(']', 80);

    /// <summary>File, content, and what must be read from it ("Coin=150", "City1=2" stars of a record, "masterVolume=0.5").</summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "progress.json", """{"version": "2", "int": {"Coin": 150, "Level": 3}}""", "Coin=150 Level=3" },
        { "progress.json", """{"version": null, "int": {"Coin": 150}}""", "Coin=150" },
        { "progress.json", """{"version": true, "int": {"Coin": 150}}""", "Coin=150" },
        { "progress.json", """{"version": [1], "int": {"Coin": 150}}""", "Coin=150" },
        { "progress.json", """{"version": {"major": 2}, "int": {"Coin": 150}}""", "Coin=150" },
        { "progress.json", """{"int": {"Coin": 150, "Le\ud800vel": 3, "Lock": "\udc00"}}""", "Coin=150" },
        { "progress.json", """{"int": {"Coin": 150}, "later": {"name": "\ud800", "n": 1}}""", "Coin=150" },
        { "progress.json", $$$"""{"deep": {{{Deep}}}, "int": {"Coin": 150, "Level": 3}}""", "Coin=150 Level=3" },
        { "records.json", """{"version": 1, "levels": {"Gameplay1": {"0": {"stars": "3", "time": 40}, "1": {"stars": 2, "time": 50}}}}""", "City1=2" },
        { "records.json", """{"version": 1, "levels": {"Gameplay1": {"0": {"stars": true, "time": 40}, "1": {"stars": 2, "time": 50}}}}""", "City1=2" },
        { "records.json", """{"version": 1, "levels": {"Gameplay1": {"0": {"stars": null, "time": 40}, "1": {"stars": 2, "time": 50}}}}""", "City1=2" },
        { "records.json", """{"version": 1, "levels": {"Gameplay1": {"0": {"stars": [3], "time": 40}, "1": {"stars": 2, "time": 50}}}}""", "City1=2" },
        { "records.json", """{"version": "1", "levels": {"Gameplay1": {"\ud800": {"stars": 3, "time": 40}, "1": {"stars": 2, "time": 50}}}}""", "City1=2" },
        { "settings.json", """{"masterVolume": 0.5, "\ud800": 1, "musicVolume": "\udc00", "keys": {"Horn\udc00": "J"}}""", "masterVolume=0.5" },
    };

    /// <summary>
    /// Takes a row through a start, a save of all three files and a fresh start. The values named
    /// in keeps must be there both before and after the save.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_wrong_kind_or_broken_text_never_stops_the_game_the_rest_is_read_and_the_original_is_kept_at_the_first_save(string file, string content, string keeps)
    {
        File.WriteAllText(In(file), content, new UTF8Encoding(false));
        var (engine, log) = Start("Gameplay1");
        Assert.Empty(log.Exceptions);
        foreach (var token in keeps.Split(' ')) Assert.True(Reads(engine, token), $"{token} was not read; notices: {string.Join(" | ", Notices)}");
        // One and the same notice has to name the file and say that something was dropped.
        Assert.Contains(Notices, n => n.Contains(file, StringComparison.Ordinal) && n.Contains("dropped", StringComparison.Ordinal));

        SaveAll(engine);
        Assert.Empty(log.Exceptions);
        // The pattern leaves the copy's suffix open; what counts is that some copy holds the
        // original text unchanged.
        Assert.Contains(Directory.GetFiles(_dir, file + ".*"), f => File.ReadAllText(f) == content);
        // Each token gets a newly started game, so its value can only come from the disk, not from
        // the engine that saved it.
        foreach (var token in keeps.Split(' ')) Assert.True(Reads(Start("Menu").Engine, token), $"{token} was not saved");
    }

    [Fact]
    public void What_the_game_writes_reads_back_with_nothing_dropped()
    {
        var (engine, _) = Start("Menu");
        SaveAll(engine);
        // Forgets what was said during the start and the save, so the empty check below speaks
        // only of the three reads that follow.
        _notices.Clear();
        var store = new FileStore(In("progress.json"), _notices.Add, Keys.Types);
        var settings = GameSettings.Load(In("settings.json"), _notices.Add);
        // Settings and records are loaded here with _notices.Add, as otherwise their notices would
        // not land in the list being checked.
        var book = RecordBook.Install(Harness.Engine(), In("records.json"), _notices.Add);
        Assert.Empty(_notices);
        Assert.Empty(store.DroppedKeys);
        Assert.Empty(settings.Saved!.Dropped);
        Assert.Empty(book.Saved!.Dropped);
    }

    [Fact]
    public void An_unknown_section_is_kept_as_it_was_and_only_its_broken_text_is_left_out()
    {
        File.WriteAllText(In("progress.json"), """{"int": {"Coin": 150}, "later": {"name": "\ud800", "n": 1.50, "deep": [[1]], "twice": 1, "twice": 2}}""");
        var (engine, _) = Start("Menu");
        SaveAll(engine);
        using var saved = JsonDocument.Parse(File.ReadAllText(In("progress.json")));
        var later = saved.RootElement.GetProperty("later");
        // Compares the raw text, because as numbers 1.50 and 1.5 are equal and a rewritten value
        // would go unseen.
        Assert.Equal("1.50", later.GetProperty("n").GetRawText());
        Assert.Equal(1, later.GetProperty("deep")[0][0].GetInt32());
        Assert.False(later.TryGetProperty("name", out _));
        // EnumerateObject lists repeated names separately, so Single proves that "twice" is
        // written once, and the 2 shows that the last value won.
        Assert.Equal(2, Assert.Single(later.EnumerateObject(), p => p.Name == "twice").Value.GetInt32());
    }

    /// <summary>
    /// The content breaks off inside a key name, after both volumes and the Horn binding are
    /// complete; those three must survive the reading and the next save.
    /// </summary>
    [Fact]
    public void A_settings_file_that_does_not_parse_keeps_what_was_read_and_its_original_when_a_setting_changes()
    {
        var content = """{"masterVolume": 0.3, "musicVolume": 0.2, "keys": {"Horn": "J", "Acce""";
        File.WriteAllText(In("settings.json"), content);
        var (engine, _) = Start("Menu");
        var settings = SettingsService.Of(engine);
        Assert.Equal((0.3f, 0.2f, "J"), (settings.Current.MasterVolume, settings.Current.MusicVolume, settings.Current.Keys["Horn"]));
        // Starting the game must not touch the file; only the change of a setting below writes it.
        Assert.Equal(content, File.ReadAllText(In("settings.json")));

        // Changes a setting that is not among the three compared, and saves at once: the copy is
        // looked for on the next line.
        settings.Update(s => s.Fullscreen = !s.Fullscreen); // F11
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "settings.json.original-*"))));
        var back = GameSettings.Load(In("settings.json"));
        Assert.Equal((0.3f, 0.2f, "J"), (back.MasterVolume, back.MusicVolume, back.Keys["Horn"]));
    }

    /// <summary>
    /// The file mixes three cases: a known level with a record, a level name "Gameplay9" and a
    /// section "ghosts". The last two must still be in the file after a new record is saved.
    /// </summary>
    [Fact]
    public void Records_of_a_newer_version_are_read_copied_aside_before_the_first_save_and_their_unknown_sections_kept()
    {
        var content = """
            {"version": 3, "levels": {"Gameplay1": {"0": {"stars": 2, "time": 50.5, "hits": 1}}, "Gameplay9": {"3": {"stars": 1, "time": 9}}},
             "ghosts": {"Gameplay1": {"0": [1, 2, 3]}}}
            """;
        File.WriteAllText(In("records.json"), content);
        var (engine, _) = Start("Menu");
        var book = RecordBook.Of(engine);
        Assert.Equal(new RecordBook.Best(2, 50.5f), book.BestOf(GameMode.City, 0));
        Assert.Contains(Notices, n => n.Contains("newer version", StringComparison.Ordinal));

        var clean = new DriveRecord(44f, 0, 0);
        // Add writes the file itself, with no separate commit, so the copy must exist as soon as
        // it returns.
        book.Add(GameMode.City, 1, clean);
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "records.json.version-3-*"))));
        using var saved = JsonDocument.Parse(File.ReadAllText(In("records.json")));
        Assert.Equal(3, saved.RootElement.GetProperty("ghosts").GetProperty("Gameplay1").GetProperty("0").GetArrayLength());
        Assert.Equal(1, saved.RootElement.GetProperty("levels").GetProperty("Gameplay9").GetProperty("3").GetProperty("stars").GetInt32());
        var again = RecordBook.Install(Harness.Engine(), In("records.json"));
        Assert.Equal(new RecordBook.Best(2, 50.5f), again.BestOf(GameMode.City, 0));
        // The clean drive of 44 seconds earns three stars and, as the only drive on that level,
        // fills both drive places of Best. The record for level 0 has neither, as the planted file
        // holds no drives.
        Assert.Equal(new RecordBook.Best(3, 44f, clean, clean), again.BestOf(GameMode.City, 1));
    }

    /// <summary>
    /// Follows one failed save through three stages: reported when the drive is added, reported
    /// again at quit while the obstacle stands, and written at a second quit once it is gone.
    /// </summary>
    [Fact]
    public void Records_that_could_not_be_saved_are_tried_again_at_quit_and_said_last_when_still_not_saved()
    {
        Directory.CreateDirectory(In("records.json")); // the disk says no, as a full one would
        var (engine, _) = Start("Menu");
        var drive = new DriveRecord(61f, 1, 0);
        RecordBook.Of(engine).Add(GameMode.City, 2, drive);
        Assert.Contains(Notices, n => n.Contains("could not save the driving records", StringComparison.Ordinal));

        var last = GameBootstrap.SaveAtQuit(engine);
        Assert.NotNull(last);
        Assert.Matches(@"the driving records since \d{4}-\d\d-\d\d \d\d:\d\d:\d\d could not be saved: the game tried .*records\.json", last);
        // Progress itself could be saved, so the closing message must speak of the records alone.
        Assert.DoesNotContain("progress since", last, StringComparison.Ordinal);

        Directory.Delete(In("records.json"));
        // Null means that nothing is left unsaved. The drive was held in memory since the failed
        // Add, so this call can still write it.
        Assert.Null(GameBootstrap.SaveAtQuit(engine));
        Assert.Equal(new RecordBook.Best(2, 61f, drive, drive), RecordBook.Install(Harness.Engine(), In("records.json")).BestOf(GameMode.City, 2));
    }

    /// <summary>A name written twice: the last value that can be read is used, with one notice, and the original is copied aside at the first save.</summary>
    public static TheoryData<string, string, string> Duplicates => new()
    {
        { "progress.json", """{"int": {"Coin": 300, "Level": 2, "Coin": 5}}""", "Coin=5" },
        { "progress.json", """{"int": {"Coin": 300, "Coin": "lots"}}""", "Coin=300" },
        { "settings.json", """{"masterVolume": 0.2, "musicVolume": 0.1, "masterVolume": 0.6}""", "masterVolume=0.6" },
        { "records.json", """{"version": 1, "levels": {"Gameplay1": {"0": {"stars": 1, "time": 60}, "0": {"stars": 3, "time": 40}}}}""", "City0=3" },
    };

    /// <summary>
    /// In the row with "Coin": 300 and then "lots", the last value is no number, so the earlier 300
    /// stands; in the other rows the later value wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(Duplicates))]
    public void A_name_written_twice_takes_the_last_readable_value_with_one_notice(string file, string content, string keeps)
    {
        File.WriteAllText(In(file), content);
        var (engine, _) = Start("Menu");
        Assert.True(Reads(engine, keeps), string.Join(" | ", Notices));
        // Exactly one notice is allowed, so this has to be checked while only one game has read
        // the file.
        Assert.Single(Notices, n => n.Contains("more than once", StringComparison.Ordinal));
        SaveAll(engine);
        Assert.Contains(Directory.GetFiles(_dir, file + ".original-*"), f => File.ReadAllText(f) == content);
    }

    [Fact]
    public void Key_names_reach_the_log_with_control_characters_escaped_and_long_ones_cut()
    {
        var huge = new string('K', 500_000);
        var content = $$$"""{"int": {"\u001b]0;owned\u0007\u009b31m": "x", "{{{huge}}}": "y", "Coin": 10}}""";
        File.WriteAllText(In("progress.json"), content);
        var store = new FileStore(In("progress.json"), _notices.Add, Keys.Types);
        Assert.Equal(10, store.GetInt("Coin"));
        Assert.Equal(2, store.DroppedKeys.Count);
        // Holds for each notice: no character that needs escaping, and a bounded length although
        // one key has 500,000 characters.
        Assert.All(_notices, n =>
        {
            Assert.DoesNotContain(n, c => SavedText.NeedsEscape(c));
            Assert.True(n.Length < 1000, $"a notice of {n.Length} characters");
        });
        // The doubled backslashes look for the escapes as visible text, not for the control
        // characters themselves.
        Assert.Contains(_notices, n => n.Contains("\\u001b]0;owned\\u0007\\u009b31m", StringComparison.Ordinal));
        Assert.Contains(_notices, n => n.Contains("(500000 characters)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows give HOME, XDG_DATA_HOME, the home from the user database and the expected folder. An
    /// empty or relative path counts as missing: with HOME "relative" and the database's "/db/ann"
    /// the result is under /db/ann. With no absolute path at all, the resolver must throw instead
    /// of using a relative one.
    /// </summary>
    [Theory]
    [InlineData("/home/ann", null, "/db/ann", "/home/ann/.local/share/busmission")]
    [InlineData("relative", null, "/db/ann", "/db/ann/.local/share/busmission")]
    [InlineData(null, null, "/db/ann", "/db/ann/.local/share/busmission")]
    [InlineData("", "relative", "/db/ann", "/db/ann/.local/share/busmission")]
    [InlineData("relative", "/xdg", null, "/xdg/busmission")]
    [InlineData("relative", null, null, null)]
    [InlineData(null, null, "also-relative", null)]
    public void The_data_folder_never_lands_under_the_current_folder(string? home, string? xdg, string? database, string? expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // Stands in for the environment through a lookup delegate, so the process's real variables
        // are neither read nor changed by the test.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        string Resolve() => DataFolder.Resolve(null, k => env.GetValueOrDefault(k), () => database);
        if (expected is null) Assert.Throws<DataFolder.NoHomeException>(Resolve);
        else Assert.Equal(expected, Resolve());
    }

    /// <summary>The game started on the test's folder (its log fails the test on an exception); the notices of all three files are in <see cref="Notices"/>.</summary>
    private (GameEngine Engine, DebugLog Log) Start(string scene)
    {
        var store = new FileStore(In("progress.json"), _notices.Add, Keys.Types);
        // Sends settings and records to the test's own folder; without this the game would not
        // read the planted files.
        var options = TestGame.Options(scene) with { SettingsFile = In("settings.json"), RecordsFile = In("records.json") };
        var engine = TestGame.Create(options, store);
        _engines.Add(engine);
        GameBootstrap.Start(engine, options);
        engine.Run(20);
        return (engine, engine.Log);
    }

    /// <summary>Every notice so far: the store's and those the games' logs kept.</summary>
    private IEnumerable<string> Notices => _notices.Concat(_engines.SelectMany(e => e.Log.Lines));

    /// <summary>A write of each file, as play makes them: a key, a settings change, a finished level.</summary>
    private static void SaveAll(GameEngine engine)
    {
        // The things changed here (Controls, People and a Highway record) are none of those named
        // in the expected tokens, so saving cannot make a later Reads check pass or fail by
        // itself.
        engine.Store.SetInt(Keys.Controls, 1);
        engine.Store.Commit();
        // Flips the value instead of setting a fixed one, so it is a real change whatever the file
        // held.
        SettingsService.Of(engine).Update(s => s.People = !s.People);
        RecordBook.Of(engine).Add(GameMode.Highway, 15, new DriveRecord(99f, 0, 0));
    }

    /// <summary>
    /// Splits at the "=" and picks the source by name: "City1=2" asks for two stars on City level
    /// 1, "masterVolume=0.5" for the setting, anything else for an int in the store. A level
    /// without a record gives null, which equals no number, so the answer is false.
    /// </summary>
    private static bool Reads(GameEngine engine, string token)
    {
        var (name, value) = (token[..token.IndexOf('=', StringComparison.Ordinal)], token[(token.IndexOf('=', StringComparison.Ordinal) + 1)..]);
        if (name.StartsWith("City", StringComparison.Ordinal))
            return RecordBook.Of(engine).BestOf(GameMode.City, int.Parse(name[4..], CultureInfo.InvariantCulture))?.Stars == int.Parse(value, CultureInfo.InvariantCulture);
        if (name == "masterVolume")
            return SettingsService.Of(engine).Current.MasterVolume == float.Parse(value, CultureInfo.InvariantCulture);
        // HasKey comes first so that a missing key counts as not read, whatever GetInt would
        // return for it.
        return engine.Store.HasKey(name) && engine.Store.GetInt(name) == int.Parse(value, CultureInfo.InvariantCulture);
    }
}
