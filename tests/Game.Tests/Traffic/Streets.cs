using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Game.Traffic;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Traffic;

/// <summary>A driving scene of the game with its traffic, for tests that place cars and the bus themselves.</summary>
internal sealed class Streets
{
    private Streets(GameEngine engine, DebugLog log)
    {
        Engine = engine;
        Log = log;
        Traffic = engine.Scenes.FindFirst<TrafficSystem>() ?? throw new InvalidOperationException("no traffic in the scene");
        Bus = engine.Scenes.FindFirst<BusController>()!;
        Body = Bus.Object.GetComponent<RigidBody>()!;
    }

    public GameEngine Engine { get; }
    public DebugLog Log { get; }
    public TrafficSystem Traffic { get; }
    public BusController Bus { get; }
    public RigidBody Body { get; }

    /// <summary>A scene ("Gameplay" free drive by default) started with traffic at <paramref name="density"/>.</summary>
    public static Streets Start(string scene = "Gameplay", TrafficDensity density = TrafficDensity.Light, int? level = null, bool autoplay = false)
    {
        var options = new GameOptions { StartScene = scene, Level = level, Headless = true, Autoplay = autoplay, Traffic = density };
        var engine = TestGame.Start(options, frames: 3, debugLines: true);
        var log = engine.Log;
        var streets = new Streets(engine, log);
        // The bus waits where it is put unless a test drives it.
        if (!autoplay) streets.Bus.Object.GetComponent<PlayerDriver>()!.Enabled = false;
        return streets;
    }

    /// <summary>No traffic but what the test places.</summary>
    public Streets Empty()
    {
        Traffic.FollowSettings = false;
        Traffic.Wanted = 0;
        // The cars a test places stay however far from the bus they are.
        Traffic.VanishBeyond = Traffic.BehindVanish = 1e5f;
        Traffic.Clear();
        return this;
    }

    /// <summary>Nobody on the pavements but the people a test places, wherever they are.</summary>
    public PavementWalkers NoStrollers()
    {
        var walkers = Engine.Scenes.FindFirst<PavementWalkers>()!;
        walkers.FollowSettings = false;
        walkers.Wanted = walkers.Pool.Count;
        walkers.SpawnFar = 0;
        walkers.VanishBeyond = walkers.BehindVanish = 1e5f;
        walkers.Clear();
        return walkers;
    }

    /// <summary>The city's lane from junction (i, j) to its neighbour.</summary>
    public Lane CityLane((int I, int J) from, (int I, int J) to)
    {
        const int lines = 9;
        var roads = Traffic.Network.Roads;
        return Traffic.Network.LaneOf(roads.EdgeOf(from.I * lines + from.J, to.I * lines + to.J));
    }

    /// <summary>The bus standing still on a lane, its middle <paramref name="along"/> metres from the lane's start.</summary>
    public void PlaceBus(Lane lane, float along)
    {
        Body.Place(lane.PointAt(along) + new Vector3(0, 0.05f, 0), World.RoadPose.Facing(lane.Direction));
        Bus.SetInput(new DriveInput(0, 1, 0));
        Engine.Run(30);
    }

    public void Seconds(double s) => Engine.RunSeconds(s);

    /// <summary>
    /// Drive the bus straight on at about <paramref name="kmh"/> until <paramref name="done"/> holds
    /// (false when <paramref name="maxSeconds"/> ran out first), then brake.
    /// </summary>
    public bool Cruise(float kmh, Func<bool> done, double maxSeconds)
    {
        var held = Engine.RunUntil(() =>
        {
            if (done()) return true;
            var v = Bus.SpeedKmh;
            Bus.SetInput(v < kmh - 0.5f ? new DriveInput(0.5f, 0, 0) : v > kmh + 1f ? new DriveInput(0, 0.3f, 0) : new DriveInput(0.1f, 0, 0));
            return false;
        }, (int)(maxSeconds * 60));
        Bus.SetInput(new DriveInput(0, 1, 0));
        return held;
    }

    /// <summary>Where the bus's front is along <paramref name="lane"/>, in the lane's metres.</summary>
    public float BusFront(Lane lane) => Vector3.Dot(Bus.Transform.Position - lane.Origin, lane.Direction) + Bus.Spec.Length / 2;

    /// <summary>The light at the end of <paramref name="lane"/> turned red for it: the cross street's green has just begun.</summary>
    public static JunctionSignal RedFor(Lane lane)
    {
        var signal = lane.Signal ?? throw new InvalidOperationException($"{lane} ends at no light");
        signal.Restart(lane.SignalGroup ^ 1);
        return signal;
    }

    /// <summary>The signal heads at the junctions, each with the light it shows and its lamp.</summary>
    public IReadOnlyList<SignalHead> Heads => Traffic.Presentation!.Heads;

    public float BusRear(Lane lane) => Vector3.Dot(Bus.Transform.Position - lane.Origin, lane.Direction) - Bus.Spec.Length / 2;
}
