using BusMission.Engine;

namespace BusMission.AdNetworks;

/// <summary>
/// Stand-in for the primary advert network of one engine: banners, interstitials and rewarded
/// adverts. Adverts are placeholders drawn by <see cref="AdvertScreen"/>; nothing leaves the machine.
/// </summary>
public sealed class PrimaryAdNetwork
{
    private readonly List<Advert> _adverts = new();
    private readonly List<Advert> _loading = new();
    private GameEngine? _engine;
    private Random? _random;

    public static PrimaryAdNetwork Of(GameEngine engine)
    {
        var n = engine.Service<PrimaryAdNetwork>();
        n.Bind(engine);
        return n;
    }

    public GameEngine Engine => _engine ?? throw new InvalidOperationException("advert network used before PrimaryAdNetwork.Of(engine)");
    public AdNetworkSettings Settings => Engine.Service<AdNetworkSettings>();
    public AdvertScreen Screen => AdvertScreen.Of(Engine);

    public string? ApplicationId { get; private set; }
    public int Initialisations { get; private set; }

    /// <summary>Load requests over all adverts.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>Full-screen adverts that went on screen.</summary>
    public int FullScreenShows { get; private set; }

    /// <summary>Every advert object made, in order.</summary>
    public IReadOnlyList<Advert> Adverts => _adverts;

    public void Initialise(string applicationId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(applicationId);
        ApplicationId = applicationId;
        Initialisations++;
    }

    public BannerAdvert CreateBanner(string adUnitId, BannerSize size, BannerPlacement placement) =>
        Track(new BannerAdvert(this, adUnitId, size, placement));

    public InterstitialAdvert CreateInterstitial(string adUnitId) => Track(new InterstitialAdvert(this, adUnitId));

    public RewardedAdvert CreateRewarded(string adUnitId) => Track(new RewardedAdvert(this, adUnitId));

    internal double Now => Engine.Time.UnscaledTime;

    internal double NextLoadDelay()
    {
        var s = Settings;
        _random ??= new Random(s.Seed);
        var lo = Math.Max(0, s.MinLoadSeconds);
        var hi = Math.Max(lo, s.MaxLoadSeconds);
        return lo + _random.NextDouble() * (hi - lo);
    }

    internal void OnLoadRequested(Advert advert)
    {
        LoadRequests++;
        if (!_loading.Contains(advert)) _loading.Add(advert);
    }

    internal void OnShown() => FullScreenShows++;

    private T Track<T>(T advert) where T : Advert
    {
        _adverts.Add(advert);
        return advert;
    }

    private void Bind(GameEngine engine)
    {
        if (_engine is not null) return;
        _engine = engine;
        engine.FrameEnded += Tick;
    }

    private void Tick()
    {
        if (_loading.Count == 0) return;
        var now = Now;
        // Indexed: a load event's handler may ask for another load, which appends.
        for (var i = 0; i < _loading.Count; i++) _loading[i].Tick(now);
        _loading.RemoveAll(static a => !a.IsLoading);
    }
}
