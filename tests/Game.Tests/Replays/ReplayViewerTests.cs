using BusMission.AdNetworks;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Game.Records;
using BusMission.Game.Replays;
using BusMission.Game.Tests.Frontend;
using BusMission.Testing;

namespace BusMission.Game.Tests.Replays;

/// <summary>
/// The replay viewer: Watch on the completion card plays the run just driven, paused, at its four
/// speeds, skipped and seen from every view, exactly as it went; it shows no Next or Retry, asks
/// for no advert and leaves the game's keys, records and card as they were. Watch on the level
/// grid stores no "Level" and asks for no advert.
/// </summary>
[Collection("Scenes")]
[Trait("Category", "Slow")]
public class ReplayViewerTests
{
    private const float Frame = 1f / 60f;

    private static UiButton Named(GameEngine e, string name) =>
        e.Scenes.FindByName(name)?.GetComponent<UiButton>() ?? throw new Xunit.Sdk.XunitException($"no button {name}");

    private static void Tap(GameEngine e, UiButton b) => Assert.True(e.Ui.TapAt(b.ComputeRect(e.Ui.CanvasSize).Center), $"{b.Object.Name} took no tap");

    /// <summary>A host frame of the viewer with <paramref name="key"/> held through it.</summary>
    private static void Press(ReplayViewer v, Key key)
    {
        v.Engine.Input.SetKey(key, true);
        v.HostFrame(Frame);
        v.Engine.Input.SetKey(key, false);
        v.HostFrame(Frame);
    }

    [Fact]
    public void Watch_on_the_completion_card_plays_the_run_as_it_went_and_leaves_the_game_as_it_was()
    {
        var engine = TestGame.Start(TestGame.Options("Gameplay1", 0, new Game.Settings.GameSettings().Traffic, autoplay: true), frames: 0);
        Assert.True(engine.RunUntil(() => RunSubject.Of(engine).Record is { Shown: true }, 60 * 120));
        engine.Step(Frame);
        var keys = engine.Store.Snapshot();
        var book = System.Text.Encoding.UTF8.GetString(RecordBook.Of(engine).Serialize());
        var run = ReplayLibrary.Of(engine).Last!;
        Assert.True(run.Finished);

        Tap(engine, Named(engine, "WatchButton"));
        engine.Step(Frame);
        var viewer = ReplayViewer.Current(engine);
        Assert.NotNull(viewer);
        viewer!.HostFrame(Frame);
        var replay = viewer.Engine;
        Assert.NotSame(engine, replay);

        // Half, single, double and four times: recorded frames per window frame.
        foreach (var (speed, perFrame) in new[] { (0, 0.5), (1, 1.0), (2, 2.0), (3, 4.0) })
        {
            viewer.SetSpeed(speed);
            var before = viewer.Session.Frame;
            for (var i = 0; i < 60; i++) viewer.HostFrame(Frame);
            Assert.InRange((viewer.Session.Frame - before) / 60.0, perFrame * 0.9, perFrame * 1.1);
        }

        // Paused, the run stands while the cameras still look about.
        Press(viewer, Key.Space);
        Assert.True(viewer.Paused);
        var held = viewer.Session.Frame;
        Press(viewer, Key.Digit4);
        Assert.Equal(ReplayView.Free, viewer.View);
        replay.Input.SetKey(Key.W, true);
        for (var i = 0; i < 30; i++) viewer.HostFrame(Frame);
        replay.Input.SetKey(Key.W, false);
        Press(viewer, Key.Digit2);
        Assert.Equal(ReplayView.Orbit, viewer.View);
        Assert.Equal(held, viewer.Session.Frame);
        Press(viewer, Key.Space);

        // To the drop-off: a few seconds before its contact, then on to the end.
        Press(viewer, Key.Period);
        Assert.InRange(run.DropOff.Frame - viewer.Session.Frame, 60, 60 * ReplayViewer.SkipLead + 10);
        Press(viewer, Key.Digit3);
        viewer.SetSpeed(3);
        for (var i = 0; i < 60 * 30 && !viewer.Session.Ended; i++) viewer.HostFrame(Frame);
        Assert.True(viewer.Session.Ended);
        Assert.Null(viewer.Session.Player.Problem);
        Assert.Null(viewer.Session.Player.WentAstray);

        // The record as it was, on a card with nothing to go on with.
        var subject = RunSubject.Of(replay);
        Assert.Equal(run.Record, subject.Record!.Record);
        foreach (var name in new[] { "Home", "Retry", "Next", "WatchButton" })
            Assert.False(replay.Scenes.FindByName(name)!.ActiveInHierarchy, $"{name} shows in the replay");
        Assert.Equal(0, PrimaryAdNetwork.Of(replay).FullScreenShows + PrimaryAdNetwork.Of(replay).LoadRequests);

        // Esc leaves once it is let go; the game finds its keys, records and card as they were.
        replay.Input.SetKey(Key.Escape, true);
        viewer.HostFrame(Frame);
        Assert.False(viewer.Closed);
        replay.Input.SetKey(Key.Escape, false);
        viewer.HostFrame(Frame);
        Assert.True(viewer.Closed);
        Assert.Null(ReplayViewer.Current(engine));
        Assert.Equal(keys, engine.Store.Snapshot());
        Assert.Equal(book, System.Text.Encoding.UTF8.GetString(RecordBook.Of(engine).Serialize()));
        Assert.True(Named(engine, "Next").Object.ActiveInHierarchy);
        Assert.Same(run, ReplayLibrary.Of(engine).Last);
    }

