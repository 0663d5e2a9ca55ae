using System.Globalization;

namespace BusMission.Game.Records;

/// <summary>
/// How a level was driven: the time from the mission clock's start to the drop point; the hits
/// (knocks with a car, a walker's space or anything solid above 10 km/h) and the red lights run; the
/// passengers' comfort (0 to 100); the seconds spent over the limit by more than 5 km/h; the turns at
/// junctions made without the indicator; the people on zebras not given way; the harsh stops (coming
/// into the stop or the drop-off faster than 15 km/h).
/// </summary>
public readonly record struct DriveRecord(float Seconds, int Hits, int RedLights, float Comfort = 100f, float SpeedingSeconds = 0f,
    int UnsignalledTurns = 0, int NotGivenWay = 0, int HarshStops = 0)
{
    /// <summary>A hit counts only above this speed of the bus.</summary>
    public const float HitSpeedKmh = 10f;

    /// <summary>Coming into a stop faster than this (km/h) is a harsh stop.</summary>
    public const float HarshStopKmh = 15f;

    /// <summary>What a three-star drive may have at most: seconds of speeding, turns not shown, and the least comfort.</summary>
    public const float SpeedingAllowed = 3f, ComfortNeeded = 80f;
    public const int UnsignalledAllowed = 1;

    /// <summary>Three stars when every condition of <see cref="Conditions"/> holds, two when at most two are missed, one otherwise.</summary>
    public int Stars => StarsFor(Missed);

    public static int StarsFor(int missed) => missed == 0 ? 3 : missed <= 2 ? 2 : 1;

    /// <summary>How many of the three-star conditions this drive missed.</summary>
    public int Missed
    {
        get
        {
            var n = 0;
            foreach (var c in Conditions)
                if (!c.Kept(this)) n++;
            return n;
        }
    }

    /// <summary>
    /// A three-star condition: its name, whether a drive keeps it, how much the drive's miss cost
    /// (to name the one that cost the most) and how the card words it.
    /// </summary>
    public sealed record Condition(string Name, Func<DriveRecord, bool> Kept, Func<DriveRecord, float> Cost, Func<DriveRecord, string> Words);

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static string Count(int n, string one, string many) => n.ToString(Inv) + " " + (n == 1 ? one : many);

    /// <summary>
    /// The star table: no hit, no red light, no harsh stop, nobody not given way, at most 3 s
    /// speeding, at most one turn without the indicator, comfort at least 80. The cost of a miss is
    /// weighed so that one of each of the first four weighs like 10 s over the limit, three turns
    /// not shown or 20 points of comfort lost.
    /// </summary>
    public static readonly IReadOnlyList<Condition> Conditions = new Condition[]
    {
        new("no hit", r => r.Hits <= 0, r => r.Hits * 10f, r => Count(r.Hits, "hit", "hits")),
        new("no red light", r => r.RedLights <= 0, r => r.RedLights * 10f, r => Count(r.RedLights, "red light run", "red lights run")),
        new("no harsh stop", r => r.HarshStops <= 0, r => r.HarshStops * 10f, r => Count(r.HarshStops, "harsh stop", "harsh stops")),
        new("everyone on a zebra given way", r => r.NotGivenWay <= 0, r => r.NotGivenWay * 10f, r => Count(r.NotGivenWay, "person not given way", "people not given way")),
        new("at most 3 s speeding", r => r.SpeedingSeconds <= SpeedingAllowed, r => r.SpeedingSeconds,
            r => RecordCard.SecondsText(r.SpeedingSeconds) + " over the speed limit"),
        new("at most one turn not indicated", r => r.UnsignalledTurns <= UnsignalledAllowed, r => r.UnsignalledTurns * 10f / 3f,
            r => Count(r.UnsignalledTurns, "turn without the indicator", "turns without the indicator")),
        new("comfort at least 80", r => r.Comfort >= ComfortNeeded, r => (ComfortLimits.Full - r.Comfort) / 2f,
            r => r.Comfort >= ComfortNeeded ? "comfort " + ((int)MathF.Round(r.Comfort)).ToString(Inv) + " of 100"
                : "a rough ride (comfort " + ((int)MathF.Round(r.Comfort)).ToString(Inv) + ")"),
    };

    /// <summary>The star table in words, for the help card and the README: three lines.</summary>
    public static string StarTable
    {
        get
        {
            var names = Conditions.Select(c => c.Name).ToArray();
            var half = (names.Length + 1) / 2;
            return "Three stars: " + string.Join(", ", names[..half]) + ",\n"
                + string.Join(", ", names[half..]) + ".\n"
                + "Two stars: at most two of these missed. One star: otherwise.";
        }
    }

    /// <summary>
    /// The one thing that cost the drive most, as the card says it: the costliest missed condition,
    /// else the costliest thing that did not cost a star, else null (nothing to say but well done).
    /// </summary>
    public (string Words, bool CostAStar)? CostliestThing()
    {
        Condition? missed = null, minor = null;
        float missedCost = 0, minorCost = 0;
        foreach (var c in Conditions)
        {
            var cost = c.Cost(this);
            if (cost <= 0.05f) continue;
            if (!c.Kept(this)) { if (missed is null || cost > missedCost) { missed = c; missedCost = cost; } }
            else if (minor is null || cost > minorCost) { minor = c; minorCost = cost; }
        }
        if (missed is not null) return (missed.Words(this), true);
        if (minor is not null) return (minor.Words(this), false);
        return null;
    }
}
