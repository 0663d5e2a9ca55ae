namespace BusMission.AdNetworks;

/// <summary>Where on the screen a banner sits.</summary>
public enum BannerPlacement { TopCenter, TopLeft, TopRight, BottomLeft, BottomRight }
