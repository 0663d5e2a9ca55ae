/*
 * Drives the adverts of two networks for one engine. OnCreate settles which instance stays;
 * OnStart then picks the identifiers and makes and loads nine banners, an interstitial and a
 * rewarded advert. Until OnStart has run, the advert fields are null and the calls that show, hide
 * or watch them do nothing. An interstitial is loaded again on the same object after showing,
 * while a rewarded advert is replaced by a new object when its Closed event arrives. The secondary
 * network is used on its own or as the fallback in MediationZelta.
 */
using BusMission.AdNetworks;
using BusMission.Engine;
using BusMission.Game.Content;

namespace BusMission.Game.Ads;

/// <summary>
/// The one component that talks to the advert networks. It makes and loads every advert at start,
/// keeps the banners hidden, and shows one when another part of the game asks. The first instance
/// lives for the whole run; copies that come with later scenes remove themselves.
/// </summary>
public sealed class AdsManager : Component
{
    public RewardedAdvert? rewardedAd;
    public InterstitialAdvert? interstitial;
    public BannerAdvert? bannerViewSmart;
    public BannerAdvert? bannerViewTopLeft;
    public BannerAdvert? bannerViewTopRight;
    public BannerAdvert? bannerViewBottomLeft;
    public BannerAdvert? bannerViewBottomRight;
    public BannerAdvert? bannerViewTopLeftLarge;
    public BannerAdvert? bannerViewTopRightLarge;
    public BannerAdvert? bannerViewBottomLeftLarge;
    public BannerAdvert? bannerViewBottomRightLarge;
    /// <summary>
    /// OnStart overwrites these identifiers from the configuration, so a value assigned before then
    /// is lost.
    /// </summary>
    public string bannerTopL = "";
    public string bannerTopR = "";
    public string bannerBottomL = "";
    public string bannerBottomR = "";
    public string interstitialID = "";
    public string zeltaID = "";
    public string RewardedadUnitId = "";
    /// <summary>
    /// Read once, when OnStart makes the large banners; a later change does not resize them.
    /// </summary>
    public int largeBannerWidth = 280;
    public int largeBannerHeight = 250;
    /// <summary>
    /// Must be set before OnStart, which reads it once to choose the identifiers; AdsScene.Place
    /// sets it as it constructs the component.
    /// </summary>
    public bool isTest;
    public bool interstitialLoaded;

    // The class-wide _instance lives in the engine's slots, so engines side by side keep their own.

    /// <summary>The lookup: the live instance, else the first in the loaded scenes, marked to survive.</summary>
    public static AdsManager? _Instance(GameEngine engine) => InstanceLookup.Find<AdsManager>(engine, markSurvive: true);

    private PrimaryAdNetwork Primary => PrimaryAdNetwork.Of(Engine);
    private SecondaryAdNetwork Secondary => SecondaryAdNetwork.Of(Engine);

    /// <summary>
    /// The first instance stores itself and marks its object to survive scene changes; a later copy
    /// finds another instance stored and destroys its own whole object. If this instance is already
    /// the stored one, neither branch runs.
    /// </summary>
    protected override void OnCreate()
    {
        var stored = InstanceLookup.Stored<AdsManager>(Engine);
        if (stored is null)
        {
            InstanceLookup.Store(Engine, this);
            Engine.Scenes.MarkSurvive(Object);
        }
        else if (stored != this)
        {
            Object.Destroy();
        }
        Primary.Initialise(GameConfig.Load().AdApplicationId);
    }

    protected override void OnStart()
    {
        var config = GameConfig.Load();
        var ids = isTest ? config.Test : config.Production;
        bannerTopL = ids.Banner;
        bannerTopR = ids.Banner;
        bannerBottomL = ids.Banner;
        bannerBottomR = ids.Banner;
        interstitialID = ids.Interstitial;
        RewardedadUnitId = ids.Rewarded;
        zeltaID = ids.SecondaryGame;

        // The corner banners come in pairs: a standard and a large one share a placement and an
        // identifier but are separate objects, so hiding one leaves the other as it was.
        var large = BannerSize.Custom(largeBannerWidth, largeBannerHeight);
        bannerViewSmart = MakeBanner(bannerTopL, BannerSize.Standard, BannerPlacement.TopCenter);
        bannerViewTopLeft = MakeBanner(bannerTopL, BannerSize.Standard, BannerPlacement.TopLeft);
        bannerViewTopRight = MakeBanner(bannerTopR, BannerSize.Standard, BannerPlacement.TopRight);
        bannerViewBottomLeft = MakeBanner(bannerBottomL, BannerSize.Standard, BannerPlacement.BottomLeft);
        bannerViewBottomRight = MakeBanner(bannerBottomR, BannerSize.Standard, BannerPlacement.BottomRight);
        bannerViewTopLeftLarge = MakeBanner(bannerTopL, large, BannerPlacement.TopLeft);
        bannerViewTopRightLarge = MakeBanner(bannerTopR, large, BannerPlacement.TopRight);
        bannerViewBottomLeftLarge = MakeBanner(bannerBottomL, large, BannerPlacement.BottomLeft);
        bannerViewBottomRightLarge = MakeBanner(bannerBottomR, large, BannerPlacement.BottomRight);

        interstitial = Primary.CreateInterstitial(interstitialID);
        interstitial.Load(createAdRequest());

        rewardedAd = Primary.CreateRewarded(RewardedadUnitId);
        // The handlers are attached before Load, so an event raised during that call would still
        // reach them.
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.Opened += HandleRewardedAdOpening;
        rewardedAd.ShowFailed += HandleRewardedAdFailedToShow;
        rewardedAd.RewardEarned += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load(createAdRequest());

        // Test mode stays off on the secondary network even with the test identifiers.
        Secondary.Initialise(zeltaID, false);

        RequestInterstitial();
    }

