namespace BusMission.AdNetworks;

/// <summary>
/// How the stand-in advert networks of one engine behave. Set before the first advert is asked for
/// (the command line's failing-adverts switch, tests).
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Every load finishes without an advert.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Every rewarded show attempt reports a failure instead of showing.</summary>
    public bool FailShows { get; set; }

    /// <summary>A load takes between these many unscaled seconds.</summary>
    public double MinLoadSeconds { get; set; } = 0.5;
    public double MaxLoadSeconds { get; set; } = 1.5;

    /// <summary>Unscaled seconds before a full-screen advert can be closed.</summary>
    public double FullScreenSeconds { get; set; } = 5;

    /// <summary>A full-screen advert closes itself once its countdown ends (autopilot and soak runs, where nobody presses close).</summary>
    public bool CloseAutomatically { get; set; }

    /// <summary>Seed of the load times, so runs repeat.</summary>
    public int Seed { get; set; } = 7;
}
