/*
 * Runs a one-advert load cycle on the engine's frame loop. Of binds the engine and hooks Tick,
 * Initialise starts a load, and Tick ends it once the unscaled clock reaches _readyAt. ShowAdvert
 * empties the slot and hands StartLoad to the screen as its closing callback, so the next load
 * follows a show. A failed load stays Failed until Initialise is called again.
 */
using BusMission.Engine;

namespace BusMission.AdNetworks;

/// <summary>
/// Stand-in for the secondary advert network of one engine: once initialised it keeps one
/// full-screen advert on its way, reports when it is ready and shows it. Nothing leaves the machine.
/// </summary>
public sealed class SecondaryAdNetwork
{
    private GameEngine? _engine;
    private Random? _random;
    private double _readyAt;
    private bool _willFail;
    private AdvertLoadState _state = AdvertLoadState.NotLoaded;

    public static SecondaryAdNetwork Of(GameEngine engine)
    {
        var n = engine.Service<SecondaryAdNetwork>();
        // Binds once, so repeated calls don't subscribe Tick again.
        if (n._engine is null)
        {
            n._engine = engine;
            engine.FrameEnded += n.Tick;
        }
        return n;
    }

    private GameEngine Engine => _engine ?? throw new InvalidOperationException("advert network used before SecondaryAdNetwork.Of(engine)");
    private AdNetworkSettings Settings => Engine.Service<AdNetworkSettings>();

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsInitialised => GameId is not null;
    public int Initialisations { get; private set; }
    public int LoadRequests { get; private set; }
    public int ReadyChecks { get; private set; }
    public int Shows { get; private set; }
    public AdvertLoadState State => _state;

    public void Initialise(string gameId, bool testMode)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(gameId);
        GameId = gameId;
        TestMode = testMode;
        Initialisations++;
        // A repeat call while Loading or Loaded changes the id and test mode but keeps the current
        // advert.
        if (_state is AdvertLoadState.NotLoaded or AdvertLoadState.Failed) StartLoad();
    }

    public bool IsAdvertReady()
    {
        ReadyChecks++;
        return _state == AdvertLoadState.Loaded;
    }

    /// <summary>Shows the ready advert; nothing happens when none is ready or another advert is showing.</summary>
    public void ShowAdvert()
    {
        var screen = AdvertScreen.Of(Engine);
        if (_state != AdvertLoadState.Loaded || screen.IsShowing) return;
        Shows++;
        _state = AdvertLoadState.NotLoaded;
        screen.Present(TestMode ? AdvertScreen.PartnerHeading + " (test mode)" : AdvertScreen.PartnerHeading, null, StartLoad);
    }

    private void StartLoad()
    {
        if (!IsInitialised) return;
        var s = Settings;
        // The offset gives a different delay sequence from PrimaryAdNetwork, which uses the bare
        // seed.
        _random ??= new Random(s.Seed + 1);
        var lo = Math.Max(0, s.MinLoadSeconds);
        // A maximum below the minimum is raised to it: 3 and 1 give exactly 3 seconds.
        var hi = Math.Max(lo, s.MaxLoadSeconds);
        _readyAt = Engine.Time.UnscaledTime + lo + _random.NextDouble() * (hi - lo);
        // The outcome is fixed here, so changing FailLoads mid-load affects the next load only.
        _willFail = s.FailLoads;
        _state = AdvertLoadState.Loading;
        LoadRequests++;
    }

    private void Tick()
    {
        if (_state != AdvertLoadState.Loading || Engine.Time.UnscaledTime < _readyAt) return;
        _state = _willFail ? AdvertLoadState.Failed : AdvertLoadState.Loaded;
    }
}
