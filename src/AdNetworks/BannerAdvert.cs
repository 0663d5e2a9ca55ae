namespace BusMission.AdNetworks;

/// <summary>A banner at a fixed screen position. It appears while it is loaded and asked to show.</summary>
public sealed class BannerAdvert : Advert
{
    internal BannerAdvert(PrimaryAdNetwork network, string adUnitId, BannerSize size, BannerPlacement placement)
        : base(network, adUnitId)
    {
        Size = size;
        Placement = placement;
    }

    public BannerSize Size { get; }
    public BannerPlacement Placement { get; }

    /// <summary>Asked to show (it is on screen only once loaded as well).</summary>
    public bool IsShown { get; private set; } = true;

    public bool IsOnScreen => IsShown && IsLoaded;

    public void Show()
    {
        if (IsDestroyed) return;
        if (!IsShown) Shows++;
        IsShown = true;
        StateChanged();
    }

    public void Hide()
    {
        IsShown = false;
        StateChanged();
    }

    private protected override void StateChanged() => Network.Screen.Refresh(this);
}
