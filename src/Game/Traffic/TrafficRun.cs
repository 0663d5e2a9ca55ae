namespace BusMission.Game.Traffic;

/// <summary>
/// What a run of the game asks of the traffic over what the scene gives it (tools and tests):
/// the seed the cars and the people draw from, instead of the map's.
/// </summary>
public sealed class TrafficRun
{
    public int? Seed { get; set; }
}
