/*
 * Covers the life of the advert manager: what it creates at start-up, how its operations behave
 * before that, and how a single instance is kept across scenes. The fixture places the manager in
 * the first scene, and Started runs the engine for two seconds so that the start-up sequence and
 * its loads finish. The tests then compare the manager's fields with what the two networks
 * recorded.
 */
using BusMission.AdNetworks;
using BusMission.Game.Ads;
using BusMission.Game.Content;
using BusMission.Testing;

namespace BusMission.Game.Tests.Ads;

public class AdsManagerStartupTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_makes_every_advert_with_the_identifiers_that_isTest_picks(bool isTest)
    {
        var f = new AdsFixture(isTest).Started();
        var config = GameConfig.Load();
        // The flag swaps the whole set of identifiers; the application identifier comes from the
        // configuration itself and is the same in both cases.
        var ids = isTest ? config.Test : config.Production;
        var ads = f.Ads;

        Assert.Equal(config.AdApplicationId, f.Primary.ApplicationId);
        Assert.Equal(1, f.Primary.Initialisations);

        var expected = new (BannerAdvert? banner, BannerSize size, BannerPlacement at)[]
        {
            (ads.bannerViewSmart, BannerSize.Standard, BannerPlacement.TopCenter),
            (ads.bannerViewTopLeft, BannerSize.Standard, BannerPlacement.TopLeft),
            (ads.bannerViewTopRight, BannerSize.Standard, BannerPlacement.TopRight),
            (ads.bannerViewBottomLeft, BannerSize.Standard, BannerPlacement.BottomLeft),
            (ads.bannerViewBottomRight, BannerSize.Standard, BannerPlacement.BottomRight),
            (ads.bannerViewTopLeftLarge, new BannerSize(280, 250), BannerPlacement.TopLeft),
            (ads.bannerViewTopRightLarge, new BannerSize(280, 250), BannerPlacement.TopRight),
            (ads.bannerViewBottomLeftLarge, new BannerSize(280, 250), BannerPlacement.BottomLeft),
            (ads.bannerViewBottomRightLarge, new BannerSize(280, 250), BannerPlacement.BottomRight),
        };
        var made = f.Primary.Adverts.OfType<BannerAdvert>().ToList();
        // Compares order as well as content: the nine banners must be created in the sequence
        // listed above, with no extra one.
        Assert.Equal(expected.Select(e => e.banner), made);
        foreach (var (banner, size, at) in expected)
        {
            Assert.Equal((size, at, ids.Banner), (banner!.Size, banner.Placement, banner.AdUnitId));
            Assert.Equal(1, banner.LoadRequests);
            Assert.True(banner.IsLoaded);
            // Loading does not show a banner; it stays off the screen until a show operation is
            // called.
            Assert.False(banner.IsOnScreen);
            Assert.True(banner.LastRequest!.IsEmpty);
        }
        Assert.All(new[] { ads.bannerTopL, ads.bannerTopR, ads.bannerBottomL, ads.bannerBottomR }, id => Assert.Equal(ids.Banner, id));

        Assert.Equal(ids.Interstitial, ads.interstitial!.AdUnitId);
        // Start-up asks for the interstitial twice and for the rewarded advert once. Tests that
        // count requests must allow for those two.
        Assert.Equal(2, ads.interstitial.LoadRequests);
        Assert.Equal(ids.Rewarded, ads.rewardedAd!.AdUnitId);
        Assert.Equal(1, ads.rewardedAd.LoadRequests);
        Assert.Single(f.Lines("HandleRewardedAdLoaded event received"));

        Assert.Equal(ids.SecondaryGame, f.Secondary.GameId);
        // isTest does not reach the secondary network's own test mode, which stays off in both
        // cases.
        Assert.False(f.Secondary.TestMode);
        Assert.Equal(0, f.Primary.FullScreenShows);
        Assert.Empty(f.Engine.Log.Exceptions);
    }

    [Fact]
    public void Every_operation_before_the_start_up_sequence_does_nothing_and_does_not_fail()
    {
        var f = new AdsFixture();
        var ads = f.Ads;
        Assert.Null(ads.interstitial);

        // Reflection finds the public instance operations without parameters or result, so a new
        // operation of that shape is covered without touching this test.
        var operations = typeof(AdsManager).GetMethods()
            .Where(m => m.DeclaringType == typeof(AdsManager) && m.ReturnType == typeof(void) && !m.IsStatic && m.GetParameters().Length == 0)
            .ToList();
        // Guards the filter: if it matched nothing, the loop below would pass without testing
        // anything.
        Assert.Contains(operations, m => m.Name == "ShowInterstitial");
        // An exception inside an operation would come out of Invoke and fail the test here.
        foreach (var op in operations) op.Invoke(ads, null);

        Assert.Empty(f.Primary.Adverts);
        Assert.Equal(0, f.Secondary.Shows);
        Assert.False(f.Screen.IsShowing);

        f.Started();
        // The same two requests as in a normal start, so the early calls left nothing queued.
        Assert.Equal(2, ads.interstitial!.LoadRequests);
        Assert.Empty(f.Engine.Log.Exceptions);
    }

    [Fact]
    public void A_later_scene_copy_removes_itself_and_the_first_instance_keeps_serving()
    {
        var f = new AdsFixture().Started();
        var first = f.Ads;
        var bannersBefore = f.Primary.Adverts.Count;

        f.Engine.Scenes.Load("WithCopy");
        f.Engine.Run(3);

        Assert.Equal("WithCopy", f.Engine.Scenes.ActiveName);
        Assert.Same(first, AdsManager._Instance(f.Engine));
        Assert.True(first.IsAlive);
        Assert.Single(f.Engine.Scenes.FindAll<AdsManager>(includeInactive: true));
        // The copy still initialises the network before it goes, making 1 + 1 = 2, but it creates
        // no adverts of its own.
        Assert.Equal(2, f.Primary.Initialisations);
        Assert.Equal(bannersBefore, f.Primary.Adverts.Count);

        // The surviving instance must still work after the scene change, not merely exist.
        first.ShowBannerTopLeft();
        Assert.NotNull(f.Screen.PanelOf(first.bannerViewTopLeft!));
        first.ShowInterstitial();
        Assert.True(f.Screen.IsShowing);
    }

    [Fact]
    public void The_instance_survives_scene_changes_and_is_none_where_no_scene_ever_had_one()
    {
        var f = new AdsFixture().Started();
        var first = f.Ads;
        f.Engine.Scenes.Load("Second");
        f.Engine.Run(2);
        Assert.Same(first, AdsManager._Instance(f.Engine));

        var bare = Harness.WithScene(s => s.CreateObject("Ground"), "Plain");
        // The lookup is per engine: this one has none, although the manager of the other engine is
        // still there.
        Assert.Null(AdsManager._Instance(bare));
    }
}
