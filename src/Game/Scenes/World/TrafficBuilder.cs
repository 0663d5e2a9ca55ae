using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Audio;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Game.Settings;
using BusMission.Game.Traffic;
using BusMission.Game.World;
using BusMission.Vehicles;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// Puts the traffic into a driving scene as the mode's profile has it: the lanes of the map's road
/// graph, lights on poles at the junctions (where the profile has lights), the zebra crossings, the
/// pool of cars and people, and the voices the cars honk and knock with. With the traffic off it
/// builds nothing at all.
/// </summary>
public static class TrafficBuilder
{
    /// <summary>
    /// The traffic of the scene, or null when the settings (or the command line) say off. What
    /// stands on the pavements (the light poles) goes into <paramref name="nav"/>, still to be built.
    /// <paramref name="profile"/> is the mode's: its pools, lanes, lights and ring.
    /// </summary>
    public static TrafficSystem? Build(Scene scene, WorldMap world, BusRig bus, NavMeshBuilder nav, TrafficProfile profile, IReadOnlyList<LevelSite>? sites = null, Func<int>? levelIndex = null)
    {
        var density = SettingsService.Of(scene.Engine).Traffic;
        if (density == TrafficDensity.Off) return null;
        var root = scene.CreateObject("Traffic");
        var network = profile.Lanes(world);

        var seed = scene.Engine.Service<TrafficRun>().Seed ?? world.Definition.Seed;
        var traffic = root.Add(new TrafficSystem
        {
            Network = network,
            Bus = bus.Root,
            BusControl = bus.Controller,
            BusSize = new Vector2(bus.Controller.Spec.Length, bus.Controller.Spec.Width),
            Wanted = profile.CarsAt(density),
            Profile = profile,
            LevelIndex = levelIndex,
            Seed = seed,
            SpawnNear = profile.SpawnNear,
            SpawnFar = profile.SpawnFar,
            VanishBeyond = profile.VanishBeyond,
            BehindVanish = profile.BehindVanish,
        });
        var presentation = root.Add(new TrafficPresentation { Traffic = traffic });
        traffic.Presentation = presentation;
        if (sites is not null)
            foreach (var s in sites) traffic.Marks.Add(new[] { s.Start.Position, s.StopMark.Transform.Position, s.DropStop.Transform.Position });

        foreach (var (node, neighbour) in world.CrossingArms)
            network.AddCrossing(node, neighbour, WorldMap.CrossingFrom, WorldMap.CrossingTo, world.StreetWidth);
        if (profile.Lights) Lights(scene, root, world, network, traffic, presentation, nav);
        foreach (var lane in network.Lanes)
            lane.StopAt = lane.CrossingAtEnd is { } c ? c.From - 0.6f : lane.End - 0.5f;

        // The pool, as large as the busiest setting keeps on the roads, so a change in the settings needs no new cars.
        var rng = new Random(world.Definition.Seed + 11);
        var pool = scene.CreateObject("TrafficPool", root);
        var size = profile.CarsAt(TrafficDensity.Busy);
        for (var i = 0; i < size; i++)
            traffic.Pool.Add(CarLooks.Build(scene, pool, $"TrafficCar{i}", profile.Mix[i % profile.Mix.Count], rng));

        for (var i = 0; i < 3; i++)
        {
            var voice = scene.CreateObject($"TrafficVoice{i}", root);
            presentation.Voices.Add(voice.Add(new AudioSource { Spatial = true, NearDistance = 12f, Trim = 0.75f }));
        }

        Walkers(scene, root, world, traffic, profile, seed);
        return traffic;
    }

    /// <summary>The pavements' people: the passengers' looks and walk, as many as the busiest setting keeps out.</summary>
    private static void Walkers(Scene scene, SceneObject root, WorldMap world, TrafficSystem traffic, TrafficProfile profile, int seed)
    {
        var walkers = root.Add(new PavementWalkers
        {
            Traffic = traffic,
            Profile = profile,
            StrollPoints = world.StrollPoints,
            Seed = seed + 17,
            SpawnFar = profile.WalkerSpawnFar,
            VanishBeyond = profile.WalkerVanishBeyond,
            BehindVanish = profile.WalkerBehindVanish,
        });
        traffic.Walkers = walkers;
        var settings = SettingsService.Of(scene.Engine);
        walkers.Wanted = settings.Current.People ? profile.WalkersAt(settings.Traffic) : 0;
        var people = scene.CreateObject("People", root);
        var rng = new Random(world.Definition.Seed + 23);
        var size = profile.WalkersAt(TrafficDensity.Busy);
        for (var i = 0; i < size; i++)
        {
            var w = WalkerFactory.Create(scene, $"Stroller{i}", new Vector3(i * 4f, -5200f, 0), 0, 4000 + i, people, agentEnabled: true, animatorEnabled: true);
            // No trigger of the mission hears them.
            w.GetComponent<BoxCollider>()!.Enabled = false;
            var agent = w.GetComponent<NavAgent>()!;
            agent.Filter = walkers.Filter;
            PavementWalkers.Configure(agent);
            var animator = w.GetComponent<Animator>()!;
            animator.SetBool("walk", true);
            walkers.Pool.Add(new Walker { Root = w, Agent = agent, Animator = animator, Cycle = w.GetComponent<WalkCycle>()!, Speed = agent.Speed * (0.85f + (float)rng.NextDouble() * 0.2f) });
        }
    }

