namespace BusMission.AdNetworks;

/// <summary>What a rewarded advert says the viewer earned.</summary>
public sealed record AdvertReward(string Kind, double Amount);
