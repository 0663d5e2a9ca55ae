/*
 * Checks how the director sets up a level and how its control and mode buttons take effect. Each
 * test fills a store, lets MissionRig start a scene on it and reads the result from the director,
 * the bus, the log or the store. The scene name selects the key that holds the level: Gameplay1
 * reads Level and Gameplay2 reads Level1. Button calls write the store at once, while the vehicle
 * package and scene loads follow when the engine steps. A reload creates a new director, so
 * rig.Director has to be read again after it.
 */
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game.Mission;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Mission;

public class DirectorTests
{
    private static MemoryStore StoreWith(params (string Key, int Value)[] keys)
    {
        var s = new MemoryStore();
        foreach (var (k, v) in keys) s.SetInt(k, v);
        return s;
    }

    /// <summary>
    /// Differing values in the second and fourth rows prove that the other mode's key is ignored:
    /// Gameplay2 with Level 9 and Level1 4 starts at 4. Absent keys give level 0.
    /// </summary>
    public static TheoryData<string, int?, int?, int> LevelStarts => new()
    {
        // scene, "Level", "Level1" (null: absent), expected level index
        { "Gameplay1", null, null, 0 },
        { "Gameplay2", 9, 4, 4 },
        { "Gameplay1", 3, 3, 3 },
        { "Gameplay1", 7, 2, 7 },
    };

    [Theory]
    [MemberData(nameof(LevelStarts))]
    public void Start_sets_up_the_level_of_the_scenes_mode(string scene, int? level, int? level1, int expected)
    {
        var store = new MemoryStore();
        // A null leaves the key absent, which is a different case from a stored 0: Start must
        // create it.
        if (level is int l) store.SetInt("Level", l);
        if (level1 is int l1) store.SetInt("Level1", l1);
        var rig = new MissionRig(store).Start(scene);
        var pm = rig.Director;

        Assert.Equal(1, store.GetInt("Controls"));
        Assert.True(store.HasKey("Level") && store.HasKey("Level1"));
        Assert.Equal(expected, pm.levelIDstr);
        Assert.Equal(scene, pm.scene);
        Assert.Equal(pm.StartPoint[expected].Transform.Position, rig.Bus.Transform.Position);
        Assert.Equal(pm.StartPoint[expected].Transform.Rotation, rig.Bus.Transform.Rotation);
        // Going through the whole range shows that one mission group and one level object are on,
        // and that their indexes agree.
        for (var n = 0; n < MissionRig.LevelCount; n++)
        {
            Assert.Equal(n == expected, pm.Mission!.Transform.GetChild(n).Object.ActiveSelf);
            Assert.Equal(n == expected, pm.Levels[n].ActiveSelf);
        }
        Assert.True(pm.Cameras[0].ActiveSelf);
        Assert.False(pm.Cameras[1].ActiveSelf);
        Assert.True(rig.Background.IsPlaying);
        Assert.All(pm.Totle, t => Assert.Equal("0", t.Text));
    }

    [Fact]
    public void Start_writes_the_level_index_then_the_unlock_counter()
    {
        var rig = new MissionRig(StoreWith(("Level", 3), ("Lock", 5), ("Coin", 240))).Start();
        // Take(2) pins the order of the first two log lines; the scene name is only required to
        // appear somewhere.
        Assert.Equal(new[] { "3", "5" }, rig.Lines().Take(2));
        Assert.All(rig.Director.Totle, t => Assert.Equal("240", t.Text));
        Assert.Contains("Gameplay1", rig.Engine.Log.Lines);
    }

    [Fact]
    public void A_scene_of_another_name_keeps_the_level_index_it_was_given_and_activates_no_group()
    {
        // Gameplay matches neither mode, so the index set by the tweak stands. It still places the
        // bus and switches on the level object, but the mission group depends on the mode and
        // stays off.
        var rig = new MissionRig(StoreWith(("Level", 2)), r => r.Director.levelIDstr = 2).Start("Gameplay");
        Assert.Equal(2, rig.Director.levelIDstr);
        Assert.Equal(rig.Director.StartPoint[2].Transform.Position, rig.Bus.Transform.Position);
        Assert.False(rig.Director.Mission!.Transform.GetChild(2).Object.ActiveSelf);
        Assert.True(rig.Director.Levels[2].ActiveSelf);
    }

