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
    }

    public static DriveRecord? Read(SavedValue v)
    {
        if (!Number(v, "seconds", out var seconds) || !Whole(v, "hits", out var hits) || !Whole(v, "redLights", out var red)) return null;
        if (!(seconds is >= 0 and < 1e7)) return null;
        return new DriveRecord((float)seconds, hits, red);
    }

    private static bool Number(SavedValue v, string name, out double value) =>
        v.TryLast(name, (SavedValue x, out double d) => x.TryNumber(out d), out value, out _);

    private static bool Whole(SavedValue v, string name, out int value) =>
        v.TryLast(name, (SavedValue x, out int n) => x.TryInt32(out n) && n >= 0, out value, out _);
}
