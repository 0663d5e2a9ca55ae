using BusMission.Engine.Storage;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Records;
using BusMission.Game.Traffic;
using BusMission.Testing;

namespace BusMission.Game.Tests.Records;

public sealed class RecordsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-records-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, RecordBook.FileName);

    public RecordsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(41.5f, 0, 0, 3)]
    [InlineData(300f, 0, 0, 3)]
    [InlineData(41.5f, 1, 0, 2)]
    [InlineData(41.5f, 0, 2, 2)]
    [InlineData(41.5f, 1, 1, 2)]
    [InlineData(41.5f, 3, 0, 1)]
    [InlineData(41.5f, 2, 1, 1)]
    [InlineData(12f, 0, 9, 1)]
    public void Stars_come_from_the_hits_and_red_lights_whatever_the_time(float seconds, int hits, int reds, int stars) =>
        Assert.Equal(stars, new DriveRecord(seconds, hits, reds).Stars);

    [Fact]
    public void The_book_keeps_the_most_stars_and_the_best_time_each_on_its_own_and_reads_them_back()
    {
        var engine = Harness.Engine(new MemoryStore());
        var book = RecordBook.Install(engine, FilePath);
        book.Add(GameMode.City, 3, new DriveRecord(60f, 0, 0));
        book.Add(GameMode.City, 3, new DriveRecord(48f, 4, 1));
        book.Add(GameMode.Highway, 3, new DriveRecord(120f, 1, 0));
        Assert.Equal(new RecordBook.Best(3, 48f), book.BestOf(GameMode.City, 3));

        var again = RecordBook.Install(Harness.Engine(new MemoryStore()), FilePath);
        Assert.Equal(new RecordBook.Best(3, 48f), again.BestOf(GameMode.City, 3));
        Assert.Equal(new RecordBook.Best(2, 120f), again.BestOf(GameMode.Highway, 3));
        Assert.Null(again.BestOf(GameMode.City, 4));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": 1}")]
    public void An_unreadable_book_is_kept_aside_and_the_game_starts(string content)
    {
        File.WriteAllText(FilePath, content);
        var options = new GameOptions { Traffic = TrafficDensity.Off, Headless = true, StartScene = "Menu", RecordsFile = FilePath };
        var engine = TestGame.Start(options, frames: 30);
        var log = engine.Log;
        Assert.Empty(log.Exceptions);
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(_dir, RecordBook.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, n => n.Contains("kept it as", StringComparison.Ordinal));

        RecordBook.Of(engine).Add(GameMode.City, 0, new DriveRecord(30f, 0, 0));
        Assert.Equal(new RecordBook.Best(3, 30f), RecordBook.Install(Harness.Engine(new MemoryStore()), FilePath).BestOf(GameMode.City, 0));
    }

    [Fact]
    public void Entries_that_make_no_sense_are_left_out_and_named_the_rest_kept_and_another_modes_records_kept_as_they_were()
    {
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
        Assert.Equal(content, File.ReadAllText(FilePath));

        book.Add(GameMode.City, 5, new DriveRecord(30f, 0, 0));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, RecordBook.FileName + ".original-*"))));
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(3, saved.RootElement.GetProperty("levels").GetProperty("Nowhere").GetProperty("0").GetProperty("stars").GetInt32());
    }

    [Fact]
    public void The_level_grid_shows_each_finished_levels_stars()
    {
        var engine = TestGame.Start(TestGame.Options("Menu"), before: e => RecordBook.Of(e).Add(GameMode.City, 0, new DriveRecord(40f, 1, 0)), frames: 5);
        var grid = engine.Scenes.Active.Objects.Select(o => o.GetComponent<LevelGridView>()).First(v => v is not null && v.Mode == GameMode.City)!;
        // The city's level screen, opened.
        grid.Object.SetActive(true);
        engine.Run(2);
        var first = grid.Stars[0];
        Assert.All(first, s => Assert.True(s.Object.ActiveSelf));
        Assert.Equal(2, first.Count(s => s.Color == Ui.Theme.Ink));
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
        var store = new MemoryStore();
        var options = new GameOptions { Traffic = TrafficDensity.Off, Headless = true, StartScene = "Gameplay1", Level = 0, Autoplay = true };
        var engine = TestGame.Start(options, store);
        var recorder = engine.Scenes.FindFirst<DrivingRecorder>()!;
        Assert.True(engine.RunUntil(() => recorder.Best is not null, 60 * 120), "the level did not finish");
        var line = recorder.Line!.Text;
        Assert.Matches(@"^Time \d+:\d\d   ·   Hits 0   ·   Red lights 0$", line);
        Assert.All(recorder.Stars, s => Assert.Equal(Ui.Theme.Accent, s.Color));
        var best = RecordBook.Of(engine).BestOf(GameMode.City, 0)!.Value;
        Assert.Equal(3, best.Stars);
        // From the clock's start to the drop point: what the clock counted, give or take its tick.
        var clock = engine.Scenes.FindFirst<BusMission.Game.Mission.Timers>()!;
        var counted = 90 - clock.Secondleft[clock.temp];
        Assert.InRange(best.Seconds, counted - 1.5f, counted + 1.5f);
        Assert.DoesNotContain(store.Snapshot().Keys, k => k.Contains("record", StringComparison.OrdinalIgnoreCase) || k.Contains("star", StringComparison.OrdinalIgnoreCase));
    }
}
