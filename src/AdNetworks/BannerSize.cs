/*
 * Holds a banner's width and height as one value; Custom rejects a zero or negative side, while
 * the plain constructor takes any pair.
 */
namespace BusMission.AdNetworks;

/// <summary>A banner's size in UI reference pixels.</summary>
public readonly record struct BannerSize(int Width, int Height)
{
    /// <summary>The network's standard banner.</summary>
    public static readonly BannerSize Standard = new(320, 50);

    public static BannerSize Custom(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"banner size {width} × {height} must be positive");
        return new BannerSize(width, height);
    }

    /// <summary>
    /// Standard prints as 320 × 50.
    /// </summary>
    public override string ToString() => $"{Width} × {Height}";
}
