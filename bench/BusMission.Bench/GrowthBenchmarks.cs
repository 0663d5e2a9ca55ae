using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Content;
using BusMission.Game.Scenes;
using BusMission.Game.Scenes.World;

namespace BusMission.Bench;

/// <summary>
/// Costs that must grow in step with what a scene holds: the city frame with more and more
/// walkers on its pavements (each a navigation agent with a trigger box, walking to and fro),
/// and the navigation-mesh build of the city at 1×, 2.25× and 4× its area.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(600, 1)]
public class WalkerBenchmarks
{
    private GameEngine _engine = null!;
    private readonly List<(Engine.Navigation.NavAgent Agent, Vector3 A, Vector3 B)> _walkers = new();

    [Params(0, 100, 200, 400, 800)]
    public int Walkers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var options = new GameOptions { StartScene = "Gameplay1", Level = 0, Headless = true };
        _engine = GameBootstrap.Create(options, new MemoryStore(), new DebugLog());
        GameBootstrap.Start(_engine, options);
        _engine.Step(1f / 60);
        var scene = _engine.Scenes.Active;
        var mesh = _engine.Navigation.Mesh!;
        var rng = new Random(11);
        for (var i = 0; i < Walkers; i++)
        {
            var a = PavementPoint(mesh, rng);
            var b = PavementPoint(mesh, rng);
            var w = WalkerFactory.Create(scene, "Crowd" + i, a, 0, 3000 + i, agentEnabled: true, animatorEnabled: true);
            var agent = w.GetComponent<Engine.Navigation.NavAgent>()!;
            agent.IsStopped = false;
            agent.SetDestination(b);
            _walkers.Add((agent, a, b));
        }
        // Past start-up, first plans and pool growth.
        for (var i = 0; i < 240; i++) Frame();
    }

    /// <summary>A point on the walkable ground of the middle of the city.</summary>
    private static Vector3 PavementPoint(NavMesh mesh, Random rng)
    {
        for (var tries = 0; ; tries++)
        {
            var p = new Vector3((float)(rng.NextDouble() - 0.5) * 500, 0, (float)(rng.NextDouble() - 0.5) * 500);
            if (mesh.SamplePosition(p, out var on) && (Vector3.DistanceSquared(p, on) < 4 || tries > 50)) return on;
        }
    }

    [Benchmark]
    public void Frame()
    {
        var walkers = _walkers;
        for (var i = 0; i < walkers.Count; i++)
        {
            var (agent, a, b) = walkers[i];
            if (!agent.HasArrived) continue;
            // Turn round and walk back.
            walkers[i] = (agent, b, a);
            agent.SetDestination(a);
        }
        _engine.Step(1f / 60);
    }
}

[MemoryDiagnoser]
public class NavMeshBuildBenchmarks
{
    private NavMeshBuilder _builder = null!;

    /// <summary>City area against the game's city: 1, 2.25 and 4 times (8, 12 and 16 blocks a side).</summary>
    [Params("1x", "2.25x", "4x")]
    public string Area { get; set; } = "1x";

    [GlobalSetup]
    public void Setup()
    {
        var blocks = Area switch { "2.25x" => 12, "4x" => 16, _ => 8 };
        var city = MapLoader.Load("maps/city.json");
        var grid = city.Grid!;
        var map = new MapDefinition
        {
            File = city.File,
            Name = city.Name,
            Seed = city.Seed,
            MinStoreys = city.MinStoreys,
            MaxStoreys = city.MaxStoreys,
            Palette = city.Palette,
            Grid = grid with { Lines = blocks + 1 },
        };
        var engine = new GameEngine();
        engine.Scenes.Register("City", scene =>
        {
            _builder = new NavMeshBuilder();
            CityWorld.Build(scene, map, _builder);
        });
        engine.Scenes.LoadNow("City");
        var mesh = _builder.Build();
        Console.WriteLine($"// {Area}: {_builder.Polygons.Count} areas, {mesh.Polygons.Count} polygons, {mesh.PortalCount} portals");
    }

    [Benchmark]
    public NavMesh Build() => _builder.Build();
}