    [Fact]
    public void Watch_on_the_level_grid_plays_the_best_run_and_stores_no_level_nor_asks_for_an_advert()
    {
        var d = MenuDriver.Start("Gameplay1", autoplay: true);
        Assert.True(d.Engine.RunUntil(() => ReplayLibrary.Of(d.Engine).HasBest("Gameplay1", 0), 60 * 120));
        d.Engine.Scenes.Load("Menu");
        d.RunUntilScene("Menu");
        d.Step(2);
        d.Tap(d.Button("Play"));
        d.Tap("City");
        var level = d.Key("Level");
        var shows = PrimaryAdNetwork.Of(d.Engine).FullScreenShows;
        var requests = PrimaryAdNetwork.Of(d.Engine).LoadRequests;
        Assert.False(d.Engine.Scenes.FindByName("Watch1")!.ActiveInHierarchy, "a level with no best run offers none");

        d.Tap(d.Button("Watch0"), waitOutAdvert: false);
        var viewer = ReplayViewer.Current(d.Engine);
        Assert.NotNull(viewer);
        Assert.Equal(0, viewer!.Replay.Level);
        for (var i = 0; i < 120; i++) viewer.HostFrame(Frame);
        Assert.True(viewer.Session.Frame > 100);
        Press(viewer, Key.Escape);
        Assert.True(viewer.Closed);

        Assert.Equal(level, d.Key("Level"));
        Assert.Equal(shows, PrimaryAdNetwork.Of(d.Engine).FullScreenShows);
        Assert.Equal(requests, PrimaryAdNetwork.Of(d.Engine).LoadRequests);
        Assert.False(AdvertScreen.Of(d.Engine).IsShowing);
        Assert.Equal("Menu", d.Scene);
        d.AssertNoExceptions();
    }

    [Fact]
    public void A_best_run_of_another_build_says_so_in_one_line_on_the_grid_and_is_kept()
    {
        var folder = Directory.CreateTempSubdirectory("bm-replays-").FullName;
        try
        {
            // A level's best run as another build of the game wrote it.
            var engine = TestGame.Start(TestGame.Options("Gameplay1", 0, autoplay: true) with { ReplaysFolder = folder }, frames: 0);
            Assert.True(engine.RunUntil(() => ReplayLibrary.Of(engine).HasBest("Gameplay1", 0), 60 * 120));
            var path = Path.Combine(folder, ReplayLibrary.BestName("Gameplay1", 0));
            var text = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(path));
            var at = text.IndexOf("\"build\": \"", StringComparison.Ordinal) + 10;
            var foreign = File.ReadAllBytes(path);
            System.Text.Encoding.ASCII.GetBytes("0000000000000000").CopyTo(foreign, at);
            File.WriteAllBytes(path, foreign);

            var d = MenuDriver.Start("Menu", before: e => ReplayLibrary.Install(e, folder));
            d.Step(2);
            d.Tap(d.Button("Play"));
            d.Tap("City");
            d.Tap(d.Button("Watch0"), waitOutAdvert: false);
            Assert.Null(ReplayViewer.Current(d.Engine));
            var said = d.Engine.Scenes.FindFirst<Game.Overlays.MessageOverlay>()!.Showing;
            Assert.StartsWith("This replay cannot be played: it was recorded by another build of the game", said, StringComparison.Ordinal);
            Assert.Equal(foreign, File.ReadAllBytes(path));
            d.AssertNoExceptions();
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
