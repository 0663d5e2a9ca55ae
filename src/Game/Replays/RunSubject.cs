using BusMission.Engine;
using BusMission.Game.Mission;
using BusMission.Game.Records;
using BusMission.Vehicles;

namespace BusMission.Game.Replays;

/// <summary>
/// What of a level's scene a recording and its playback work on, handed over by the scene's
/// builder: the player's bus (whose input is kept), the clock and the driving record (whose
/// moments are marked), the mode and the level. Emptied whenever a scene starts.
/// </summary>
public sealed class RunSubject
{
    public BusController? Bus { get; set; }
    public Timers? Clock { get; set; }
    public DrivingRecorder? Record { get; set; }
    public GameMode? Mode { get; set; }
    public Func<int>? Level { get; set; }

    /// <summary>The seed the scene's traffic was made with (the map's).</summary>
    public int Seed { get; set; }

    public static RunSubject Of(GameEngine engine) => engine.Service<RunSubject>();

    /// <summary>Whether a level's scene handed its parts over and they are still there.</summary>
    public bool Live => Bus is { IsAlive: true } && Mode is not null;

    internal void Clear()
    {
        Bus = null;
        Clock = null;
        Record = null;
        Mode = null;
        Level = null;
        Seed = 0;
    }
}
