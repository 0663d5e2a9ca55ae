/*
 * Checks how a drive earns its stars, how the record book merges, saves and reloads the best of
 * each level, and how the level grid and the completion card show the result. The book tests work
 * on a real JSON file in a temporary folder: they write it or fill it through Add, ask BestOf,
 * then install a second book on the same path with a fresh engine and store, so only the file can
 * carry the answer over. Damaged and older files are loaded the same way, with the notices
 * collected in a list or read from the engine's log. The last class plays a whole level on
 * autopilot and compares recorder, card, book and level clock.
 */
using BusMission.Engine.Storage;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Records;
using BusMission.Game.Traffic;
using BusMission.Testing;

namespace BusMission.Game.Tests.Records;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so no two cases share a
/// folder or a book file.
/// </summary>
public sealed class RecordsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the constructor creates the folder. The GUID keeps cases and
    /// runs at the same time apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-records-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, RecordBook.FileName);

    public RecordsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException is left behind, so that
        // clean-up does not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A clean drive, then each of the seven conditions just kept and just missed, then misses together.</summary>
    public static readonly TheoryData<string, DriveRecord, int> StarCases = new()
    {
        { "clean, however slow", new DriveRecord(300f, 0, 0), 3 },
        { "at the edge of every allowance", new DriveRecord(60f, 0, 0, Comfort: 80f, SpeedingSeconds: 3f, UnsignalledTurns: 1), 3 },
        { "a hit", new DriveRecord(60f, 1, 0), 2 },
        { "five hits are one condition missed", new DriveRecord(60f, 5, 0), 2 },
        { "a red light", new DriveRecord(60f, 0, 1), 2 },
        { "a harsh stop", new DriveRecord(60f, 0, 0, HarshStops: 1), 2 },
        { "a person not given way", new DriveRecord(60f, 0, 0, NotGivenWay: 1), 2 },
        { "speeding a little over 3 s", new DriveRecord(60f, 0, 0, SpeedingSeconds: 3.1f), 2 },
        { "two turns not indicated", new DriveRecord(60f, 0, 0, UnsignalledTurns: 2), 2 },
        { "comfort under 80", new DriveRecord(60f, 0, 0, Comfort: 79.9f), 2 },
        { "a hit and a red light", new DriveRecord(60f, 1, 1), 2 },
        { "three conditions missed", new DriveRecord(60f, 1, 1, Comfort: 50f), 1 },
        { "all of them missed", new DriveRecord(60f, 2, 2, Comfort: 10f, SpeedingSeconds: 40f, UnsignalledTurns: 6, NotGivenWay: 3, HarshStops: 2), 1 },
    };

    /// <summary>
    /// The rows pin the steps: no condition missed gives 3 stars, one or two give 2, three or all
    /// seven give 1. A count over its allowance misses once, so five hits cost no more than one.
    /// Fields a row leaves out take defaults that miss nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(StarCases))]
    public void Stars_come_from_the_star_table_whatever_the_time(string what, DriveRecord drive, int stars) =>
        Assert.True(stars == drive.Stars, $"{what}: {drive.Stars} stars, not {stars}");

    /// <summary>
    /// The rows weigh costs against each other: comfort 60 outweighs one hit, and 20 s of speeding
    /// outweighs one red light. With every condition kept the wording turns to "Nearly perfect":
    /// comfort 95 outweighs 2 s of speeding, but comfort 99 yields to 2.4 s, which is printed as 2.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 100f, 0f, "Cost the most: 2 hits")]
    [InlineData(1, 0, 60f, 0f, "Cost the most: a rough ride (comfort 60)")]
    [InlineData(0, 1, 100f, 20f, "Cost the most: 20 s over the speed limit")]
    [InlineData(0, 0, 95f, 2f, "Nearly perfect: comfort 95 of 100")]
    [InlineData(0, 0, 99f, 2.4f, "Nearly perfect: 2 s over the speed limit")]
    [InlineData(0, 0, 100f, 0f, "A perfect drive: well done!")]
    public void The_card_names_the_one_thing_that_cost_the_most(int hits, int reds, float comfort, float speeding, string line) =>
        Assert.Equal(line, RecordCard.CostText(new DriveRecord(60f, hits, reds, comfort, speeding)));

    [Fact]
    public void The_book_keeps_the_most_stars_and_the_best_time_each_with_its_drive_and_reads_them_back()
    {
        var engine = Harness.Engine(new MemoryStore());
        var book = RecordBook.Install(engine, FilePath);
        var clean = new DriveRecord(60f, 0, 0, Comfort: 91f);
        // The quickest of the three city drives, yet it misses four conditions: hits, the red
        // light, comfort and speeding. It may take the best time but not the best stars.
        var quickButRough = new DriveRecord(48f, 4, 1, Comfort: 40f, SpeedingSeconds: 12f);
        // Better comfort but ten seconds slower than the first clean drive, which shows that time,
        // not comfort, settles equal stars.
        var cleanAgainSlower = new DriveRecord(70f, 0, 0, Comfort: 99f);
        book.Add(GameMode.City, 3, clean);
        book.Add(GameMode.City, 3, quickButRough);
        book.Add(GameMode.City, 3, cleanAgainSlower);
        // The same level number in another mode; the two are kept as separate entries and read
        // back separately below.
        book.Add(GameMode.Highway, 3, new DriveRecord(120f, 1, 0));
        var best = book.BestOf(GameMode.City, 3)!.Value;
        // The pair belongs to no single drive: the 3 stars come from the 60 s run, the 48 s from
        // the rough one.
        Assert.Equal((3, 48f), (best.Stars, best.Seconds));
        // Equal stars: the quicker drive of them stays.
        Assert.Equal(clean, best.StarsDrive);
        Assert.Equal(quickButRough, best.TimeDrive);

        // Nothing here asks for a save, so Add itself must have written the file that this second
        // book reads.
        var again = RecordBook.Install(Harness.Engine(new MemoryStore()), FilePath);
        Assert.Equal(best, again.BestOf(GameMode.City, 3));
        Assert.Equal(book.BestOf(GameMode.Highway, 3), again.BestOf(GameMode.Highway, 3));
        Assert.Null(again.BestOf(GameMode.City, 4));
    }

    [Fact]
    public void A_first_version_book_loads_with_its_stars_and_is_saved_as_the_second_with_them()
    {
        // Version 1 holds only stars and time, under the scene name and then the level number as
        // text; "Gameplay1" is where City's levels are found.
        File.WriteAllText(FilePath, """{"version": 1, "levels": {"Gameplay1": {"0": {"stars": 2, "time": 55.5}, "3": {"stars": 3, "time": 40}}}}""");
        var notices = new List<string>();
        var book = RecordBook.Install(Harness.Engine(new MemoryStore()), FilePath, notices.Add);
        Assert.Empty(notices);
        // Best is compared with its drives too, so this also proves that none is made up for an
        // old entry.
        Assert.Equal(new RecordBook.Best(2, 55.5f), book.BestOf(GameMode.City, 0));
        Assert.Equal(new RecordBook.Best(3, 40f), book.BestOf(GameMode.City, 3));

        // Neither beats level 0; level 3's stars are matched by a drive whose record is now known.
        book.Add(GameMode.City, 0, new DriveRecord(70f, 1, 1, Comfort: 50f));
        // At 52 s it cannot beat the stored 40 s, but it equals the 3 stars, which have no drive
        // yet, so it fills StarsDrive alone. The drive behind the 40 s stays unknown.
        var matched = new DriveRecord(52f, 0, 0, Comfort: 93f);
        book.Add(GameMode.City, 3, matched);
        Assert.Equal(new RecordBook.Best(2, 55.5f), book.BestOf(GameMode.City, 0));
        Assert.Equal(new RecordBook.Best(3, 40f, StarsDrive: matched), book.BestOf(GameMode.City, 3));

        using (var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath)))
        {
            Assert.Equal(2, saved.RootElement.GetProperty("version").GetInt32());
            var level0 = saved.RootElement.GetProperty("levels").GetProperty("Gameplay1").GetProperty("0");
            Assert.Equal(2, level0.GetProperty("stars").GetInt32());
            // An unknown drive is left out of the file altogether; a null written under the name
            // would make TryGetProperty return true.
            Assert.False(level0.TryGetProperty("starsDrive", out _));
        }
        var again = RecordBook.Install(Harness.Engine(new MemoryStore()), FilePath);
        Assert.Equal(book.BestOf(GameMode.City, 0), again.BestOf(GameMode.City, 0));
        Assert.Equal(book.BestOf(GameMode.City, 3), again.BestOf(GameMode.City, 3));
    }

    [Fact]
    public void Names_this_version_does_not_know_are_kept_and_a_drive_that_cannot_be_read_goes_alone()
    {
        // Unknown names stand at two depths, "ghost" in the level and "lane" in its drive, while
        // "timeDrive" has text where its time should be a number.
        var content = """
            {"version": 2, "levels": {"Gameplay1": {"0": {"stars": 3, "time": 41.2, "ghost": [1, 2],
              "starsDrive": {"time": 44, "hits": 0, "redLights": 0, "comfort": 97.5, "speeding": 1.5, "unsignalledTurns": 1, "notGivenWay": 0, "harshStops": 0, "lane": "left"},
              "timeDrive": {"time": "fast", "hits": 1, "redLights": 0, "comfort": 70, "speeding": 0, "unsignalledTurns": 0, "notGivenWay": 0, "harshStops": 0}}}}}
            """;
        File.WriteAllText(FilePath, content);
        var notices = new List<string>();
        var book = RecordBook.Install(Harness.Engine(new MemoryStore()), FilePath, notices.Add);
        // Losing the drive does not lose the time it belonged to: 41.2 stays, with TimeDrive
        // empty.
        Assert.Equal(new RecordBook.Best(3, 41.2f, new DriveRecord(44f, 0, 0, 97.5f, 1.5f, 1)), book.BestOf(GameMode.City, 0));
        // The notice must name the drive, its level, its mode and the property that could not be
        // read.
        Assert.Single(notices, n => n.Contains("dropped \"timeDrive\" of \"0\" under \"Gameplay1\"", StringComparison.Ordinal) && n.Contains("\"time\"", StringComparison.Ordinal));

        // A record for another level makes the book save, so what follows shows how level 0
        // survives a rewrite it had no part in. The text as it was loaded is kept beside it as an
        // ".original-" copy.
        book.Add(GameMode.City, 1, new DriveRecord(30f, 0, 0));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, RecordBook.FileName + ".original-*"))));
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        var level0 = saved.RootElement.GetProperty("levels").GetProperty("Gameplay1").GetProperty("0");
        Assert.Equal(2, level0.GetProperty("ghost").GetArrayLength());
        Assert.Equal("left", level0.GetProperty("starsDrive").GetProperty("lane").GetString());
        // The dropped drive is gone from the new file and remains only in that copy.
        Assert.False(level0.TryGetProperty("timeDrive", out _));
    }

    /// <summary>
    /// Three ways to fail: text that is not JSON, JSON whose root is not an object, and an object
    /// without "levels".
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": 1}")]
    public void An_unreadable_book_is_kept_aside_and_the_game_starts(string content)
    {
        // Written before the game starts, because the book is read during the start.
        File.WriteAllText(FilePath, content);
        var options = new GameOptions { Traffic = TrafficDensity.Off, Headless = true, StartScene = "Menu", RecordsFile = FilePath };
        var engine = TestGame.Start(options, frames: 30);
        var log = engine.Log;
        Assert.Empty(log.Exceptions);
        // The bad file is moved, not copied: its name is free again and its content is found under
        // the ".unreadable-" name.
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, RecordBook.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, n => n.Contains("kept it as", StringComparison.Ordinal));

        // The book must still work after the failure, and a new file written at the freed path
        // must load in a second book.
        RecordBook.Of(engine).Add(GameMode.City, 0, new DriveRecord(30f, 0, 0));
        var best = RecordBook.Install(Harness.Engine(new MemoryStore()), FilePath).BestOf(GameMode.City, 0)!.Value;
        Assert.Equal((3, 30f), (best.Stars, best.Seconds));
    }

    [Fact]
    public void Entries_that_make_no_sense_are_left_out_and_named_the_rest_kept_and_another_modes_records_kept_as_they_were()
    {
        // Each bad entry breaks one rule: 9 stars is above the highest of 3, "x" is no level
        // number, and a time of -4 is negative. "Nowhere" is a mode the game does not know, though
        // its entry is well formed.
        var content = """
            {"version": 1, "levels": {
              "Gameplay1": {"0": {"stars": 2, "time": 55.5}, "1": {"stars": 9, "time": 3}, "x": {"stars": 1, "time": 3}, "2": {"stars": 1, "time": -4}},
              "Nowhere": {"0": {"stars": 3, "time": 1}}}}
            """;
        File.WriteAllText(FilePath, content);
        var notices = new List<string>();
        var book = RecordBook.Install(Harness.Engine(new MemoryStore()), FilePath, notices.Add);
        Assert.Equal(new RecordBook.Best(2, 55.5f), book.BestOf(GameMode.City, 0));
        Assert.Null(book.BestOf(GameMode.City, 1));
        Assert.Null(book.BestOf(GameMode.City, 2));
        foreach (var entry in new[] { "\"1\"", "\"x\"", "\"2\"" })
            Assert.Single(notices, n => n.Contains($"dropped {entry} under \"Gameplay1\"", StringComparison.Ordinal));
        // Loading alone leaves the file untouched, dropped entries included; only the Add below
        // rewrites it.
        Assert.Equal(content, File.ReadAllText(FilePath));

        book.Add(GameMode.City, 5, new DriveRecord(30f, 0, 0));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, RecordBook.FileName + ".original-*"))));
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        // The unknown mode's entry is carried through the save, though no GameMode can ask for it.
        Assert.Equal(3, saved.RootElement.GetProperty("levels").GetProperty("Nowhere").GetProperty("0").GetProperty("stars").GetInt32());
    }

    [Fact]
    public void The_level_grid_shows_each_finished_levels_stars()
    {
        // One hit misses one condition, so the grid should show 2 of 3 stars for level 0.
        var engine = TestGame.Start(TestGame.Options("Menu"), before: e => RecordBook.Of(e).Add(GameMode.City, 0, new DriveRecord(40f, 1, 0)), frames: 5);
        var grid = engine.Scenes.Active.Objects.Select(o => o.GetComponent<LevelGridView>()).First(v => v is not null && v.Mode == GameMode.City)!;
        // The city's level screen, opened.
        grid.Object.SetActive(true);
        engine.Run(2);
        var first = grid.Stars[0];
        Assert.All(first, s => Assert.True(s.Object.ActiveSelf));
        // A finished level shows all its star marks, so the earned ones are told by colour and not
        // by being visible.
        Assert.Equal(2, first.Count(s => s.Color == Ui.Theme.Ink));
        // Level 1 has no record, and its stars are hidden rather than shown as unearned.
        Assert.All(grid.Stars[1], s => Assert.False(s.Object.ActiveSelf));
    }
}