    [Fact]
    public void An_empty_pick_up_list_activates_no_mission_group()
    {
        // The pick-up list gates the mission group alone; the level object comes on regardless.
        var rig = new MissionRig(tweak: r => r.Director.PickPoints.Clear()).Start();
        Assert.False(rig.Director.Mission!.Transform.GetChild(0).Object.ActiveSelf);
        Assert.True(rig.Director.Levels[0].ActiveSelf);
    }

    [Fact]
    public void A_wired_door_is_kept_and_an_unset_one_is_found_by_its_tag()
    {
        var wired = new MissionRig().Start();
        Assert.Equal("Door", wired.Director.Door!.Name);

        SceneObject? tagged = null;
        var found = new MissionRig(tweak: r =>
        {
            // The tweak runs before the director starts, so the tagged object already exists when
            // the unset door is looked up.
            r.Director.Door = null;
            tagged = r.Scene.CreateObject("TaggedDoor");
            tagged.Tag = "Door";
        }).Start();
        Assert.Same(tagged, found.Director.Door);

        // With neither a wired door nor a tagged object the field stays null, and Start still
        // completes.
        var none = new MissionRig(tweak: r => r.Director.Door = null).Start();
        Assert.Null(none.Director.Door);
    }

    [Fact]
    public void The_control_choice_reaches_the_package_from_the_next_frame_and_resets_with_each_scene()
    {
        var rig = new MissionRig().Start();
        var package = VehiclePackage.Of(rig.Engine);
        Assert.Equal(MobileControlMode.TouchButtons, package.ControlMode);

        // The button stores 0 immediately, but the package keeps its old mode until the next frame
        // reads the store.
        rig.Director.ControlsSterring();
        Assert.Equal(0, rig.Store("Controls"));
        Assert.Equal(MobileControlMode.TouchButtons, package.ControlMode);
        rig.Engine.Step(1 / 60f);
        Assert.Equal(MobileControlMode.SteeringWheel, package.ControlMode);

        rig.Director.Controlstilt();
        rig.Engine.Step(1 / 60f);
        Assert.Equal(MobileControlMode.Tilt, package.ControlMode);

        // An unknown stored value leaves the mode as it is.
        rig.Engine.Store.SetInt("Controls", 5);
        // Several frames run here so that a late fallback to another mode would show as well.
        rig.Engine.Run(3);
        Assert.Equal(MobileControlMode.Tilt, package.ControlMode);

        rig.Director.ControlsButtons();
        rig.Engine.Step(1 / 60f);
        Assert.Equal(MobileControlMode.TouchButtons, package.ControlMode);

        // Steering is chosen first so that the reload has something to undo: Start writes Controls
        // back to 1, and the mode returns to touch buttons.
        rig.Director.ControlsSterring();
        rig.Director.Retry();
        rig.Engine.Run(2);
        Assert.Equal(1, rig.Store("Controls"));
        Assert.Equal(MobileControlMode.TouchButtons, package.ControlMode);
    }

    [Fact]
    public void Levels_carries_the_index_over_to_the_second_mode()
    {
        var rig = new MissionRig(StoreWith(("Level", 6))).Start();
        rig.ClearLog();
        rig.Director.levels();
        // The index is copied to Level1 before the load, because the second mode takes its level
        // from that key.
        Assert.Equal(6, rig.Store("Level1"));
        Assert.Equal("6", rig.Lines()[0]);
        rig.Engine.Run(2);
        Assert.Equal("Gameplay2", rig.Engine.Scenes.ActiveName);
        Assert.Equal(6, rig.Director.levelIDstr);
    }

    [Fact]
    public void The_lookup_finds_each_scenes_own_director()
    {
        var rig = new MissionRig().Start();
        var first = PickManager._Instance(rig.Engine);
        Assert.Same(rig.Director, first);
        rig.Director.Retry();
        rig.Engine.Run(2);
        // The old reference is kept to show that the lookup follows the scene and does not hand
        // out the director of the previous one.
        Assert.NotSame(first, rig.Director);
        Assert.Same(rig.Director, PickManager._Instance(rig.Engine));
    }
}
