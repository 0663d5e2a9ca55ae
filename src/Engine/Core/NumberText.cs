using System.Globalization;

namespace BusMission.Engine;

/// <summary>
/// Texts of whole numbers made once and kept, so a figure on screen that changes every frame
/// (a speed, a distance, a clock) costs no new string each time it shows a value seen before.
/// </summary>
public static class NumberText
{
    private const int Kept = 10_000;
    private static readonly string?[] Plain = new string?[Kept];

    /// <summary>The number in invariant digits ("42", "-3").</summary>
    public static string Of(int n)
    {
        if (n < 0 || n >= Kept) return n.ToString(CultureInfo.InvariantCulture);
        return Plain[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A text made by <paramref name="make"/> for <paramref name="n"/>, kept in <paramref name="cache"/> (indices 0 to its length).</summary>
    public static string Cached(string?[] cache, int n, Func<int, string> make)
    {
        if (n < 0 || n >= cache.Length) return make(n);
        return cache[n] ??= make(n);
    }
}