/// <summary>A whole level played by the autopilot: its record on the completion card and in the book, the progress keys as they were.</summary>
[Collection("Scenes")]
[Trait("Category", "Slow")]
public class RecordCardTests
{
    [Fact]
    public void A_finished_level_shows_its_record_and_enters_it_in_the_book()
    {
        // Kept in a variable so that its keys can be searched once the level is over.
        var store = new MemoryStore();
        var options = new GameOptions { Traffic = TrafficDensity.Off, Headless = true, StartScene = "Gameplay1", Level = 0, Autoplay = true };
        var engine = TestGame.Start(options, store);
        var recorder = engine.Scenes.FindFirst<DrivingRecorder>()!;
        // Best is empty until the level is finished, so it serves as the sign of the end; the
        // limit is 7200 frames, two minutes at 60 a second.
        Assert.True(engine.RunUntil(() => recorder.Best is not null, 60 * 120), "the level did not finish");
        var card = recorder.Card!;
        Assert.Matches(@"^\d+:\d\d$", card.Figures[0].Text);
        Assert.Equal(RecordCard.FiguresOf(recorder.Record), card.Figures.Select(f => f.Text));
        Assert.Equal(RecordCard.CostText(recorder.Record), card.CostLine!.Text);
        // All stars in the accent colour means three earned, which the book must confirm below.
        Assert.All(card.Stars, s => Assert.Equal(Ui.Theme.Accent, s.Color));
        var best = RecordBook.Of(engine).BestOf(GameMode.City, 0)!.Value;
        Assert.Equal(3, best.Stars);
        // From the clock's start to the drop point: what the clock counted, give or take its tick.
        var clock = engine.Scenes.FindFirst<BusMission.Game.Mission.Timers>()!;
        // The clock runs down from 90, so 40 left would mean 50 s counted.
        var counted = 90 - clock.Secondleft[clock.temp];
        Assert.InRange(best.Seconds, counted - 1.5f, counted + 1.5f);
        // Records belong in the book, not among the progress keys. The search ignores case and
        // matches parts of words, so a key containing "start" would fail it too.
        Assert.DoesNotContain(store.Snapshot().Keys, k => k.Contains("record", StringComparison.OrdinalIgnoreCase) || k.Contains("star", StringComparison.OrdinalIgnoreCase));
    }
}
