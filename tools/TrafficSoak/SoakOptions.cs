/*
 * Holds the settings of one soak and reads them from the command line. TryParse starts from a full
 * set of defaults, replaces one setting for each pair of flag and value, and checks the bus place
 * last, since the places allowed depend on the scene. City, Levels and Driving are worked out from
 * Scene and Bus, so they follow any change made through "with"; Soak, Watch and Figures branch on
 * them.
 */
using System.Globalization;
using BusMission.Game.Traffic;

namespace BusMission.Tools.TrafficSoak;

/// <summary>What one soak runs: the scene, how busy its streets are, for how long, where the bus is, the seed.</summary>
public sealed record SoakOptions(string Scene, TrafficDensity Traffic, double Minutes, string Bus, int Seed)
{
    /// <summary>
    /// Names are compared exactly, case included. A scene added here must also be placed in City
    /// and Levels, or it counts as a highway street view.
    /// </summary>
    public static readonly string[] Scenes = ["Gameplay1", "Gameplay2", "CityStreets", "HighwayStreets"];
    /// <summary>
    /// Apart from "autopilot", each name is a case in Placement.Where, which throws on one it
    /// doesn't know.
    /// </summary>
    public static readonly string[] CityPlaces = ["autopilot", "parked-junction", "parked-across", "parked-zebra", "parked-corner"];
    public static readonly string[] HighwayPlaces = ["autopilot", "parked-lane", "parked-shoulder"];

    /// <summary>The city's streets (else the highway's).</summary>
    public bool City => Scene is "Gameplay1" or "CityStreets";

    /// <summary>A mission scene, played level after level (else a street view).</summary>
    public bool Levels => Scene is "Gameplay1" or "Gameplay2";

    /// <summary>Whether the bus drives (the autopilot) rather than stands.</summary>
    public bool Driving => Bus == "autopilot";

    public static bool TryParse(string[] args, out SoakOptions options, out string error)
    {
        // The defaults stand for flags that are not given. On failure the caller gets the settings
        // read so far, so options is for use only when the result is true.
        options = new SoakOptions("Gameplay1", TrafficDensity.Busy, 30, "autopilot", 1);
        error = "";
        // Held back until the loop is done, because --scene may come after --bus.
        string? bus = null;
        // Arguments go in pairs of flag and value. A flag given twice is not an error: the later
        // value wins.
        for (var i = 0; i < args.Length; i += 2)
        {
            var flag = args[i];
            if (flag is not ("--scene" or "--traffic" or "--minutes" or "--bus" or "--seed"))
            {
                error = $"unknown option '{flag}' (options: --scene, --traffic, --minutes, --bus, --seed)";
                return false;
            }
            if (i + 1 >= args.Length)
            {
                error = $"{flag} needs a value";
                return false;
            }
            var value = args[i + 1];
            switch (flag)
            {
                case "--scene":
                    if (Array.IndexOf(Scenes, value) < 0) { error = $"--scene must be one of {string.Join(", ", Scenes)}, not '{value}'"; return false; }
                    options = options with { Scene = value };
                    break;
                case "--traffic":
                    // The pattern lets just these three lower-case words reach the parser;
                    // anything else becomes null and is refused below.
                    var density = value is "light" or "normal" or "busy" ? TrafficDensities.Parse(value) : null;
                    if (density is null) { error = $"--traffic must be light, normal or busy, not '{value}'"; return false; }
                    options = options with { Traffic = density.Value };
                    break;
                case "--minutes":
                    // TryParse accepts "NaN" and "Infinity", and NaN would pass both range
                    // comparisons, so IsFinite is needed.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) || !double.IsFinite(minutes) || minutes <= 0 || minutes > 1440)
                    {
                        error = $"--minutes must be a number of minutes above 0 and at most 1440, not '{value}'";
                        return false;
                    }
                    options = options with { Minutes = minutes };
                    break;
                case "--bus":
                    bus = value;
                    break;
                // This can only be --seed, as other flags were turned away above. A new flag needs
                // its own case before this one.
                default:
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) || seed < 0)
                    {
                        error = $"--seed must be a whole number from 0, not '{value}'";
                        return false;
                    }
                    options = options with { Seed = seed };
                    break;
            }
        }
        if (bus is not null)
        {
            // "--bus parked-lane" is refused with Gameplay1, a city scene, and accepted with
            // Gameplay2. Without --bus the default "autopilot" stands, which both lists hold.
            var places = options.City ? CityPlaces : HighwayPlaces;
            if (Array.IndexOf(places, bus) < 0)
            {
                error = $"--bus must be one of {string.Join(", ", places)} in {options.Scene}, not '{bus}'";
                return false;
            }
            options = options with { Bus = bus };
        }
        return true;
    }
}
