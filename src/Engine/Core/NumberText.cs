using System.Globalization;

namespace BusMission.Engine;

/// <summary>
/// Texts of whole numbers made in advance, so a figure on screen that changes every frame (a
/// speed, a distance, a clock) costs no new string when it shows a value in its table. A table is
/// filled whole when it is made and never written again: nothing changes in it afterwards.
/// </summary>
public sealed class NumberText
{
    private readonly string[] _texts;
    private readonly Func<int, string> _make;

    /// <summary>The texts of 0 to <paramref name="count"/> − 1, each made by <paramref name="make"/>.</summary>
    public NumberText(int count, Func<int, string> make)
    {
        _make = make;
        _texts = new string[count];
        for (var i = 0; i < count; i++) _texts[i] = make(i);
    }

    /// <summary>The text of <paramref name="n"/>: from the table, or made afresh outside it.</summary>
    public string this[int n] => (uint)n < (uint)_texts.Length ? _texts[n] : _make(n);

    /// <summary>The number in invariant digits ("42", "-3").</summary>
    public static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);
}
