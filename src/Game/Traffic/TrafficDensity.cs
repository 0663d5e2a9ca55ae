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
}
