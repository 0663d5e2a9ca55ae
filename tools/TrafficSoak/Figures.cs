/*
 * Collects what one soak measured and turns it into a single line of JSON. Watch fills the
 * counters and calls Fail while the run goes on; Soak adds the step count, the wall time and the
 * logged exceptions at the end; the program then prints ToJson and takes its exit code from
 * Failed. Values are held unrounded, and the rounding, the ratios and the change from metres to
 * centimetres are done in ToJson. Call it after Watch.Finish, which sets the means, the window and
 * the lists by minute.
 */
using System.Text;
using System.Text.Json;

namespace BusMission.Tools.TrafficSoak;

/// <summary>What a soak measured, and what failed; written as one JSON line.</summary>
public sealed class Figures
{
    private readonly SoakOptions _o;
    private readonly List<string> _failures = new();

    public Figures(SoakOptions options) => _o = options;

    /// <summary>
    /// One call of Fail is enough to turn "ok" false and the exit code to 1. A bad figure alone
    /// does not: whoever measures it must call Fail as well.
    /// </summary>
    public bool Failed => _failures.Count > 0;
    public IReadOnlyList<string> Failures => _failures;

    public long Steps { get; set; }
    public double WallSeconds { get; set; }
    public int Levels { get; set; }
    public double CarsMean { get; set; }
    public double PeopleMean { get; set; }

    public int JunctionEntries { get; set; }
    /// <summary>
    /// Means per minute over the first and the last WindowMinutes. They stay 0 when the soak has
    /// fewer than two whole minutes, because Watch.Finish then leaves them unset.
    /// </summary>
    public double EntriesFirst { get; set; }
    public double EntriesLast { get; set; }
    public double WindowMinutes { get; set; }
    public List<int> EntriesByMinute { get; set; } = new();
    public double DistanceFirst { get; set; }
    public double DistanceLast { get; set; }
    public List<double> DistanceByMinute { get; set; } = new();
    public int RedEntries { get; set; }
    public int LateRedEntries { get; set; }
    public double WorstRedEntry { get; set; }

    public double ZebraOccupiedLongest { get; set; }
    /// <summary>
    /// Seconds summed over the zebras, so two zebras held at once add two seconds for each second
    /// of the run. The JSON gives just the share of it that fell on a green light for the cars.
    /// </summary>
    public double ZebraOccupied { get; set; }
    public double ZebraOccupiedOnGreen { get; set; }
    public double CurveStandLongest { get; set; }
    public double ZebraStandLongest { get; set; }
    public double WaitLongest { get; set; }
    public double OverlapCars { get; set; }
    public double OverlapBus { get; set; }

    /// <summary>
    /// Counts steps, not brakings: one long hard brake adds one for each step in which it is over
    /// the limit.
    /// </summary>
    public int HardBrakes { get; set; }
    public int ExemptBrakes { get; set; }
    public double HardestBrake { get; set; }

    public int AppearInView { get; set; }
    public int VanishInView { get; set; }
    public int PeopleAppearInView { get; set; }
    public int PeopleVanishInView { get; set; }
    public int Spawned { get; set; }
    public int PeopleSpawned { get; set; }
    public int Knocks { get; set; }
    public Dictionary<string, int> Removed { get; } = new(StringComparer.Ordinal);
    public int StuckRemovals { get; set; }

    /// <summary>
    /// Counts pairs per step, so two people who stay too close for one second add 50.
    /// </summary>
    public long PeopleTooClose { get; set; }
    /// <summary>
    /// Starts at infinity so that the first close pair lowers it. When no pair came within half a
    /// metre it is still infinite, and ToJson writes -1.
    /// </summary>
    public double ClosestPeople { get; set; } = double.PositiveInfinity;
    public double SteppingOnTheSpot { get; set; }

