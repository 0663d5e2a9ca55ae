namespace BusMission.Game.Traffic;

/// <summary>How busy the streets are: off gives the empty world, the others a pool of cars and walkers of that size.</summary>
public enum TrafficDensity { Off, Light, Normal, Busy }

public static class TrafficDensities
{
    public static IReadOnlyList<TrafficDensity> All { get; } = [TrafficDensity.Off, TrafficDensity.Light, TrafficDensity.Normal, TrafficDensity.Busy];

    public static string Label(TrafficDensity d) => d switch
    {
        TrafficDensity.Off => "Off",
        TrafficDensity.Light => "Light",
        TrafficDensity.Busy => "Busy",
        _ => "Normal",
    };

    public static TrafficDensity? Parse(string? text) => text switch
    {
        "off" => TrafficDensity.Off,
        "light" => TrafficDensity.Light,
        "normal" => TrafficDensity.Normal,
        "busy" => TrafficDensity.Busy,
        _ => null,
    };

    /// <summary>Cars kept on the roads around the bus.</summary>
    public static int Cars(TrafficDensity d, bool highway) => d switch
    {
        TrafficDensity.Light => highway ? 18 : 14,
        TrafficDensity.Normal => highway ? 34 : 28,
        TrafficDensity.Busy => highway ? 60 : 80,
        _ => 0,
    };

    /// <summary>People strolling the pavements around the bus (with people switched on).</summary>
    public static int Walkers(TrafficDensity d, bool highway) => d switch
    {
        TrafficDensity.Light => highway ? 12 : 20,
        TrafficDensity.Normal => highway ? 22 : 36,
        TrafficDensity.Busy => highway ? 40 : 66,
        _ => 0,
    };
}
