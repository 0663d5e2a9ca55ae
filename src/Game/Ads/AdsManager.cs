using BusMission.Engine;

namespace BusMission.Game.Ads;

/// <summary>The one component that talks to the advert networks. (Operations filled in with the networks.)</summary>
public sealed class AdsManager : Component
{
    /// <summary>The lookup: the live instance, else the first in the loaded scenes, marked to survive.</summary>
    public static AdsManager? _Instance(GameEngine engine) => InstanceLookup.Find<AdsManager>(engine, markSurvive: true);

    public void ShowBannerTopLeft() { }
    public void HideBannerTopLeft() { }
    public void ShowInterstitial() { }
}
