using BusMission.Game.Settings;
using BusMission.Game.Traffic;

namespace BusMission.Game.Replays;

/// <summary>
/// Every setting that changes what happens in a level, as a recording keeps it: how busy the
/// streets are and whether people stroll the pavements. A new one (the road's grip in the rain)
/// is a field here, its two lines in <see cref="Write"/> and <see cref="Read"/>, and a new
/// <see cref="Replay.SimulationFormat"/>; what only changes the look or the sound is none of these.
/// </summary>
public readonly record struct SimulationSettings(TrafficDensity Traffic, bool People)
{
    /// <summary>What the settings (and the command line's traffic) say now.</summary>
    public static SimulationSettings Of(SettingsService settings) => new(settings.Traffic, settings.Current.People);

    /// <summary>Make these the settings of a replay's own engine.</summary>
    public void ApplyTo(SettingsService settings)
    {
        settings.TrafficOverride = Traffic;
        settings.Current.People = People;
    }

    internal void Write(TapeWriter w)
    {
        w.Byte((int)Traffic);
        w.Byte(People ? 1 : 0);
    }

    internal static SimulationSettings Read(TapeReader r)
    {
        var traffic = r.IntIn(r.Byte(), 0, (int)TrafficDensity.Busy);
        var people = r.IntIn(r.Byte(), 0, 1);
        return new SimulationSettings((TrafficDensity)traffic, people == 1);
    }

    /// <summary>As the file's header names them: "traffic normal, people on".</summary>
    public override string ToString() => $"traffic {TrafficDensities.Label(Traffic).ToLowerInvariant()}, people {(People ? "on" : "off")}";
}
