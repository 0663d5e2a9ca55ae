/*
 * Runs the director's menu actions Next, Retry, Resume and Home, mostly from a paused game, and
 * checks the stored counters, time scale, panels and active scene they leave behind. In seeds a
 * memory store from "key=value" pairs before the scene starts, and Keys reads the store back in
 * the same notation. A scene change is looked for only after an engine step.
 */
using System.Globalization;
using BusMission.Engine.Storage;

namespace BusMission.Game.Tests.Mission;

public class MenuActionTests
{
    /// <summary>
    /// The store is filled before Start, so the director finds the keys on its first frame. Empty
    /// entries are dropped, which lets "" stand for a store with no keys.
    /// </summary>
    private static MissionRig In(string scene, string keys)
    {
        var store = new MemoryStore();
        foreach (var pair in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            store.SetInt(kv[0], int.Parse(kv[1], CultureInfo.InvariantCulture));
        }
        return new MissionRig(store).Start(scene);
    }

    /// <summary>
    /// HasKey is asked first, so an absent key reads "-" and can't be mistaken for a stored 0, as
    /// in "Level1=0 Lock1=-".
    /// </summary>
    private static string Keys(MissionRig rig, string names) =>
        string.Join(" ", names.Split(' ').Select(k => rig.Engine.Store.HasKey(k) ? $"{k}={rig.Store(k)}" : $"{k}=-"));

    /// <summary>
    /// Each counter rises from its own value: Level=1 Lock=6 Time=3 gives 2, 7 and 4. The rows at
    /// levels 1, 2 and 10 earn 50 coins, those at 11 and 14 earn 100. At level 15 nothing is
    /// written and the menu opens. In the last row 2147483600 + 50 would pass the int limit, so
    /// Coin stops at 2147483647.
    /// </summary>
    public static TheoryData<string, string, string, string> Advances => new()
    {
        // scene, keys before, keys after ("-" absent), scene loaded
        { "Gameplay1", "Level=2 Lock=2 Time=2 Coin=100", "Level=3 Lock=3 Time=3 Coin=150 Level1=0 Lock1=-", "Gameplay1" },
        { "Gameplay2", "Level1=11 Lock1=11 Time=15 Coin=400 Level=0", "Level=0 Lock=- Level1=12 Lock1=12 Time=15 Coin=500", "Gameplay2" },
        { "Gameplay1", "Level=15 Lock=20 Time=9 Coin=70", "Level=15 Lock=20 Time=9 Coin=70", "Menu" },
        { "Gameplay2", "Level1=15 Lock1=15 Time=15 Coin=0", "Level1=15 Lock1=15 Time=15 Coin=0", "Menu" },
        { "Gameplay1", "Level=1 Lock=6 Time=3", "Level=2 Lock=7 Time=4 Coin=50", "Gameplay1" },
        { "Gameplay1", "Level=10 Time=14 Coin=5", "Level=11 Lock=1 Time=15 Coin=55", "Gameplay1" },
        { "Gameplay1", "Level=11 Coin=5", "Level=12 Coin=105", "Gameplay1" },
        { "Gameplay1", "Level=14 Lock=14 Time=14", "Level=15 Lock=15 Time=15 Coin=100", "Gameplay1" },
        { "Gameplay1", "", "Level=1 Lock=1 Time=1 Coin=50 Level1=0", "Gameplay1" },
        { "Gameplay2", "Level=7 Lock=7 Time=7", "Level=7 Lock=7 Level1=1 Lock1=1 Time=8 Coin=50", "Gameplay2" },
        // Counters at the top of the range stay there instead of wrapping negative.
        { "Gameplay1", "Level=3 Lock=2147483647 Time=3 Coin=2147483600", "Level=4 Lock=2147483647 Time=4 Coin=2147483647", "Gameplay1" },
    };

    [Theory]
    [MemberData(nameof(Advances))]
    public void Next_advances_the_level_of_the_scenes_mode(string scene, string before, string after, string loaded)
    {
        var rig = In(scene, before);
        rig.Director.Next();
        // Only the keys named in the row are read back, so a key it leaves out, such as Time in
        // the Level=11 row, is not checked.
        Assert.Equal(after, Keys(rig, string.Join(" ", after.Split(' ').Select(p => p.Split('=')[0]))));
        rig.Engine.Step(1 / 60f);
        Assert.Equal(loaded, rig.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_next_scene_starts_at_the_new_level()
    {
        // The reload runs the rig's Build again and replaces rig.Director, so the last two lines
        // read the new director. Build leaves the mission groups inactive, so an active child 5
        // was switched on by the level's start.
        var rig = In("Gameplay1", "Level=4");
        rig.Director.Next();
        rig.Engine.Run(2);
        Assert.Equal(5, rig.Director.levelIDstr);
        Assert.True(rig.Director.Mission!.Transform.GetChild(5).Object.ActiveSelf);
    }

    [Fact]
    public void In_a_scene_of_another_name_next_retry_and_resume_do_nothing()
    {
        // Pause does work in this scene, so the time scale of 0 and the open panel at the end show
        // that Resume changed nothing.
        var rig = In("Gameplay", "Level=3 Time=3");
        var before = Keys(rig, "Level Lock Time Coin");
        rig.Director.Pause();
        rig.Director.Next();
        rig.Director.Retry();
        rig.Director.Resume();
        Assert.Equal(before, Keys(rig, "Level Lock Time Coin"));
        Assert.Equal(0, rig.Engine.Time.TimeScale);
        Assert.True(rig.Director.Panels[0].ActiveSelf);
        Assert.False(rig.Engine.Scenes.HasPendingLoad);
    }

    [Fact]
    public void Pause_then_resume_shows_and_hides_the_pause_panel_and_holds_the_game_between()
    {
        var rig = In("Gameplay1", "Level=2");
        rig.Director.Pause();
        Assert.Equal(0, rig.Engine.Time.TimeScale);
        Assert.True(rig.Director.Panels[0].ActiveSelf);
        rig.Director.Resume();
        Assert.Equal(1, rig.Engine.Time.TimeScale);
        Assert.False(rig.Director.Panels[0].ActiveSelf);
    }

    [Fact]
    public void Pause_then_home_opens_the_menu_and_leaves_the_time_scale_to_it()
    {
        // The rig's Menu scene is empty, so nothing in it could reset the time scale, and the 0
        // seen there is the one Pause set.
        var rig = In("Gameplay1", "Level=2 Coin=10");
        rig.Director.Pause();
        rig.Director.Home();
        rig.Engine.Step(1 / 60f);
        Assert.Equal("Menu", rig.Engine.Scenes.ActiveName);
        Assert.Equal(0, rig.Engine.Time.TimeScale);
        Assert.Equal(10, rig.Store("Coin"));
        Assert.Equal(2, rig.Store("Level"));
    }

    [Theory]
    [InlineData("Gameplay1")]
    [InlineData("Gameplay2")]
    public void Pause_then_retry_restarts_the_same_level_running(string scene)
    {
        // Level and Level1 are both 6, so one set of keys serves either mode.
        var rig = In(scene, "Level=6 Level1=6 Time=6");
        rig.Director.Pause();
        rig.Director.Retry();
        // Checked before any frame runs: Retry itself restores the time scale, not the reloaded
        // scene.
        Assert.Equal(1, rig.Engine.Time.TimeScale);
        rig.Engine.Run(2);
        Assert.Equal(scene, rig.Engine.Scenes.ActiveName);
        Assert.Equal(6, rig.Director.levelIDstr);
        Assert.Equal(6, rig.Store("Time"));
        Assert.False(rig.Director.Panels[0].ActiveSelf);
    }
}
