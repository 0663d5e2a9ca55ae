using BusMission.AdNetworks;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game.Ads;

namespace BusMission.Game.Tests.Ads;

public class GameRunAdvertTests
{
    private static GameEngine Boot(bool adsFail = false)
    {
        var options = new GameOptions { Headless = true, AdsFail = adsFail };
        var log = new DebugLog { Enabled = true, Capture = true };
        var engine = GameBootstrap.Create(options, new MemoryStore(), log);
        GameBootstrap.Start(engine, options);
        return engine;
    }

    [Fact]
    public void The_first_scene_places_the_one_instance_that_outlives_it()
    {
        var engine = Boot();
        var first = AdsManager._Instance(engine);
        Assert.NotNull(first);
        Assert.False(first!.isTest);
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
        Assert.Equal(AdvertLoadState.Failed, ads.bannerViewTopLeft!.State);
        Assert.False(AdvertScreen.Of(engine).IsShowing);
        Assert.Equal(AdvertLoadState.Failed, SecondaryAdNetwork.Of(engine).State);
    }
}
