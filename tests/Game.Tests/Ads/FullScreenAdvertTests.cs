/*
 * Tests full-screen adverts from the request to the close: which network shows one, how the
 * overlay holds the clock and the input, and how both return to the game. The fixture starts the
 * manager, a test calls one of its operations, and the overlay then counts down five seconds
 * before it can be closed. Frames must run for loads to finish and for the countdown to move, so
 * the order of calls and waits matters throughout. Show and load counters on the adverts tell what
 * happened.
 */
using BusMission.AdNetworks;
using BusMission.Game.Ads;

namespace BusMission.Game.Tests.Ads;

public class FullScreenAdvertTests
{
    /// <summary>
    /// The last three numbers are effects of a single call. MediationZelta, for example, prefers a
    /// loaded interstitial, falls back to the secondary network, and asks for one new interstitial
    /// either way, while ZeltaAds and ExitAds leave the interstitial alone even when it is ready.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int, int> Cases() => new()
    {
        // operation, interstitial loaded, secondary ready → interstitial shows, secondary shows, new interstitial load requests
        { nameof(AdsManager.ShowInterstitial), false, true, 0, 0, 2 },
        { nameof(AdsManager.ShowInterstitial), true, true, 1, 0, 2 },
        { nameof(AdsManager.GamePlayAds), false, true, 0, 0, 2 },
        { nameof(AdsManager.GamePlayAds), true, true, 1, 0, 2 },
        { nameof(AdsManager.MediationZelta), true, true, 1, 0, 1 },
        { nameof(AdsManager.MediationZelta), false, true, 0, 1, 1 },
        { nameof(AdsManager.MediationZelta), false, false, 0, 0, 1 },
        { nameof(AdsManager.ZeltaAds), true, true, 0, 1, 0 },
        { nameof(AdsManager.ExitAds), true, true, 0, 1, 0 },
        { nameof(AdsManager.Exit), true, false, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Full_screen_operations_show_only_what_has_loaded_and_renew_the_interstitial(
        string operation, bool loaded, bool secondaryReady, int shows, int secondaryShows, int requests)
    {
        // Failing the start-up loads is how the secondary network is made unready. It fails the
        // interstitial too, which is why that one may have to be loaded again below.
        var f = new AdsFixture(failLoads: !secondaryReady).Started();
        var ads = f.Ads;
        // The networks' own state decides; set it up by loading again where needed.
        f.Engine.Service<AdNetworkSettings>().FailLoads = false;
        if (loaded && !ads.interstitial!.IsLoaded) { ads.RequestInterstitial(); f.Engine.RunSeconds(2); }
        // A new request discards the loaded state, and no frame runs afterwards, so the
        // interstitial is still loading when the operation is called.
        if (!loaded) ads.RequestInterstitial();
        Assert.Equal(loaded, ads.interstitial!.IsLoaded);
        Assert.Equal(secondaryReady, f.Secondary.State == AdvertLoadState.Loaded);
        // Taken after the set-up, so that start-up and preparation requests are not counted.
        var before = ads.interstitial.LoadRequests;

        typeof(AdsManager).GetMethod(operation)!.Invoke(ads, null);

        Assert.Equal(shows, ads.interstitial.Shows);
        Assert.Equal(secondaryShows, f.Secondary.Shows);
        Assert.Equal(requests, ads.interstitial.LoadRequests - before);
        Assert.Equal(shows + secondaryShows > 0, f.Screen.IsShowing);
        // Even an advert that has just been shown is loading again by now and cannot be shown
        // twice in a row.
        if (requests > 0) Assert.False(ads.interstitial.IsLoaded);
    }

    [Fact]
    public void Asking_every_frame_once_time_is_up_shows_the_one_loaded_advert_only()
    {
        var f = new AdsFixture().Started();
        var asker = f.Engine.CreateObject("Clock").AddComponent<EveryFrameAsker>();
        // The asker calls ShowInterstitial in each frame from here on, also while the overlay is
        // up and after it closes. Each ask requests a new load, so no load gets to finish during
        // the 20 seconds and the show count stays at 1.
        f.Engine.Run(1);
        Assert.True(f.Screen.IsShowing);
        f.CloseFullScreen();
        f.Engine.RunSeconds(20);

        Assert.Equal(1, f.Ads.interstitial!.Shows);
        Assert.Equal(1, f.Primary.FullScreenShows);
        Assert.False(f.Screen.IsShowing);
        // Proves that the asker really kept running, so the single show is not due to missing
        // requests.
        Assert.True(asker.Asks > 1000);
        Assert.Empty(f.Engine.Log.Exceptions);
    }

    [Fact]
    public void A_full_screen_advert_pauses_the_game_blocks_its_input_and_hands_both_back_on_close()
    {
        var f = new AdsFixture(more: s => GameButton.Add(s)).Started();
        var game = f.Engine.Scenes.FindByName("Pause")!.GetComponent<Engine.Ui.UiButton>()!;
        // Deliberately not 1, so the check after the close can tell a restored value from a
        // default one.
        f.Engine.Time.TimeScale = 0.5f;

        f.Ads.ShowInterstitial();
        f.Engine.Run(1);
        var sceneTime = f.Engine.Time.SceneTime;
        Assert.Equal(AdvertScreen.InterstitialHeading, f.Screen.ShowingHeading);
        Assert.False(f.Engine.Ui.Base.HasInput);
        // The tap lands on the centre of the Pause button, which must not react while the advert's
        // layer is on top.
        Assert.False(f.Engine.Ui.TapAt(new(640, 360)));
        Assert.False(f.Screen.CloseButton!.IsVisible);

        f.Engine.RunSeconds(4.4);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        // Scene time stands still while the countdown goes on, so the countdown cannot depend on
        // the scaled clock.
        Assert.Equal(sceneTime, f.Engine.Time.SceneTime);
        // About 0.6 of the five seconds remain and are reported as 1.
        Assert.Equal(1, f.Screen.SecondsLeft);
        Assert.False(f.Screen.CanClose);
        // Closing early has no effect; the overlay enforces the countdown itself and not just by
        // hiding its button.
        f.Screen.Close();
        Assert.True(f.Screen.IsShowing);

        f.Engine.RunSeconds(0.6);
        Assert.True(f.Screen.CloseButton.IsVisible);
        Assert.Contains(f.Engine.Ui.VisibleButtons(), b => b == f.Screen.CloseButton);
        Assert.Equal(0, game.ClickCount);
        f.CloseFullScreen();

        Assert.Equal(0.5f, f.Engine.Time.TimeScale);
        Assert.True(f.Engine.Ui.Base.HasInput);
        Assert.True(f.Engine.Ui.TapAt(new(640, 360)));
        Assert.Equal(1, game.ClickCount);
    }

    [Fact]
    public void Only_the_overlay_takes_pointer_and_keys_while_it_shows()
    {
        var f = new AdsFixture(more: s => GameButton.Add(s).Shortcut = Engine.Ui.UiActions.Cancel).Started();
        var game = f.Engine.Scenes.FindByName("Pause")!.GetComponent<Engine.Ui.UiButton>()!;
        var input = f.Engine.Input;
        // Each press lasts one frame and each release another, so the engine sees both edges.
        void Press(Action down, Action up) { down(); f.Engine.Step(1f / 60); up(); f.Engine.Step(1f / 60); }
        void Escape() => Press(() => input.SetKey(Engine.Input.Key.Escape, true), () => input.SetKey(Engine.Input.Key.Escape, false));

        f.Ads.ShowInterstitial();
        Escape();
        Press(() => input.SetPointer(new(640, 360), true), () => input.SetPointer(new(640, 360), false));
        Assert.Equal(0, game.ClickCount);

        f.Engine.RunUntil(() => f.Screen.CanClose, 600);
        var close = f.Screen.CloseButton!.ComputeRect(f.Engine.Ui.CanvasSize).Center;
        Press(() => input.SetPointer(close, true), () => input.SetPointer(close, false));
        Assert.False(f.Screen.IsShowing);
        Assert.Equal(0, game.ClickCount);

        // The first show asked for a new interstitial; without this wait it would not have loaded
        // and the next call would show nothing.
        f.Engine.RunSeconds(2);
        f.Ads.ShowInterstitial();
        f.Engine.RunUntil(() => f.Screen.CanClose, 600);
        Escape();
        Assert.False(f.Screen.IsShowing);
        // The Escape that closes the advert must not also trigger the Pause shortcut beneath it.
        // Only the next, separate press reaches the game.
        Assert.Equal(0, game.ClickCount);
        Escape();
        Assert.Equal(1, game.ClickCount);
    }

    [Fact]
    public void A_scene_that_starts_the_clock_under_a_showing_advert_is_held_until_the_close()
    {
        var f = new AdsFixture().Started();
        f.Ads.ShowInterstitial();
        f.Engine.Scenes.Load("Second");
        f.Engine.Run(2);
        f.Engine.Time.TimeScale = 1f; // as a menu or level does at its start
        f.Engine.Run(1);
        // The scene's 1 does not start the clock: it is pushed back to 0 within a frame, and 1 is
        // what the close hands back.
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.True(f.Screen.IsShowing);
        f.CloseFullScreen();
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_pause_that_stops_the_clock_right_after_asking_stays_paused_after_the_close()
    {
        var f = new AdsFixture().Started();
        f.Ads.ShowInterstitial();
        // Written before any frame has run since the request. The overlay must treat this 0 as the
        // game's own value and not restore the earlier speed, or closing the advert would end the
        // pause.
        f.Engine.Time.TimeScale = 0; // the pause operation, after its advert request
        f.Engine.Run(1);
        Assert.True(f.Screen.IsShowing);
        f.CloseFullScreen();
        Assert.Equal(0f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void With_automatic_closing_the_advert_goes_once_its_countdown_ends()
    {
        var f = new AdsFixture().Started();
        f.Engine.Service<AdNetworkSettings>().CloseAutomatically = true;
        f.Ads.ShowInterstitial();
        // The two waits bracket the five-second countdown: still showing at 4.9, gone at 5.1, with
        // no press of the close button.
        f.Engine.RunSeconds(4.9);
        Assert.True(f.Screen.IsShowing);
        f.Engine.RunSeconds(0.2);
        Assert.False(f.Screen.IsShowing);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void Rewarded_adverts_cycle_and_the_replacement_has_no_opening_or_failure_handlers()
    {
        var f = new AdsFixture().Started();
        var ads = f.Ads;
        // Keeps hold of the first advert, since the manager's field points to a new object after
        // the close.
        var first = ads.rewardedAd!;
        f.Engine.Store.SetInt("Coin", 120);

        ads.WatchAd();
        Assert.Single(f.Lines("HandleRewardedAdOpening event received"));
        Assert.Equal(AdvertScreen.RewardedHeading, f.Screen.ShowingHeading);
        f.CloseFullScreen();

        // The reward was earned at the end of the countdown; the game grants nothing for it.
        Assert.Equal(120, f.Engine.Store.GetInt("Coin"));
        Assert.Single(f.Lines("HandleRewardedAdClosed event received"));
        var second = ads.rewardedAd!;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.LoadRequests);
        f.Engine.RunSeconds(2);
        // One line from start-up and one from the replacement, so the replacement does report its
        // loading.
        Assert.Equal(2, f.Lines("HandleRewardedAdLoaded event received").Count());

        f.Engine.Service<AdNetworkSettings>().FailShows = true;
        ads.WatchAd();
        // The replacement's show is made to fail, yet neither an opening nor a failure line is
        // added; the single opening line is the first advert's.
        Assert.Single(f.Lines("HandleRewardedAdOpening"));
        Assert.Empty(f.Lines("HandleRewardedAdFailedToShow"));
        // Switched off so that the failure below comes from the used-up advert having nothing
        // loaded, and not from the forced failure.
        f.Engine.Service<AdNetworkSettings>().FailShows = false;

        // The first advert still carries every handler: its failure is written with the message.
        first.Show();
        Assert.Equal(
            "HandleRewardedAdFailedToShow event received with message: no advert has loaded",
            Assert.Single(f.Lines("HandleRewardedAdFailedToShow")));
        Assert.Empty(f.Engine.Log.Exceptions);
    }

    [Fact]
    public void WatchAd_before_the_rewarded_advert_has_loaded_shows_nothing()
    {
        var f = new AdsFixture();
        // One frame is too short for a load to finish, so WatchAd finds nothing ready. The empty
        // log also shows that no rewarded handler has run, not even the one for loading.
        f.Engine.Run(1);
        f.Ads.WatchAd();
        Assert.False(f.Screen.IsShowing);
        Assert.Empty(f.Lines("HandleRewardedAd"));
    }

    [Fact]
    public void After_DestroyInterstitial_nothing_is_shown_or_loaded_again()
    {
        var f = new AdsFixture().Started();
        var ads = f.Ads;
        var destroyed = ads.interstitial!;
        ads.DestroyInterstitial();
        ads.ShowInterstitial();
        ads.MediationZelta();
        f.Engine.RunSeconds(2);
        // The field still refers to the destroyed advert, so later operations must cope with that
        // object and not with null.
        Assert.Same(destroyed, ads.interstitial);
        // No shows, and still only the two requests made at start-up.
        Assert.Equal((0, 2), (destroyed.Shows, destroyed.LoadRequests));
        // MediationZelta finds no usable interstitial and turns to the secondary network, which is
        // unaffected.
        Assert.Equal(1, f.Secondary.Shows);
    }
}
