/*
 * Checks how the level selection screens create and read the stored progress, open the locks and
 * start a level. Seletion works with the keys "Level" and "Lock" and loads "Gameplay1"; Highways
 * does the same with "Level1" and "Lock1" and loads "Gameplay2". Some tests use the whole menu
 * through MenuDriver, others a scene holding little more than the selection. A counter is created
 * only if its key is missing, so what is stored before the scene loads decides the result.
 */
using BusMission.Engine;
using BusMission.Game.Frontend;
using BusMission.Game.Progress;

namespace BusMission.Game.Tests.Frontend;

public class LevelSelectionTests
{
    [Fact]
    public void First_visit_creates_the_counters_and_100_coins_and_a_second_visit_keeps_whatever_is_stored()
    {
        var d = MenuDriver.Start("Menu");
        d.Step();
        Assert.Equal((0, 0, 100, 0), (d.Key(Keys.Lock), d.Key(Keys.Lock1), d.Key(Keys.Coin), d.Key(Keys.Music)));
        Assert.Equal("100", d.Component<MYGARAGE>().Coins!.Text);

        // Lock, coins and music differ from what a first visit creates, so falling back to the
        // starting values would show.
        d.Store.SetInt(Keys.Lock, 4);
        d.Store.SetInt(Keys.Lock1, 0);
        d.Store.SetInt(Keys.Coin, 7);
        d.Store.SetInt(Keys.Music, 1);
        d.Reload();
        d.Step();
        Assert.Equal((4, 0, 7, 1), (d.Key(Keys.Lock), d.Key(Keys.Lock1), d.Key(Keys.Coin), d.Key(Keys.Music)));
    }

    [Fact]
    public void A_coin_text_that_started_before_any_level_selection_leaves_the_balance_at_0()
    {
        // This scene has a coin text but no level selection, so the coin key gets created with 0
        // and not with 100.
        var d = MenuDriver.Start("Level", before: e =>
            e.Scenes.Register("Level", s => s.CreateObject("Coins").AddComponent<BusMission.Game.Mission.Scoring>()));
        d.Step();
        Assert.True(d.Store.HasKey(Keys.Coin));
        // The menu grants its 100 coins only when the key is missing. It exists now, so the
        // balance stays at 0.
        d.Reload("Menu");
        d.Step();
        Assert.Equal(0, d.Key(Keys.Coin));
        Assert.Equal("0", d.Component<MYGARAGE>().Coins!.Text);
    }

    [Fact]
    public void A_missing_counter_starts_from_the_modes_level_index()
    {
        var e = Fixture.Engine(s => s.CreateObject("Select").AddComponent<Highways>(), e =>
        {
            e.Store.SetInt(Keys.Level, 9);
            e.Store.SetInt(Keys.Level1, 6);
        });
        // Taken from "Level1", not from the 9 in "Level". The other mode's counter is left
        // uncreated, and all this happens during loading, before any frame.
        Assert.Equal(6, e.Store.GetInt(Keys.Lock1));
        Assert.False(e.Store.HasKey(Keys.Lock));
    }

    // Lock images 0..15; image 12 was already hidden by the scene and image 14 shown.
    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "0")]
    [InlineData(3, "0 1 2 3")]
    [InlineData(15, "0 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15")]
    [InlineData(400, "0 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15")]
    public void Levels_zero_to_the_counter_open_and_the_rest_keep_the_scene_state(int counter, string open)
    {
        List<SceneObject> locks = new();
        var e = Fixture.Engine(s =>
        {
            locks = Fixture.Objects(s, "Lock", 16);
            locks[12].SetActive(false);
            s.CreateObject("Select").AddComponent<Seletion>().Locked = locks.Cast<SceneObject?>().ToList();
        }, e => e.Store.SetInt(Keys.Lock, counter));
        e.Step(1f / 60);

        var expected = open.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        // Lock 12 stays hidden even when the counter does not reach it, because the selection only
        // hides locks and never shows one again.
        if (counter < 12) expected.Add(12);
        var hidden = locks.Select((o, i) => (o, i)).Where(x => !x.o.ActiveSelf).Select(x => x.i).ToHashSet();
        Assert.Equal(expected.OrderBy(i => i), hidden.OrderBy(i => i));
    }

    [Theory]
    [InlineData(false, "Level", "Level1", "Gameplay1")]
    [InlineData(true, "Level1", "Level", "Gameplay2")]
    public void Selection_stores_the_index_of_its_own_mode_shows_the_loading_panel_and_loads_its_scene(
        bool secondMode, string key, string otherKey, string scene)
    {
        SceneObject? loading = null;
        LevelSelection? selection = null;
        var e = Fixture.Engine(s =>
        {
            loading = s.CreateObject("Loading");
            loading.SetActive(false);
            var o = s.CreateObject("Select");
            selection = secondMode ? o.AddComponent<Highways>() : o.AddComponent<Seletion>();
            // A marker in the other mode's key: it must still be 3 after the selection.
            selection.Loading = loading;
        }, e => e.Store.SetInt(otherKey, 3));
        e.Step(1f / 60);
        // Simulates arriving from a paused game; the selection has to set the clock going again.
        e.Time.TimeScale = 0;

        selection!.Selection(5);
        Assert.True(loading!.ActiveSelf);
        Assert.Equal(1f, e.Time.TimeScale);
        Assert.Equal(5, e.Store.GetInt(key));
        Assert.Equal(3, e.Store.GetInt(otherKey));
        Assert.Contains("5", e.Log.Lines);
        Assert.True(e.RunUntil(() => e.Scenes.ActiveName == scene, 10));
    }

    [Fact]
    public void The_start_writes_the_sum_of_level_index_and_counter()
    {
        var e = Fixture.Engine(s => s.CreateObject("Select").AddComponent<Highways>(), e =>
        {
            e.Store.SetInt(Keys.Level1, 4);
            e.Store.SetInt(Keys.Lock1, 7);
        });
        e.Step(1f / 60);
        // Compares the whole log, so any further line would fail the test too. The 11 is 4 plus 7,
        // which also shows that the stored counter was not replaced by the level index.
        Assert.Equal(new[] { "11" }, e.Log.Lines);
    }
}
