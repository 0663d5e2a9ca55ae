namespace BusMission.AdNetworks;

/// <summary>
/// A full-screen advert that pays a reward once watched to the end. Its events come on the frame
/// loop when they happen: loaded, opened, failed to show (with a message), reward earned, closed.
/// </summary>
public sealed class RewardedAdvert : Advert
{
    internal RewardedAdvert(PrimaryAdNetwork network, string adUnitId) : base(network, adUnitId) { }

    public event Action? Loaded;
    public event Action? Opened;
    public event Action<string>? ShowFailed;
    public event Action<AdvertReward>? RewardEarned;
    public event Action? Closed;

    public static readonly AdvertReward Reward = new("coins", 1);

    public void Show()
    {
        if (!IsLoaded) { Raise(ShowFailed, "no advert has loaded"); return; }
        if (Network.Screen.IsShowing) { Raise(ShowFailed, "another advert is on screen"); return; }
        if (Network.Settings.FailShows) { Consume(); Raise(ShowFailed, "the advert could not be shown"); return; }
        Consume();
        Shows++;
        Network.OnShown();
        Network.Screen.Present(AdvertScreen.RewardedHeading,
            () => Raise(RewardEarned, Reward),
            () => Raise(Closed));
        Raise(Opened);
    }

    private protected override void LoadFinished() => Raise(Loaded);

    private void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Network.Engine.Log.Exception(null, "advert event", ex); }
        }
    }

    private void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<T>)h)(arg); }
            catch (Exception ex) { Network.Engine.Log.Exception(null, "advert event", ex); }
        }
    }
}
