namespace BusMission.AdNetworks;

/// <summary>
/// An advert object of the primary network: made with an ad-unit identifier, loaded with a request.
/// A load takes a little unscaled time; a new load drops whatever was loaded or on its way.
/// </summary>
public abstract class Advert
{
    private double _readyAt;
    private bool _willFail;

    private protected Advert(PrimaryAdNetwork network, string adUnitId)
    {
        Network = network;
        AdUnitId = adUnitId ?? throw new ArgumentNullException(nameof(adUnitId));
    }

    internal PrimaryAdNetwork Network { get; }
    public string AdUnitId { get; }
    public AdvertLoadState State { get; private set; } = AdvertLoadState.NotLoaded;
    public bool IsLoaded => State == AdvertLoadState.Loaded;
    public bool IsDestroyed => State == AdvertLoadState.Destroyed;

    /// <summary>Load requests this object accepted.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>Times it went on screen.</summary>
    public int Shows { get; private protected set; }

    public AdvertRequest? LastRequest { get; private set; }

    public void Load(AdvertRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        LoadRequests++;
        LastRequest = request;
        State = AdvertLoadState.Loading;
        _readyAt = Network.Now + Network.NextLoadDelay();
        _willFail = Network.Settings.FailLoads;
        Network.OnLoadRequested(this);
        StateChanged();
    }

    /// <summary>Gone for good: no further loads or shows.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        State = AdvertLoadState.Destroyed;
        StateChanged();
    }

    internal bool IsLoading => State == AdvertLoadState.Loading;

    internal void Tick(double now)
    {
        if (State != AdvertLoadState.Loading || now < _readyAt) return;
        State = _willFail ? AdvertLoadState.Failed : AdvertLoadState.Loaded;
        StateChanged();
        if (!_willFail) LoadFinished();
    }

    /// <summary>The loaded advert has been used up by a show.</summary>
    private protected void Consume()
    {
        State = AdvertLoadState.NotLoaded;
        StateChanged();
    }

    private protected virtual void LoadFinished() { }
    private protected virtual void StateChanged() { }
}
