/*
 * Drives the pause card, the adverts, the help and the settings through key presses, clicks and
 * window focus, stepping the engine by hand. xUnit builds a new instance for each case, so the
 * constructor's run from the loading scene into a level comes before every test and no state
 * carries over. Most tests end on Paused, because the same Esc that closes something on top would
 * also resume the game if it reached the card beneath.
 */
using BusMission.AdNetworks;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Game.Hud;
using BusMission.Game.Overlays;
using BusMission.Testing;

namespace BusMission.Game.Tests.Hud;

/// <summary>Pausing a level: by the player (with its advert), by a lost focus (without), and keys taken by what is on top.</summary>
public sealed class PauseTests
{
    private readonly GameEngine _e;
    private readonly MissionHud _hud;

    /// <summary>
    /// Automatic closing is switched off before the engine starts, so an advert stays up until a
    /// test closes it.
    /// </summary>
    public PauseTests()
    {
        // The loading scene places the adverts, as in the game; then a level.
        _e = TestGame.Start(TestGame.Options("Loading"), before: e => e.Service<AdNetworkSettings>().CloseAutomatically = false);
        _e.RunSeconds(3);
        // Stored ahead of the load, so the level number is in place when the scene starts.
        _e.Store.SetInt("Level", 2);
        _e.Scenes.Load("Gameplay1");
        _e.Run(5);
        // Looked up only now, since the HUD belongs to the scene just loaded.
        _hud = _e.Scenes.FindFirst<MissionHud>()!;
    }

    private AdvertScreen Advert => AdvertScreen.Of(_e);
    /// <summary>
    /// Both halves are needed: the help also stops time, but without the card.
    /// </summary>
    private bool Paused => _hud.PausePanel!.ActiveSelf && _e.Time.TimeScale == 0;

    /// <summary>
    /// One frame down and one frame up, so two calls in a row count as two separate presses. Each
    /// call therefore moves the engine on by two frames.
    /// </summary>
    private void Press(Key k)
    {
        _e.Input.SetKey(k, true);
        _e.Step(1 / 60f);
        _e.Input.SetKey(k, false);
        _e.Step(1 / 60f);
    }

    /// <summary>
    /// Waits up to 600 frames for the advert to allow closing, and only then presses Esc.
    /// </summary>
    private void CloseAdvertWithEsc()
    {
        Assert.True(_e.RunUntil(() => Advert.CanClose, 60 * 10));
        Press(Key.Escape);
        Assert.False(Advert.IsShowing);
    }

