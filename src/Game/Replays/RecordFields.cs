/*
 * Turns a driving record into named figures and builds one again from a saved value; the names in
 * Of and Read must stay the same, or a figure is lost on reading.
 */
using BusMission.Engine.Storage;
using BusMission.Game.Records;

namespace BusMission.Game.Replays;

/// <summary>A driving record as a replay's header keeps it: its figures by name.</summary>
internal static class RecordFields
{
    public static IEnumerable<(string Name, double Value)> Of(DriveRecord r)
    {
        yield return ("seconds", r.Seconds);
        yield return ("hits", r.Hits);
        yield return ("redLights", r.RedLights);
        yield return ("comfort", r.Comfort);
        yield return ("speeding", r.SpeedingSeconds);
        yield return ("unsignalledTurns", r.UnsignalledTurns);
        yield return ("notGivenWay", r.NotGivenWay);
        yield return ("harshStops", r.HarshStops);
    }

    /// <summary>
    /// Seconds, hits and red lights are required, and null comes back without them; the other
    /// figures fall back to a default.
    /// </summary>
    public static DriveRecord? Read(SavedValue v)
    {
        if (!Number(v, "seconds", out var seconds) || !Whole(v, "hits", out var hits) || !Whole(v, "redLights", out var red)) return null;
        // Written as a negated range so that NaN, which fails every comparison, is refused too.
        if (!(seconds is >= 0 and < 1e7)) return null;
        // The ride's figures came later: a replay without them keeps a perfect ride's.
        var comfort = Number(v, "comfort", out var c) ? c : ComfortLimits.Full;
        var speeding = Number(v, "speeding", out var sp) ? sp : 0;
        // The fallbacks above lie inside these ranges, so only a figure actually read can fail
        // here.
        if (!(comfort is >= 0 and <= ComfortLimits.Full) || !(speeding is >= 0 and < 1e7)) return null;
        return new DriveRecord((float)seconds, hits, red, (float)comfort, (float)speeding,
            Optional(v, "unsignalledTurns"), Optional(v, "notGivenWay"), Optional(v, "harshStops"));
    }

    /// <summary>
    /// A count that Whole refuses, such as -1, becomes 0 and does not reject the record.
    /// </summary>
    private static int Optional(SavedValue v, string name) => Whole(v, name, out var n) ? n : 0;

    private static bool Number(SavedValue v, string name, out double value) =>
        v.TryLast(name, (SavedValue x, out double d) => x.TryNumber(out d), out value, out _);

    private static bool Whole(SavedValue v, string name, out int value) =>
        v.TryLast(name, (SavedValue x, out int n) => x.TryInt32(out n) && n >= 0, out value, out _);
}
