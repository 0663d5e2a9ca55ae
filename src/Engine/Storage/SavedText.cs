using System.Globalization;
using System.Text;

namespace BusMission.Engine.Storage;

/// <summary>
/// Text from a saved file as the log and the terminal show it: a name from a hand-edited or
/// hostile file may hold escape codes (which would set a terminal's title and colours), broken
/// surrogates, or be half a megabyte long.
/// </summary>
public static class SavedText
{
    /// <summary>How many characters of a name are shown before it is cut.</summary>
    public const int MaxShown = 48;

    /// <summary>
    /// <paramref name="text"/> with control characters (C0, DEL, C1), direction overrides and
    /// unpaired surrogates written as <c>\uXXXX</c>, and cut after <see cref="MaxShown"/>
    /// characters with its full length said.
    /// </summary>
    public static string Shown(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, MaxShown) + 8);
        int i = 0, shown = 0;
        for (; i < text.Length && shown < MaxShown; i++, shown++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (NeedsEscape(c)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        if (i < text.Length)
            sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length} characters)");
        return sb.ToString();
    }

    /// <summary>A name in quotes, as notices name keys: <c>"Coin"</c>.</summary>
    public static string Quoted(string name) => "\"" + Shown(name) + "\"";

    /// <summary>Whether a line holds anything a terminal would act on rather than print.</summary>
    public static bool NeedsEscape(char c) =>
        c < 0x20 || c is >= '\u007f' and <= '\u009f' || char.IsSurrogate(c)
        || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069' || c is '\u200e' or '\u200f';

    /// <summary>
    /// A whole line for the log and the terminal: line breaks and tabs kept (exception reports
    /// span lines), every other control character escaped, and the line cut at
    /// <paramref name="maxLength"/> characters.
    /// </summary>
    public static string ForTerminal(string line, int maxLength = 16 * 1024)
    {
        var clean = true;
        foreach (var c in line)
            if (c is not ('\n' or '\t') && NeedsEscape(c)) { clean = false; break; }
        if (clean && line.Length <= maxLength) return line;
        var sb = new StringBuilder(Math.Min(line.Length, maxLength) + 32);
        var i = 0;
        for (; i < line.Length && sb.Length < maxLength; i++)
        {
            var c = line[i];
            if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1])) sb.Append(c).Append(line[++i]);
            else if (c is '\n' or '\t' || !NeedsEscape(c)) sb.Append(c);
            else sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
        }
        if (i < line.Length) sb.Append(CultureInfo.InvariantCulture, $"... (cut; the line held {line.Length} characters)");
        return sb.ToString();
    }
}