    [Fact]
    public void A_lost_focus_pauses_under_the_pause_card_without_an_advert()
    {
        // Compared with a count taken beforehand, so an advert already shown during start-up does
        // not matter, and one that came and went would still be noticed.
        var shows = PrimaryAdNetwork.Of(_e).FullScreenShows;
        _e.App.WindowFocused = false;
        _e.Run(3);
        Assert.True(Paused);
        Assert.False(Advert.IsShowing);
        Assert.Equal(shows, PrimaryAdNetwork.Of(_e).FullScreenShows);

        _e.App.WindowFocused = true;
        _e.Run(3);
        Assert.True(Paused); // back at the window, the player resumes when ready
        Press(Key.Escape);
        Assert.False(Paused);
        Assert.Equal(1, _e.Time.TimeScale);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    [InlineData(Key.None)] // the pause button
    public void The_players_pause_asks_for_its_advert_and_Esc_on_the_advert_leaves_the_game_paused(Key key)
    {
        // Key.None stands for a click on the button; Single also demands that exactly one such
        // button is visible.
        if (key == Key.None) Assert.Single(_e.Ui.VisibleButtons(), b => b.Object.Name == "PauseButton").Click();
        else Press(key);
        _e.Step(1 / 60f);
        Assert.True(Advert.IsShowing);
        Assert.True(_hud.PausePanel!.ActiveSelf);

        CloseAdvertWithEsc();
        _e.Run(3);
        // Esc alone resumes from the card, so still being paused shows that the advert used up the
        // key.
        Assert.True(Paused);
        Press(Key.P);
        Assert.False(Paused);
    }

    [Fact]
    public void A_focus_lost_under_an_advert_keeps_the_game_paused_once_the_advert_closes()
    {
        // An advert asked for with the game running (as the completion card or time-up asks).
        Game.Ads.AdsManager._Instance(_e)!.ShowInterstitial();
        _e.Step(1 / 60f);
        Assert.True(Advert.IsShowing);
        _e.App.WindowFocused = false;
        _e.Run(3);
        _e.App.WindowFocused = true;
        _e.Run(3);
        // Only the card is checked here, as the advert is still on top.
        Assert.True(_hud.PausePanel!.ActiveSelf);

        CloseAdvertWithEsc();
        var clock = _e.Time.SceneTime;
        _e.Run(30);
        Assert.True(Paused);
        Assert.Equal(clock, _e.Time.SceneTime); // nothing timed goes on under the card
        Press(Key.P);
        Assert.False(Paused);
        _e.Run(3);
        Assert.True(_e.Time.SceneTime > clock);
    }

    [Fact]
    public void Esc_closing_the_help_or_the_settings_over_the_pause_card_leaves_the_game_paused()
    {
        // Losing and regaining focus brings up the card without an advert, so the Esc presses
        // below meet only the help or the settings.
        _e.App.WindowFocused = false;
        _e.Step(1 / 60f);
        _e.App.WindowFocused = true;
        _e.Step(1 / 60f);
        Assert.True(Paused);

        Press(Key.F1);
        Assert.True(_e.Scenes.FindFirst<HelpOverlay>()!.IsShowing);
        Press(Key.Escape);
        Assert.False(_e.Scenes.FindFirst<HelpOverlay>()!.IsShowing);
        Assert.True(Paused);

        _hud.Settings!.Open();
        _e.Step(1 / 60f);
        Press(Key.Escape);
        Assert.False(_hud.Settings.IsOpen);
        Assert.True(Paused);
        Assert.Empty(_e.Log.Exceptions);
    }

    [Fact]
    public void F1_holds_the_game_without_a_pause_card_or_advert_and_gives_back_the_time_scale_it_found()
    {
        var help = _e.Scenes.FindFirst<HelpOverlay>()!;
        Press(Key.F1);
        Assert.True(help.IsShowing);
        Assert.Equal(0, _e.Time.TimeScale);
        Assert.False(_hud.PausePanel!.ActiveSelf);
        Assert.False(Advert.IsShowing);
        _e.App.WindowFocused = false; // held already: no pause card under the help
        _e.Run(2);
        _e.App.WindowFocused = true;
        Press(Key.F1);
        Assert.Equal(1, _e.Time.TimeScale);
        Assert.False(_hud.PausePanel.ActiveSelf);

        // Esc pauses with an advert, which is closed first. The two F1 presses then open and close
        // the help, and restoring a fixed 1 instead of the 0 it found would fail here.
        Press(Key.Escape);
        CloseAdvertWithEsc();
        Press(Key.F1);
        Press(Key.F1);
        Assert.True(Paused); // over the pause card it gives back 0
    }

    [Fact]
    public void The_pause_card_marks_the_steering_in_use()
    {
        _e.App.WindowFocused = false;
        _e.Step(1 / 60f);
        _e.App.WindowFocused = true;
        _e.Step(1 / 60f);
        // The scheme's name completes the object's name: "Wheel" finds ControlsWheel.
        UiButton Scheme(string name) => _e.Scenes.FindByName("Controls" + name)!.GetComponent<UiButton>()!;
        var mark = _e.Scenes.FindByName("ControlsInUse")!.GetComponent<UiText>()!;
        Assert.Equal(Ui.Theme.Accent, Scheme("Buttons").Color); // the director's start choice
        Assert.Equal(Ui.Theme.Steel, Scheme("Wheel").Color);
        // The mark shares the chosen button's horizontal offset, so it must move along when
        // another scheme is clicked.
        Assert.Equal(Scheme("Buttons").Offset.X, mark.Offset.X);

        Scheme("Tilt").Click();
        _e.Run(2);
        Assert.Equal(Ui.Theme.Accent, Scheme("Tilt").Color);
        Assert.Equal(Ui.Theme.Steel, Scheme("Buttons").Color);
        Assert.Equal(Scheme("Tilt").Offset.X, mark.Offset.X);
    }
}
