/*
 * Checks the adverts as a player meets them: who owns them, when they show, and that play goes on
 * without them. Two tests boot the engine directly through Boot and step it by hand; the other two
 * press buttons through MenuDriver. The AdsManager instance, the advert screen and the network
 * objects are looked up per engine, so a test has to ask the engine it started. The instance comes
 * from the first scene, which is why a run begun there has adverts and one begun at the menu has
 * none.
 */
using BusMission.AdNetworks;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Ads;
using BusMission.Game.Tests.Frontend;
using BusMission.Game.Traffic;
using BusMission.Testing;

namespace BusMission.Game.Tests.Ads;

public class GameRunAdvertTests
{
    private static GameEngine Boot(bool adsFail = false)
    {
        var options = new GameOptions { Traffic = TrafficDensity.Off, Headless = true, AdsFail = adsFail };
        return TestGame.Start(options, debugLines: true);
    }

    [Fact]
    public void The_first_scene_places_the_one_instance_that_outlives_it()
    {
        var engine = Boot();
        var first = AdsManager._Instance(engine);
        Assert.NotNull(first);
        Assert.False(first!.isTest);
        // The scene change is what is being tested, so the run has to get past it before the
        // instance is compared again; a manager made anew by the menu would fail the reference
        // check below.
        Assert.True(engine.RunUntil(() => engine.Scenes.ActiveName == "Menu", 60 * 15));
        engine.Run(2);
        Assert.Same(first, AdsManager._Instance(engine));
        Assert.True(first.interstitial!.IsLoaded);
        Assert.Equal(1, PrimaryAdNetwork.Of(engine).Initialisations);
        Assert.Empty(engine.Log.Exceptions);
    }

    [Fact]
    public void The_failing_adverts_switch_reaches_the_networks()
    {
        var engine = Boot(adsFail: true);
        engine.RunSeconds(3);
        var ads = AdsManager._Instance(engine)!;
        ads.ShowBannerTopLeft();
        ads.ShowInterstitial();
        // The banner, the full-screen advert and the second network are checked separately, so a
        // switch that reached just one of them would not pass.
        Assert.Equal(AdvertLoadState.Failed, ads.bannerViewTopLeft!.State);
        Assert.False(AdvertScreen.Of(engine).IsShowing);
        Assert.Equal(AdvertLoadState.Failed, SecondaryAdNetwork.Of(engine).State);
    }

    [Fact]
    public void From_loading_through_the_menu_the_level_shows_the_top_left_banner_and_home_hides_it()
    {
        var d = MenuDriver.Start();
        d.RunUntilScene("Menu", 11);
        var ads = AdsManager._Instance(d.Engine)!;
        var banner = ads.bannerViewTopLeft!;
        var screen = AdvertScreen.Of(d.Engine);
        Assert.False(banner.IsOnScreen);

        // Not waiting the advert out leaves it on the screen for the next assertion; it then has
        // to be waited out before the map can be tapped.
        d.Tap(d.Button("Play"), waitOutAdvert: false);
        Assert.True(screen.IsShowing, "play asks for a full-screen advert");
        d.WaitOutAdvert();
        d.Tap("City");
        d.Tap("1");
        d.RunUntilScene("Gameplay1", 10);
        d.Step(2);

        Assert.True(banner.IsOnScreen);
        var panel = screen.PanelOf(banner)!;
        Assert.Equal(new UiRect(0, 0, 320, 50), panel.ComputeRect(d.Engine.Ui.CanvasSize));
        Assert.Single(d.Engine.Scenes.FindAll<AdsManager>());

        d.Tap("pause");
        d.Tap("Home");
        d.RunUntilScene("Menu", 10);
        d.Step(2);
        // The banner must lose its panel as well as its visible state, while the manager that owns
        // it stays the same object.
        Assert.False(banner.IsOnScreen);
        Assert.Null(screen.PanelOf(banner));
        Assert.Same(ads, AdsManager._Instance(d.Engine));
        Assert.Empty(d.Engine.Log.Exceptions);
    }

    [Fact]
    public void Without_a_placement_the_menu_play_and_level_choice_go_on_without_adverts()
    {
        // Starting at the menu skips the scene that places the manager, so the instance stays null
        // and each tap must work straight away.
        var d = MenuDriver.Start("Menu");
        d.Step(2);
        d.Tap(d.Button("Play"), waitOutAdvert: false);
        d.Tap(d.Button("City"), waitOutAdvert: false);
        d.Tap(d.Button("1"), waitOutAdvert: false);
        d.RunUntilScene("Gameplay1", 5);
        d.Step(2);
        Assert.Null(AdsManager._Instance(d.Engine));
        Assert.False(AdvertScreen.Of(d.Engine).IsShowing);
        Assert.Empty(d.Engine.Log.Exceptions);
    }
}
