using BenchmarkDotNet.Attributes;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;

namespace BusMission.Bench;

/// <summary>The start of a gameplay scene, from the load request to the end of its first frame, and one frame of driving.</summary>
[MemoryDiagnoser]
public class SceneBenchmarks
{
    private GameEngine _engine = null!;
    private GameEngine _running = null!;

    [Params("Gameplay", "Gameplay1", "Gameplay2")]
    public string Scene { get; set; } = "Gameplay1";

    [GlobalSetup]
    public void Setup()
    {
        var options = new GameOptions { StartScene = "Loading", Headless = true };
        _engine = GameBootstrap.Create(options, new MemoryStore(), new DebugLog());
        GameBootstrap.Start(_engine, options);
        _engine.Step(1f / 60);
        // Content files are read once per run; warm them like the loading screen does.
        _engine.Scenes.Load(Scene);
        _engine.Step(1f / 60);
        _running = GameBootstrap.Create(options with { StartScene = Scene, Autoplay = true }, new MemoryStore(), new DebugLog());
        GameBootstrap.Start(_running, options with { StartScene = Scene });
        for (var i = 0; i < 120; i++) _running.Step(1f / 60);
    }

    [Benchmark]
    public void LoadToFirstFrame()
    {
        _engine.Scenes.Load(Scene);
        _engine.Step(1f / 60);
    }

    [Benchmark]
    public void DrivingFrame() => _running.Step(1f / 60);
}
