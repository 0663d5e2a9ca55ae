namespace BusMission.AdNetworks;

/// <summary>A full-screen advert: load it, ask whether it has loaded, show it once per load.</summary>
public sealed class InterstitialAdvert : Advert
{
    internal InterstitialAdvert(PrimaryAdNetwork network, string adUnitId) : base(network, adUnitId) { }

    /// <summary>Puts the loaded advert on screen; false when none is loaded or another advert is showing.</summary>
    public bool Show()
    {
        if (!IsLoaded || Network.Screen.IsShowing) return false;
        Consume();
        Shows++;
        Network.OnShown();
        Network.Screen.Present(AdvertScreen.InterstitialHeading, null, null);
        return true;
    }
}
