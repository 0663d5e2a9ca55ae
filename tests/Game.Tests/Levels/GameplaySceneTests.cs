/*
 * Boots the gameplay scenes through GameBootstrap, headless and with saved values held in memory,
 * and checks that their objects are wired together. Start builds the engine, lets five frames pass
 * and hands it back. The tests then look up components in the running scene and drive them with
 * Press or by raising a trigger directly. The two mission scenes are checked through PickManager
 * and LevelManager, the free-drive scene through its plane, cameras and menu.
 */
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;
using BusMission.Game.Samples;
using BusMission.Game.Scenes.Hud;

namespace BusMission.Game.Tests.Levels;

public class GameplaySceneTests
{
    /// <summary>
    /// The keys callback fills the store before the engine is created, so saved choices such as the
    /// bus index are already there when the scene reads them.
    /// </summary>
    private static GameEngine Start(string scene, int? level = null, Action<IKeyValueStore>? keys = null)
    {
        var options = new GameOptions { StartScene = scene, Level = level, Headless = true };
        var store = new MemoryStore();
        keys?.Invoke(store);
        var engine = GameBootstrap.Create(options, store, new DebugLog { Capture = true });
        GameBootstrap.Start(engine, options);
        engine.Run(5);
        return engine;
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next. The released frame lets a second
    /// Press of the same key count as a new stroke, which the pause and resume test needs.
    /// </summary>
    private static void Press(GameEngine e, Key key)
    {
        e.Input.SetKey(key, true);
        e.Step(1f / 60);
        e.Input.SetKey(key, false);
        e.Step(1f / 60);
    }

    [Theory]
    [InlineData("Gameplay1")]
    [InlineData("Gameplay2")]
    public void The_mission_scene_wires_every_level_and_shows_the_chosen_bus(string sceneName)
    {
        // Level 7 and bus 2 differ from each other and from 0, so a mixed-up index or a default
        // shows.
        var e = Start(sceneName, 7, s => s.SetInt("Bus", 2));
        var d = PickManager._Instance(e)!;
        Assert.Equal(7, d.levelIDstr);
        // These lists run parallel and are indexed by level, 0 to 15.
        foreach (var list in new[] { d.StartPoint, d.position, d.PickPoints, d.Droppoints, d.Levels, d.Employ, d.Employ1, d.InsideLaguages })
            Assert.Equal(16, list.Count);
        Assert.Equal(16, d.Mission!.Transform.ChildCount);
        // Employ2 is sparse: levels 7 and 15 have an entry, level 3 holds null.
        Assert.NotNull(d.Employ2[7]);
        Assert.NotNull(d.Employ2[15]);
        Assert.Null(d.Employ2[3]);
        Assert.True(d.Mission.Transform.GetChild(7).Object.ActiveSelf);
        Assert.False(d.Mission.Transform.GetChild(6).Object.ActiveSelf);
        Assert.All(d.Droppoints, p => Assert.Equal(4, p.GetComponent<DropPoint>()!.Passengers.Count));
        // GpsHandler finds its goal by this tag.
        Assert.All(d.PickPoints, p => Assert.Equal("Target", p.Tag));
        var lm = e.Scenes.FindFirst<LevelManager>()!;
        Assert.True(lm.Buses[2].ActiveSelf);
        Assert.False(lm.Buses[0].ActiveSelf);
        // After a boarding both cameras are on: the driving camera must be the one drawn.
        Assert.True(d.Cameras[0].GetComponent<Camera>()!.Depth > d.Cameras[1].GetComponent<Camera>()!.Depth);
        Assert.Empty(e.Log.Exceptions);
    }

    [Fact]
    public void Esc_pauses_and_resumes_and_arrow_keys_move_the_focus_only_on_a_panel()
    {
        var e = Start("Gameplay1", 0);
        var d = PickManager._Instance(e)!;
        Assert.False(e.Ui.UseKeyboardFocus);
        Press(e, Key.Escape);
        Assert.True(d.Panels[0].ActiveSelf);
        // Time stands still at scale 0, yet stepping still handles keys, so the second Escape can
        // resume.
        Assert.Equal(0, e.Time.TimeScale);
        Assert.True(e.Ui.UseKeyboardFocus);
        Press(e, Key.Escape);
        Assert.False(d.Panels[0].ActiveSelf);
        Assert.Equal(1, e.Time.TimeScale);
        Assert.False(e.Ui.UseKeyboardFocus);

        // Losing the window's focus pauses without a key, at the next step.
        e.App.WindowFocused = false;
        e.Step(1f / 60);
        Assert.True(d.Panels[0].ActiveSelf);
    }

    [Fact]
    public void The_last_level_starts_its_arrival_when_the_bus_reaches_its_stop()
    {
        var e = Start("Gameplay1", 15);
        var d = PickManager._Instance(e)!;
        var pick = d.Target!.Transform.Children.Select(c => c.Object).First(o => o.Tag == "Pick").GetComponent<Collider>()!;
        // Raises the contact by hand with the bus's "Pick" collider, so nothing has to be driven
        // to the stop.
        e.Loop.DispatchTriggerEnter(d.PickPoints[15], pick);
        Assert.True(d.Target.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(d.Cameras[1].ActiveSelf);
        Assert.True(d.Employ2[15].GetComponent<CDPBUS>()!.Enabled);
    }

    [Fact]
    public void Free_drive_has_a_plane_a_camera_to_ride_with_it_and_its_own_menu()
    {
        var e = Start("Gameplay");
        var plane = e.Scenes.FindFirst<PlayerControllerX>()!;
        var follow = e.Scenes.FindFirst<FollowPlayerX>()!;
        var before = plane.Transform.Position;
        e.RunSeconds(1);
        Assert.NotEqual(before, plane.Transform.Position);
        // Exact equality holds only if the follower takes its position after the plane has moved
        // in the same frame.
        Assert.Equal(plane.Transform.Position, follow.Transform.Position);
        var planeCam = follow.Object.GetComponent<Camera>()!;
        var menu = e.Scenes.FindFirst<FreeDriveMenu>()!;
        Assert.True(menu.DriveCamera!.Depth > planeCam.Depth);
        Press(e, Key.V);
        // The camera with the greater depth is the one drawn, so V changes the view by reversing
        // the order.
        Assert.True(planeCam.Depth > menu.DriveCamera.Depth);
        Press(e, Key.Escape);
        Assert.True(menu.PausePanel!.ActiveSelf);
        Assert.Contains(e.Ui.VisibleButtons(), b => b.Label == "Menu");
    }
}
