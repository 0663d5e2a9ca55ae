/*
 * Checks banners as the player would see them, as placeholder panels in the UI draw order. Each
 * test starts an AdsFixture, calls operations on its AdsManager and counts the panels that
 * Placeholders finds. Between them they cover normal showing and hiding, failed loads, and a
 * request made while the banner is still loading.
 */
using BusMission.AdNetworks;
using BusMission.Engine.Ui;

namespace BusMission.Game.Tests.Ads;

public class BannerTests
{
    /// <summary>
    /// Right-hand panels start at 1280 minus their width (960 or 1000) and bottom ones at 720 minus
    /// their height (670 or 470). The smart banner is centred at (1280 - 320) / 2 = 480. The
    /// operation names are looked up by reflection, so a rename fails when the test runs, not when
    /// it compiles.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Panels() => new()
    {
        // show operation → rectangle in reference pixels on a 1280 × 720 canvas
        { "ShowBannerSmart", 480, 0, 320, 50 },
        { "ShowBannerTopLeft", 0, 0, 320, 50 },
        { "ShowBannerTopRight", 960, 0, 320, 50 },
        { "ShowBannerBottomLeft", 0, 670, 320, 50 },
        { "ShowBannerBottomRight", 960, 670, 320, 50 },
        { "ShowBannerTopLeftLarge", 0, 0, 280, 250 },
        { "ShowBannerTopRightLarge", 1000, 0, 280, 250 },
        { "ShowBannerBottomLeftLarge", 0, 470, 280, 250 },
        { "ShowBannerBottomRightLarge", 1000, 470, 280, 250 },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Each_banner_shows_a_labelled_panel_at_its_place_and_hides_again(string show, float x, float y, float w, float h)
    {
        var f = new AdsFixture().Started();
        // Start-up shows nothing, so the single panel found next must come from the show call.
        Assert.Empty(Placeholders(f));

        typeof(Game.Ads.AdsManager).GetMethod(show)!.Invoke(f.Ads, null);
        var panel = Assert.Single(Placeholders(f));
        Assert.Equal(new UiRect(x, y, w, h), panel.ComputeRect(f.Engine.Ui.CanvasSize));
        Assert.True(panel.SortOrder >= AdvertScreen.BannerSortOrder);
        // The panel's object has to outlive a scene change, as the manager and its banners do.
        Assert.True(f.Engine.Scenes.Survives(panel.Object));

        // The partner is found by name: "ShowBannerSmart" becomes "HideBannerSmart", so each pair
        // must keep matching names.
        typeof(Game.Ads.AdsManager).GetMethod(show.Replace("Show", "Hide"))!.Invoke(f.Ads, null);
        Assert.Empty(Placeholders(f));
    }

    [Fact]
    public void With_failing_loads_nothing_appears_and_nothing_fails()
    {
        // The fixture sets failLoads before loading the scene, so the start-up requests fail as
        // well.
        var f = new AdsFixture(failLoads: true).Started();
        f.Ads.ShowBannerTopLeft();
        f.Ads.ShowInterstitial();
        f.Ads.WatchAd();
        f.Ads.MediationZelta();
        f.Engine.RunSeconds(3);
        // Asked again after three seconds, so that any load the first calls requested has had time
        // to fail too.
        f.Ads.ShowInterstitial();

        Assert.Empty(Placeholders(f));
        Assert.False(f.Screen.IsShowing);
        Assert.Equal(AdvertLoadState.Failed, f.Ads.bannerViewTopLeft!.State);
        Assert.Empty(f.Engine.Log.Exceptions);
    }

    [Fact]
    public void A_banner_asked_for_while_it_loads_appears_once_loaded()
    {
        var f = new AdsFixture();
        // One frame is enough for start-up to make the banner but not to finish loading it.
        // Calling earlier would be ignored, and Started would run past the loading state.
        f.Engine.Run(1);
        f.Ads.ShowBannerTopLeft();
        Assert.Empty(Placeholders(f));
        f.Engine.RunSeconds(2);
        Assert.Single(Placeholders(f));
    }

    /// <summary>
    /// Recognises a panel by its structure: an image whose first child carries the advert label.
    /// The count is tested first because GetChild(0) needs a child, and the label must stay the
    /// first child to be found.
    /// </summary>
    private static List<UiImage> Placeholders(AdsFixture f) =>
        f.Engine.Ui.DrawOrder().OfType<UiImage>()
            .Where(i => i.Object.Transform.ChildCount > 0 && i.Object.Transform.GetChild(0).Object.GetComponent<UiText>()?.Text == AdvertScreen.Label)
            .ToList();
}