    /// <summary>Lights at every junction of three or four streets: a pole with a head at the kerb of each approach.</summary>
    private static void Lights(Scene scene, SceneObject root, WorldMap world, LaneNetwork network, TrafficSystem traffic, TrafficPresentation presentation, NavMeshBuilder nav)
    {
        var roads = world.Roads;
        var poles = scene.CreateObject("TrafficLights", root);
        var rng = new Random(world.Definition.Seed + 5);
        for (var node = 0; node < roads.Nodes.Count; node++)
        {
            if (roads.Leaving(node).Count < 3) continue;
            var signal = new JunctionSignal(node, roads.Nodes[node], rng.Next(2), (float)rng.NextDouble() * 40f, roads.SpeedLimit, world.StreetWidth);
            traffic.Signals.Add(signal);
            foreach (var lane in network.Lanes)
            {
                if (lane.To != node) continue;
                lane.Signal = signal;
                lane.SignalGroup = MathF.Abs(lane.Direction.X) > MathF.Abs(lane.Direction.Z) ? 0 : 1;
            }
        }
        foreach (var c in network.Crossings)
        {
            var signal = traffic.Signals.FirstOrDefault(s => s.Node == c.Node);
            c.Signal = signal;
            c.CarGroup = MathF.Abs(c.Along.X) > MathF.Abs(c.Along.Z) ? 0 : 1;
        }
        // A walk signal at each kerb of a crossing with lights, beside the zebra (its landing stays
        // free), facing the people waiting over the street.
        foreach (var c in network.Crossings)
        {
            if (c.Signal is null) continue;
            foreach (var side in new[] { -1f, 1f })
            {
                var foot = c.Centre + c.Across * (side * (c.Width / 2 + 0.35f)) + c.Along * (c.Depth / 2 + 0.6f);
                presentation.WalkHeads.Add(WalkSignal(scene, poles, foot + new Vector3(0, 0.15f, 0), c.Across * -side, c));
                nav.AddRectangle(foot, new Vector2(0.5f, 0.5f), area: NavAreas.Blocked);
            }
        }
        var kerb = world.StreetWidth / 2 - world.Roads.LaneOffset;
        foreach (var lane in network.Lanes)
        {
            if (lane.Signal is null) continue;
            // Behind the stop line, clear of the crossing, on the pavement by the kerb; and back from
            // the corner, which a bus turning right sweeps (the pole is solid).
            var stop = lane.CrossingAtEnd is { } ce ? ce.From - 0.6f : lane.End - 0.5f;
            var foot = lane.PointAt(MathF.Min(stop - 0.6f, lane.Length - SignalBack)) + lane.Right * (kerb + 1f);
            presentation.Heads.Add(Head(scene, poles, foot + new Vector3(0, 0.15f, 0), lane.Direction, lane.Signal, lane.SignalGroup));
            nav.AddRectangle(foot, new Vector2(0.6f, 0.6f), area: NavAreas.Blocked);
        }
    }

    /// <summary>A walk signal on a short pole, its lamp towards <paramref name="facing"/>.</summary>
    private static WalkHead WalkSignal(Scene scene, SceneObject parent, Vector3 foot, Vector3 facing, Crossing crossing)
    {
        var head = scene.CreateObject("WalkSignal", parent);
        head.Transform.LocalPosition = foot;
        head.Transform.LocalRotation = RoadPose.Facing(facing);
        Shapes.Add(scene, head, "WalkPole", MeshShape.Cylinder, new Vector3(0, 1.15f, 0), new Vector3(0.1f, 2.3f, 0.1f), Color.FromHex("#4A4F55"), isStatic: true);
        Shapes.Add(scene, head, "WalkHousing", MeshShape.Box, new Vector3(0, 2.25f, 0), new Vector3(0.3f, 0.38f, 0.2f), Color.FromHex("#24272B"), isStatic: true);
        var lamp = Shapes.Add(scene, head, "WalkLamp", MeshShape.Box, new Vector3(0, 2.25f, -0.11f), new Vector3(0.2f, 0.26f, 0.03f), Color.FromHex("#282E2A"));
        lamp.Unlit = true;
        return new WalkHead(crossing, lamp);
    }

    /// <summary>Least distance (m) of a signal pole from the middle of its junction: out of the way of a bus turning right.</summary>
    private const float SignalBack = 12.5f;

    /// <summary>A signal head on a pole, facing the cars that come along <paramref name="approach"/>.</summary>
    private static SignalHead Head(Scene scene, SceneObject parent, Vector3 foot, Vector3 approach, JunctionSignal signal, int group)
    {
        var head = scene.CreateObject("SignalHead", parent);
        head.Transform.LocalPosition = foot;
        head.Transform.LocalRotation = RoadPose.Facing(-approach);
        // The driving cameras look through the pole.
        head.Add(new ViewObstacle { Radius = 0.35f, Height = 3.9f });
        var dark = Color.FromHex("#24272B");
        var pole = Shapes.Add(scene, head, "SignalPole", MeshShape.Cylinder, new Vector3(0, 1.7f, 0), new Vector3(0.14f, 3.4f, 0.14f), Color.FromHex("#4A4F55"), isStatic: true);
        pole.Object.Add(new BoxCollider { Size = pole.Size });
        Shapes.Add(scene, head, "SignalHousing", MeshShape.Box, new Vector3(0, 3.25f, -0.05f), new Vector3(0.4f, 1.1f, 0.3f), dark, isStatic: true);
        Shapes.Add(scene, head, "SignalBoard", MeshShape.Box, new Vector3(0, 3.25f, 0.12f), new Vector3(0.62f, 1.3f, 0.04f), Color.FromHex("#1A1C1F"), isStatic: true);
        var lamp = Shapes.Add(scene, head, "SignalLamp", MeshShape.Box, new Vector3(0, 3.25f, -0.22f), new Vector3(0.26f, 0.26f, 0.05f), new Color(255, 46, 34));
        lamp.Unlit = true;
        return new SignalHead(signal, group, lamp);
    }
}