    /// <summary>Something that must never happen did: noted, printed to standard error (the first forty).</summary>
    public void Fail(string what)
    {
        // The list keeps failures past the printing limit, so the count in the JSON stays true
        // however many there were.
        _failures.Add(what);
        if (_failures.Count <= 40) Console.Error.WriteLine($"fail: {what}");
        else if (_failures.Count == 41) Console.Error.WriteLine("fail: (more not shown)");
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The writer has its own using block because disposing it flushes the last bytes into the
        // stream; read before that, the JSON would be cut short. The relaxed encoder keeps signs
        // such as ² and ' readable in the failure texts.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("scene", _o.Scene);
            w.WriteString("traffic", _o.Traffic.ToString().ToLowerInvariant());
            w.WriteNumber("minutes", _o.Minutes);
            w.WriteString("bus", _o.Bus);
            w.WriteNumber("seed", _o.Seed);
            w.WriteBoolean("ok", !Failed);
            w.WriteNumber("failures", _failures.Count);
            w.WriteNumber("steps", Steps);
            w.WriteNumber("wall_s", Round(WallSeconds, 1));
            w.WriteNumber("cars_mean", Round(CarsMean, 1));
            w.WriteNumber("people_mean", Round(PeopleMean, 1));
            if (_o.Levels && _o.Driving) w.WriteNumber("levels_completed", Levels);
            w.WriteNumber("junction_entries", JunctionEntries);
            w.WriteNumber("window_min", Round(WindowMinutes, 2));
            w.WriteNumber("entries_per_min_first", Round(EntriesFirst, 1));
            w.WriteNumber("entries_per_min_last", Round(EntriesLast, 1));
            // The guard avoids dividing by zero, so 0 here can mean that the first window had no
            // entries. 12 entries a minute falling to 9 gives 0.75.
            w.WriteNumber("entries_ratio", EntriesFirst > 0 ? Round(EntriesLast / EntriesFirst, 3) : 0);
            w.WriteStartArray("entries_by_minute");
            foreach (var n in EntriesByMinute) w.WriteNumberValue(n);
            w.WriteEndArray();
            w.WriteNumber("km_per_min_first", Round(DistanceFirst, 2));
            w.WriteNumber("km_per_min_last", Round(DistanceLast, 2));
            w.WriteNumber("throughput_ratio", DistanceFirst > 0 ? Round(DistanceLast / DistanceFirst, 3) : 0);
            w.WriteStartArray("km_by_minute");
            foreach (var d in DistanceByMinute) w.WriteNumberValue(Round(d, 2));
            w.WriteEndArray();
            w.WriteNumber("red_entries", RedEntries);
            w.WriteNumber("red_entries_over_1s", LateRedEntries);
            w.WriteNumber("worst_red_entry_s", Round(WorstRedEntry, 2));
            w.WriteNumber("zebra_occupied_longest_s", Round(ZebraOccupiedLongest, 1));
            w.WriteNumber("zebra_share_on_green", ZebraOccupied > 0 ? Round(ZebraOccupiedOnGreen / ZebraOccupied, 4) : 0);
            w.WriteNumber("curve_stand_longest_s", Round(CurveStandLongest, 1));
            w.WriteNumber("zebra_stand_longest_s", Round(ZebraStandLongest, 1));
            w.WriteNumber("wait_longest_s", Round(WaitLongest, 1));
            // Metres to centimetres: a depth of 0.034 is written as 3.4.
            w.WriteNumber("overlap_car_car_cm", Round(OverlapCars * 100, 1));
            w.WriteNumber("overlap_car_bus_cm", Round(OverlapBus * 100, 1));
            w.WriteNumber("hard_brakes", HardBrakes);
            w.WriteNumber("hard_brakes_exempt", ExemptBrakes);
            w.WriteNumber("hardest_brake_ms2", Round(HardestBrake, 1));
            w.WriteNumber("cars_appear_in_view", AppearInView);
            w.WriteNumber("cars_vanish_in_view", VanishInView);
            w.WriteNumber("people_appear_in_view", PeopleAppearInView);
            w.WriteNumber("people_vanish_in_view", PeopleVanishInView);
            w.WriteNumber("cars_spawned", Spawned);
            w.WriteNumber("people_spawned", PeopleSpawned);
            w.WriteNumber("knocks", Knocks);
            w.WriteStartObject("cars_removed");
            // Sorted by ordinal key so that two runs with the same removals write them in the same
            // order.
            foreach (var (why, n) in Removed.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteNumber(why, n);
            w.WriteEndObject();
            w.WriteNumber("stuck_removals", StuckRemovals);
            w.WriteNumber("people_closer_than_0_5m", PeopleTooClose);
            w.WriteNumber("closest_people_m", double.IsFinite(ClosestPeople) ? Round(ClosestPeople, 3) : -1);
            w.WriteNumber("stepping_on_the_spot_s", Round(SteppingOnTheSpot, 1));
            w.WriteStartArray("first_failures");
            foreach (var f in _failures.Take(10)) w.WriteStringValue(f);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Utf8JsonWriter throws on NaN and infinity, so those become -1. Math.Round takes a midpoint
    /// to the even digit: 0.25 to one digit gives 0.2.
    /// </summary>
    private static double Round(double v, int digits) => double.IsFinite(v) ? Math.Round(v, digits) : -1;
}
