using BenchmarkDotNet.Attributes;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Traffic;

namespace BusMission.Bench;

/// <summary>The start of each gameplay scene: from the load request to the end of its first frame.</summary>
[MemoryDiagnoser]
public class SceneBuildBenchmarks
{
    private GameEngine _engine = null!;

    public static IEnumerable<string> Scenes => GameModes.Shipped.Select(m => m.Scene).Prepend("Gameplay");

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = GameMode.City.Scene;

    [GlobalSetup]
    public void Setup()
    {
        var options = new GameOptions { Traffic = TrafficDensity.Off, StartScene = "Loading", Headless = true };
        _engine = GameBootstrap.Create(options, new MemoryStore(), new DebugLog());
        GameBootstrap.Start(_engine, options);
        _engine.Step(1f / 60);
        // Content files are read once per run, as the loading screen does before the first level.
        _engine.Scenes.Load(Scene);
        _engine.Step(1f / 60);
    }

    [Benchmark]
    public void LoadToFirstFrame()
    {
        _engine.Scenes.Load(Scene);
        _engine.Step(1f / 60);
    }
}
