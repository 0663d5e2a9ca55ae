using System.Globalization;

namespace BusMission.Engine;

/// <summary>
/// Texts of whole numbers made once and kept by whoever shows them, so a figure on screen that
/// changes every frame (a speed, a distance, a clock) costs no new string each time it shows a
/// value seen before. Each component keeps its own table: nothing is shared between engines.
/// </summary>
public static class NumberText
{
    /// <summary>The number in invariant digits ("42", "-3").</summary>
    public static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A text made by <paramref name="make"/> for <paramref name="n"/>, kept in <paramref name="cache"/> (indices 0 to its length).</summary>
    public static string Cached(string?[] cache, int n, Func<int, string> make)
    {
        if (n < 0 || n >= cache.Length) return make(n);
        return cache[n] ??= make(n);
    }
}