    /// <summary>
    /// Hide follows Load at once, so a banner stays out of sight until one of the Show methods is
    /// called.
    /// </summary>
    private BannerAdvert MakeBanner(string adUnitId, BannerSize size, BannerPlacement placement)
    {
        var banner = Primary.CreateBanner(adUnitId, size, placement);
        banner.Load(createAdRequest());
        banner.Hide();
        return banner;
    }

    /// <summary>
    /// Being public, void and without parameters, these methods can be bound to a button by name
    /// through ButtonBinding. A rename therefore breaks such a binding when the scene is built, not
    /// when the code is compiled.
    /// </summary>
    public void ShowBannerTopLeft() => bannerViewTopLeft?.Show();
    public void ShowBannerTopRight() => bannerViewTopRight?.Show();
    public void ShowBannerBottomLeft() => bannerViewBottomLeft?.Show();
    public void ShowBannerBottomRight() => bannerViewBottomRight?.Show();
    public void ShowBannerTopLeftLarge() => bannerViewTopLeftLarge?.Show();
    public void ShowBannerTopRightLarge() => bannerViewTopRightLarge?.Show();
    public void ShowBannerBottomLeftLarge() => bannerViewBottomLeftLarge?.Show();
    public void ShowBannerBottomRightLarge() => bannerViewBottomRightLarge?.Show();
    public void ShowBannerSmart() => bannerViewSmart?.Show();

    public void HideBannerTopLeft() => bannerViewTopLeft?.Hide();
    public void HideBannerTopRight() => bannerViewTopRight?.Hide();
    public void HideBannerBottomLeft() => bannerViewBottomLeft?.Hide();
    public void HideBannerBottomRight() => bannerViewBottomRight?.Hide();
    public void HideBannerTopLeftLarge() => bannerViewTopLeftLarge?.Hide();
    public void HideBannerTopRightLarge() => bannerViewTopRightLarge?.Hide();
    public void HideBannerBottomLeftLarge() => bannerViewBottomLeftLarge?.Hide();
    public void HideBannerBottomRightLarge() => bannerViewBottomRightLarge?.Hide();
    public void HideBannerSmart() => bannerViewSmart?.Hide();

    public void RequestInterstitial() => interstitial?.Load(createAdRequest());

    /// <summary>
    /// Shows only an advert that has already loaded. Otherwise the call shows nothing and just asks
    /// for a load, so a later call may succeed; it neither waits nor tries the secondary network.
    /// </summary>
    public void ShowInterstitial()
    {
        if (interstitial is null) return;
        if (interstitial.IsLoaded) interstitial.Show();
        RequestInterstitial();
        RequestInterstitial();
    }

    public void GamePlayAds() => ShowInterstitial();

    /// <summary>
    /// Tries the interstitial first. If it is not loaded, a load is requested for next time and the
    /// secondary network may show its advert now. A null interstitial returns before that fallback,
    /// so before OnStart neither network is tried.
    /// </summary>
    public void MediationZelta()
    {
        if (interstitial is null) return;
        if (interstitial.IsLoaded)
        {
            interstitial.Show();
            RequestInterstitial();
        }
        else
        {
            RequestInterstitial();
            ZeltaAds();
        }
    }

    public void ZeltaAds()
    {
        // The property looks the network up on each read; the local makes sure the object asked is
        // the one that shows.
        var secondary = Secondary;
        if (secondary.IsAdvertReady()) secondary.ShowAdvert();
    }

    public void ExitAds() => ZeltaAds();

    /// <summary>
    /// Despite the name, nothing here leaves the game: it only shows a secondary advert if one is
    /// ready.
    /// </summary>
    public void Exit() => ZeltaAds();

    public void DestroyInterstitial() => interstitial?.Destroy();

    /// <summary>
    /// Does nothing when no rewarded advert is loaded, and gives the caller no sign of it. After a
    /// successful show, the Closed event prepares the next advert.
    /// </summary>
    public void WatchAd()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded) rewardedAd.Show();
    }

    public void CreateAndLoadRewardedAd()
    {
        // Before the start-up sequence there is nothing to replace.
        if (rewardedAd is null) return;
        rewardedAd = Primary.CreateRewarded(RewardedadUnitId);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.RewardEarned += HandleUserEarnedReward;
        // The replacement needs this handler too: without it, closing the second advert would not
        // create a third.
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load(createAdRequest());
    }

    public AdvertRequest createAdRequest() => new();

    public void HandleRewardedAdLoaded() => Log.Write("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdOpening() => Log.Write("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message) =>
        Log.Write("HandleRewardedAdFailedToShow event received with message: " + message);

    // The reward is not granted: watching changes nothing in the game.
    public void HandleUserEarnedReward(AdvertReward reward) { }

    /// <summary>
    /// Keeps the cycle going: each close swaps in a new advert that starts loading, so WatchAd has
    /// nothing to show until that load completes.
    /// </summary>
    public void HandleRewardedAdClosed()
    {
        Log.Write("HandleRewardedAdClosed event received");
        CreateAndLoadRewardedAd();
    }
}
