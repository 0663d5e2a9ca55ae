using BenchmarkDotNet.Attributes;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Traffic;

namespace BusMission.Bench;

/// <summary>
/// One frame of each mode as the game runs it: built through the bootstrap on a memory store,
/// headless, level 0, with the autopilot driving, stepped well past start-up. Each iteration
/// starts the level again, so the measured frames stay inside the level (its end would load the
/// next one and put a scene build among the frames).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1200, 1)]
public class GameplayBenchmarks
{
    private GameEngine _engine = null!;

    public static IEnumerable<string> Modes => GameMode.All.Select(m => m.Scene);

    [ParamsSource(nameof(Modes))]
    public string Mode { get; set; } = GameMode.City.Scene;

    [GlobalSetup]
    public void Setup()
    {
        var options = new GameOptions { Traffic = TrafficDensity.Off, StartScene = Mode, Level = 0, Headless = true, Autoplay = true };
        _engine = GameBootstrap.Create(options, new MemoryStore(), new DebugLog());
        GameBootstrap.Start(_engine, options);
        _engine.Step(1f / 60);
    }

    [IterationSetup]
    public void StartLevel()
    {
        _engine.Scenes.Load(Mode);
        QuietAutopilot();
        // Past the first frames, pool growth and the bus pulling away.
        for (var i = 0; i < 300; i++) _engine.Step(1f / 60);
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60);

    private void QuietAutopilot()
    {
        _engine.Step(1f / 60);
        var pilot = _engine.Scenes.FindFirst<Game.Autopilot.Autopilot>();
        if (pilot is not null) pilot.Report = _ => { };
    }
}
