namespace BusMission.AdNetworks;

/// <summary>What a load asks for. The game only ever sends empty ones: no keywords, no targeting.</summary>
public sealed class AdvertRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = Array.Empty<string>();
    public bool IsEmpty => Keywords.Count == 0;
}
