/*
 * Starts whole gameplay scenes headlessly and checks how their parts work together: level wiring,
 * pausing, adverts, cameras, the completion card and boarding. Tests reach a state by key presses,
 * by clicking buttons, by switching a panel on or by dispatching a trigger contact, then step the
 * engine so that components can react before the asserts. Most go through Start, which gives each
 * engine its own in-memory store; the advert test comes in through the menu instead. Coins and the
 * chosen bus are seeded in that store and coins are read back from it.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Game.Overlays;
using BusMission.Game.Samples;
using BusMission.Testing;
using static BusMission.Testing.Presses;

namespace BusMission.Game.Tests.Scenes;

public class GameplaySceneTests
{
    /// <summary>
    /// The keys callback fills the store before the game starts, so the scene already finds the
    /// saved coins or bus while it is being set up. A null level is passed on as it is, which is
    /// how the free drive tests start.
    /// </summary>
    private static GameEngine Start(string scene, int? level = null, Action<IKeyValueStore>? keys = null)
    {
        var store = new MemoryStore();
        keys?.Invoke(store);
        return TestGame.Start(scene, level, store: store);
    }

    [Theory]
    [InlineData("Gameplay1")]
    [InlineData("Gameplay2")]
    public void The_mission_scene_wires_every_level_and_shows_the_chosen_bus(string sceneName)
    {
        var e = Start(sceneName, 7, s => s.SetInt("Bus", 2));
        var d = PickManager._Instance(e)!;
        Assert.Equal(7, d.levelIDstr);
        // These lists run parallel and are indexed by level number, 0 to 15, so a list of another
        // length would leave a level without its objects or shift its neighbours.
        foreach (var list in new[] { d.StartPoint, d.position, d.PickPoints, d.Droppoints, d.Levels, d.Employ, d.Employ1, d.InsideLaguages })
            Assert.Equal(16, list.Count);
        Assert.Equal(16, d.Mission!.Transform.ChildCount);
        // This list has gaps: some levels have a third walker and others hold null in that place,
        // so code that indexes it by level must expect null.
        Assert.NotNull(d.Employ2[7]);
        Assert.NotNull(d.Employ2[15]);
        Assert.Null(d.Employ2[3]);
        // The mission's children follow the same level index: the chosen level's child is on and
        // its neighbour is off.
        Assert.True(d.Mission.Transform.GetChild(7).Object.ActiveSelf);
        Assert.False(d.Mission.Transform.GetChild(6).Object.ActiveSelf);
        Assert.All(d.Droppoints, p => Assert.Equal(4, p.GetComponent<DropPoint>()!.Passengers.Count));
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
        Assert.Equal(0, e.Time.TimeScale);
        Assert.True(e.Ui.UseKeyboardFocus);
        Press(e, Key.Escape);
        Assert.False(d.Panels[0].ActiveSelf);
        Assert.Equal(1, e.Time.TimeScale);
        Assert.False(e.Ui.UseKeyboardFocus);

        // Losing the window's focus must pause too. The flag alone does nothing until a frame
        // runs, hence the step.
        e.App.WindowFocused = false;
        e.Step(1f / 60);
        Assert.True(d.Panels[0].ActiveSelf);
    }

    [Fact]
    public void Esc_that_closes_an_advert_over_the_pause_card_leaves_the_game_paused()
    {
        // With automatic closing off the advert stays up until a key closes it, which is what lets
        // this test send Esc to it.
        var d = Frontend.MenuDriver.Start(before: e => e.Service<AdNetworks.AdNetworkSettings>().CloseAutomatically = false);
        d.RunUntilScene("Menu", 11);
        d.WaitOutAdvert();
        d.Reload("Gameplay1");
        d.RunUntilScene("Gameplay1", 2);
        // Adverts shown on the way in are waited out, so the one that appears after the pause
        // below belongs to the pause.
        d.WaitOutAdvert();
        d.RunSeconds(3); // the next interstitial loads
        var e = d.Engine;
        var director = PickManager._Instance(e)!;
        var screen = AdNetworks.AdvertScreen.Of(e);

        Press(e, Key.Escape);
        Assert.True(screen.IsShowing, "pausing asks for a full-screen advert");
        Assert.True(director.Panels[0].ActiveSelf);
        // Esc is pressed once the advert allows closing; before that the press would not test who
        // receives it.
        Assert.True(e.RunUntil(() => screen.CanClose, 600));
        Press(e, Key.Escape);
        Assert.False(screen.IsShowing);
        Assert.True(director.Panels[0].ActiveSelf, "the Esc was the advert's, not the pause card's");
        Assert.Equal(0, e.Time.TimeScale);

        // One press is used up by one layer. The first Esc took away the advert, and it takes this
        // further one to close the card and set time running.
        Press(e, Key.Escape);
        Assert.False(director.Panels[0].ActiveSelf);
        Assert.Equal(1, e.Time.TimeScale);
        Assert.Empty(e.Log.Exceptions);
    }

    [Fact]
    public void The_last_level_starts_its_arrival_when_the_bus_reaches_its_stop()
    {
        var e = Start("Gameplay1", 15);
        var d = PickManager._Instance(e)!;
        // The bus's collider tagged Pick is handed straight to the stop's trigger, which stands in
        // for driving there.
        var pick = d.Target!.Transform.Children.Select(c => c.Object).First(o => o.Tag == "Pick").GetComponent<Collider>()!;
        e.Loop.DispatchTriggerEnter(d.PickPoints[15], pick);
        // A kinematic body is no longer moved by physics forces, so the arrival can take over the
        // bus.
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
        // No key is pressed: the plane flies by itself from the scene's start.
        Assert.NotEqual(before, plane.Transform.Position);
        Assert.Equal(plane.Transform.Position, follow.Transform.Position);
        var planeCam = follow.Object.GetComponent<Camera>()!;
        var menu = e.Scenes.FindFirst<FreeDriveMenu>()!;
        Assert.True(menu.DriveCamera!.Depth > planeCam.Depth);
        // V changes which camera is drawn by swapping the order of their depths, so the comparison
        // above must turn round.
        Press(e, Key.V);
        Assert.True(planeCam.Depth > menu.DriveCamera.Depth);
        Press(e, Key.Escape);
        Assert.True(menu.PausePanel!.ActiveSelf);
        Assert.Contains(e.Ui.VisibleButtons(), b => b.Label == "Menu");
    }

    [Fact]
    public void V_goes_from_the_bus_to_the_plane_camera_to_the_plane_from_behind_and_the_bus_stands_while_the_plane_is_watched()
    {
        var e = Start("Gameplay");
        var menu = e.Scenes.FindFirst<FreeDriveMenu>()!;
        var plane = e.Scenes.FindFirst<PlayerControllerX>()!;
        var follow = e.Scenes.FindFirst<FollowPlayerX>()!;
        var bus = e.Scenes.FindFirst<Vehicles.BusController>()!;
        // A local function rather than a variable, since the drawn camera has to be looked up
        // afresh after each press of V.
        Camera Drawing() => Camera.Drawing(e)!;
        Assert.Equal(menu.DriveCamera, Drawing());

        // Driving off at speed, then watching the plane with the accelerator still held.
        e.Input.SetKey(Key.W, true);
        e.RunSeconds(4);
        Assert.True(bus.SpeedKmh > 15f);
        Press(e, Key.V);
        Assert.Equal(FreeDriveView.PlaneCamera, menu.View);
        Assert.Equal(follow.Object.GetComponent<Camera>(), Drawing());
        Assert.False(menu.Controls!.ActiveSelf);
        // Checked on each frame, because a camera that trails the plane by one frame would pass a
        // single check at rest but shake in flight.
        for (var i = 0; i < 60; i++)
        {
            e.Step(1f / 60);
            Assert.Equal(plane.Transform.Position, follow.Transform.Position);
        }
        Press(e, Key.V);
        Assert.Equal(FreeDriveView.PlaneBehind, menu.View);
        Assert.Equal(menu.PlaneBehindCamera, Drawing());
        e.RunSeconds(6);
        Assert.True(bus.SpeedKmh < 0.5f, $"the bus brakes to a stop ({bus.SpeedKmh:0.0} km/h)");
        // The position is compared as well as the speed: at just under 0.5 km/h the bus would
        // still creep about 0.14 m in this second, well over the 0.05 m allowed.
        var stood = bus.Transform.Position;
        e.RunSeconds(1);
        Assert.True(Vector3.Distance(stood, bus.Transform.Position) < 0.05f, "the held accelerator does nothing");
        // From behind and above the plane, looking at it.
        var cam = menu.PlaneBehindCamera!.Transform;
        var to = plane.Transform.Position - cam.Position;
        // A dot product of 0.98 lets the camera's aim be off by about 11 degrees, leaving room for
        // smooth following.
        Assert.True(Vector3.Dot(Vector3.Normalize(to), cam.Forward) > 0.98f);
        Assert.True(cam.Position.Y > plane.Transform.Position.Y - 25f && to.Length() is > 12f and < 40f);
        Assert.Equal(plane.Transform.Position, follow.Transform.Position);

        Press(e, Key.V);
        Assert.Equal(FreeDriveView.Bus, menu.View);
        Assert.Equal(menu.DriveCamera, Drawing());
        e.RunSeconds(2);
        Assert.True(bus.SpeedKmh > 3f, "back at the wheel the accelerator drives again");
        e.Input.SetKey(Key.W, false);
    }

    /// <summary>
    /// Fails when no visible button has the label and also when two do, so each click proves that a
    /// second card with the same button is not showing.
    /// </summary>
    private static UiButton Button(GameEngine e, string label) => Assert.Single(e.Ui.VisibleButtons(), b => b.Label == label);

    /// <summary>
    /// Gameplay1 appears with both 50 and 100, so the reward follows the level and not the scene;
    /// levels 10 and 11 stand on either side of the change. The last level has no next one and pays
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("Gameplay1", 0, "Reward on Next: +50", 50)]
    [InlineData("Gameplay1", 10, "Reward on Next: +50", 50)]
    [InlineData("Gameplay2", 11, "Reward on Next: +100", 100)]
    [InlineData("Gameplay1", 14, "Reward on Next: +100", 100)]
    [InlineData("Gameplay2", 15, "Last level — well driven!", 0)]
    public void The_completion_card_promises_what_Next_then_pays(string sceneName, int level, string promise, int paid)
    {
        var e = Start(sceneName, level, s => s.SetInt("Coin", 300));
        var hud = e.Scenes.FindFirst<MissionHud>()!;
        // The card is switched on directly, without driving the level. The step after it gives the
        // HUD a frame to fill in its text.
        hud.CompletePanel!.SetActive(true);
        e.Step(1f / 60);
        Assert.Equal(promise, hud.Reward!.Text);

        Button(e, "Next").Click();
        // The payment is checked in the store, against the 300 coins seeded: 350, 400, or still
        // 300 after the last level.
        Assert.Equal(300 + paid, e.Store.GetInt("Coin"));
    }

    [Fact]
    public void The_completion_cards_buttons_stand_where_they_always_stood_and_Enter_is_Next_even_after_No_to_Home()
    {
        var e = Start("Gameplay1", 2, s => s.SetInt("Coin", 300));
        // The expected positions hold for this screen size, so it is fixed before the layout is
        // computed. The centres are 200 apart around the middle, 640, at three quarters of the
        // height of 720.
        e.Input.ScreenSize = new Vector2(1280, 720);
        var hud = e.Scenes.FindFirst<MissionHud>()!;
        hud.CompletePanel!.SetActive(true);
        e.Step(1f / 60);
        // Under a card of 480 with the record above them: the row's centres across the screen's lower part.
        foreach (var (label, x) in new[] { ("Home", 440f), ("Retry", 640f), ("Next", 840f) })
        {
            var r = Button(e, label).ComputeRect(e.Ui.CanvasSize);
            Assert.Equal((x, 540f), (r.X + r.Width / 2, r.Y + r.Height / 2));
        }
        // Back on the card from Home's question, too.
        Button(e, "Home").Click();
        e.Step(1f / 60);
        Press(e, Key.Escape);
        Assert.True(hud.CompletePanel.ActiveSelf);
        // The focus must be back on Next after the question closes. Had it stayed on Home, Enter
        // would ask again and the coins would remain at 300 instead of 350.
        Press(e, Key.Enter);
        e.Step(1f / 60);
        Assert.Equal(350, e.Store.GetInt("Coin"));
    }

    [Theory]
    [InlineData("Gameplay1", 3, 50)]
    [InlineData("Gameplay2", 12, 100)]
    public void Home_on_the_completion_card_asks_before_leaving_the_reward_and_No_returns_to_the_card(string sceneName, int level, int reward)
    {
        var e = Start(sceneName, level, s => s.SetInt("Coin", 300));
        var hud = e.Scenes.FindFirst<MissionHud>()!;
        hud.CompletePanel!.SetActive(true);
        e.Step(1f / 60);

        Button(e, "Home").Click();
        e.Step(1f / 60);
        Assert.True(hud.LeaveQuestion!.ActiveSelf);
        Assert.Equal($"Leave without your reward (+{reward} coins)?", hud.LeaveLine!.Text);
        // Home has so far just opened the question; the scene must not change before it is
        // answered.
        Assert.Equal(sceneName, e.ActiveScene.Name);
        Press(e, Key.Escape); // Esc says No
        Assert.False(hud.LeaveQuestion.ActiveSelf);
        Assert.True(hud.CompletePanel.ActiveSelf);

        Button(e, "Home").Click();
        e.Step(1f / 60);
        Button(e, "No").Click();
        e.Step(1f / 60);
        Assert.True(hud.CompletePanel.ActiveSelf);
        Assert.Equal(sceneName, e.ActiveScene.Name);

        // Enter on the question keeps the reward: No is where the focus starts.
        Button(e, "Home").Click();
        e.Step(1f / 60);
        Press(e, Key.Enter);
        Assert.False(hud.LeaveQuestion.ActiveSelf);
        Assert.Equal(sceneName, e.ActiveScene.Name);

        Button(e, "Home").Click();
        e.Step(1f / 60);
        Button(e, "Yes").Click();
        // The scene change is not immediate after the click, so frames are run before the active
        // scene is read.
        e.Run(2);
        Assert.Equal("Menu", e.ActiveScene.Name);
        // Leaving by Yes forfeits the reward: the coins are the 300 seeded at the start.
        Assert.Equal(300, e.Store.GetInt("Coin"));
        Assert.Empty(e.Log.Exceptions);
    }

    /// <summary>
    /// Neither card has a reward to lose, so Home leaves without the question that the completion
    /// card puts.
    /// </summary>
    [Theory]
    [InlineData("PausePanel")]
    [InlineData("TimeUpPanel")]
    public void Home_on_the_pause_and_time_up_cards_goes_at_once(string card)
    {
        var e = Start("Gameplay1", 3);
        e.Scenes.FindByName(card)!.SetActive(true);
        e.Step(1f / 60);
        Button(e, "Home").Click();
        e.Run(2);
        Assert.Equal("Menu", e.ActiveScene.Name);
    }

    [Theory]
    [InlineData("Gameplay1")]
    [InlineData("Gameplay")]
    public void The_pause_card_opens_the_settings_card_and_gets_the_screen_back_on_done_or_esc(string sceneName)
    {
        var e = Start(sceneName, sceneName == "Gameplay1" ? 0 : null);
        // The settings card starts inactive, so the search has to include inactive objects. There
        // must be exactly one in the scene.
        var settings = Assert.Single(e.Scenes.FindAll<SettingsPanel>(includeInactive: true));
        Press(e, Key.Escape);
        // The settings card itself knows which card to give the screen back to, which lets one
        // test serve both scenes.
        var pause = settings.ReturnTo!;
        Assert.True(pause.ActiveSelf);

        Button(e, "Settings").Click();
        e.Step(1f / 60);
        Assert.True(settings.IsOpen);
        // The pause card is hidden while the settings are open, yet time must stay stopped: the
        // pause does not depend on that card being visible.
        Assert.False(pause.ActiveSelf);
        Assert.Equal(0, e.Time.TimeScale);

        // Esc closes only the settings card: the game stays paused on its pause card.
        Press(e, Key.Escape);
        Assert.False(settings.IsOpen);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(0, e.Time.TimeScale);

        Button(e, "Settings").Click();
        e.Step(1f / 60);
        Button(e, "Done").Click();
        e.Step(1f / 60);
        Assert.False(settings.IsOpen);
        Assert.True(pause.ActiveSelf);
        Assert.Empty(e.Log.Exceptions);
    }

    [Fact]
    public void Boarding_walkers_reach_the_door_and_stand_on_their_seats_inside_the_bus_and_nothing_but_the_bus_enters_the_drop_point()
    {
        var e = Start("Gameplay1", 7);
        var d = PickManager._Instance(e)!;
        var doors = e.Scenes.FindFirst<BoardingDoors>()!;
        var bus = d.Target!;
        var pick = bus.Transform.Children.Select(c => c.Object).First(o => o.Tag == "Pick").GetComponent<Collider>()!;
        // Level 7 is one of those with a third walker, so all three lists have an entry here.
        var walkers = new[] { d.Employ[7], d.Employ1[7], d.Employ2[7] };
        // ToArray copies the positions now. A lazy query would read them after the walk, and the
        // comparison with the old places would be meaningless.
        var waiting = walkers.Select(w => w.Transform.Position).ToArray();

        // Driving past: the volumes at the door are off, so waiting walkers stay put.
        Assert.All(doors.Volumes, v => Assert.False(v.Enabled));
        e.Loop.DispatchTriggerEnter(d.PickPoints[7], pick);
        // Half a second is enough for the door to open to walkers but too short for them to
        // arrive, so the order of walking first and sitting second can be seen.
        e.RunSeconds(0.5);
        // Only the door of the selected bus takes walkers, and they walk to it first.
        Assert.True(doors.Volumes[0].Enabled);
        Assert.All(doors.Volumes.Skip(1), v => Assert.False(v.Enabled));
        Assert.DoesNotContain(walkers, doors.IsSeated);
        e.RunSeconds(6);
        foreach (var (w, k) in walkers.Select((w, k) => (w, k)))
        {
            Assert.True(doors.IsSeated(w), $"walker {k} did not board");
            var seat = doors.Riders.First(r => r.Walker == w).Seat;
            // The seat is a child of the bus, so it moves along when the bus drives.
            Assert.Equal(bus, seat.Transform.Parent!.Object);
            Assert.Equal(seat.Transform.Position, w.Transform.Position);
            // A seated walker must be off the navigation mesh, or its agent could pull it away
            // from the moving seat.
            Assert.False(w.GetComponent<NavAgent>()!.IsOnMesh);
            Assert.NotEqual(waiting[k], w.Transform.Position);
        }

        // Boarding done: drive the bus into the drop point and watch every contact with it.
        e.RunSeconds(1);
        Assert.All(doors.Volumes, v => Assert.False(v.Enabled));
        var drop = d.Droppoints[7];
        var stop = drop.GetComponent<DropPoint>()!.postion!.Transform;
        // The bus is placed on the stop at the stop's own rotation, which skips the drive and
        // makes the contact repeatable.
        bus.GetComponent<RigidBody>()!.Place(stop.Position, stop.Rotation);
        var dropTrigger = drop.GetComponent<BoxCollider>()!;
        // Inactive colliders are listed too, because some may be switched on during the arrival.
        // The bus's own pick collider is left out as the one allowed to touch.
        var others = e.Scenes.FindAll<BoxCollider>(includeInactive: true).Where(c => c != pick).ToList();
        // 540 frames, or 9 s, cover the whole drop-off. Contacts are checked on each one, since a
        // brief touch by a walker would be gone by the end.
        for (var i = 0; i < 60 * 9; i++)
        {
            e.Step(1f / 60);
            Assert.DoesNotContain(others, c => e.Physics.AreTouching(dropTrigger, c));
        }
        Assert.True(d.Droppoints[7].GetComponent<DropPoint>()!.Complete!.ActiveSelf);
        Assert.Empty(e.Log.Exceptions);
    }
}
