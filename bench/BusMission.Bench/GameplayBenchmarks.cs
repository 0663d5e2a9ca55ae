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

    public static IEnumerable<string> Modes => GameModes.Shipped.Select(m => m.Scene);

    [ParamsSource(nameof(Modes))]
    public string Mode { get; set; } = GameMode.City.Scene;

    /// <summary>The streets of the drive: empty for the benchmark, busier for the figures that ask.</summary>
    public TrafficDensity Traffic { get; set; } = TrafficDensity.Off;

    [GlobalSetup]
    public void Setup()
    {
        var options = new GameOptions { Traffic = Traffic, StartScene = Mode, Level = 0, Headless = true, Autoplay = true };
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

    internal GameEngine Engine => _engine;

    private void QuietAutopilot()
    {
        _engine.Step(1f / 60);
        var pilot = _engine.Scenes.FindFirst<Game.Autopilot.Autopilot>();
        if (pilot is not null) pilot.Report = _ => { };
    }
}

/// <summary>
/// One frame of each mode while the passengers board: level 0 played by the autopilot up to
/// the moment the bus stands frozen at the stop, then frames of the boarding itself.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(240, 1)]
public class BoardingBenchmarks
{
    private GameEngine _engine = null!;

    [Params("Gameplay1", "Gameplay2")]
    public string Mode { get; set; } = "Gameplay1";

    [GlobalSetup]
    public void Setup()
    {
        var options = new GameOptions { Traffic = TrafficDensity.Off, StartScene = Mode, Level = 0, Headless = true, Autoplay = true };
        _engine = GameBootstrap.Create(options, new MemoryStore(), new DebugLog());
        GameBootstrap.Start(_engine, options);
        _engine.Step(1f / 60);
    }

    [IterationSetup]
    public void ReachTheStop()
    {
        _engine.Scenes.Load(Mode);
        _engine.Step(1f / 60);
        var pilot = _engine.Scenes.FindFirst<Game.Autopilot.Autopilot>();
        if (pilot is not null) pilot.Report = _ => { };
        var bus = pilot?.Bus?.GetComponent<Engine.Physics.RigidBody>();
        if (!_engine.RunUntil(() => bus is { IsKinematic: true }, 60 * 120))
            throw new InvalidOperationException($"{Mode}: the bus did not reach the stop");
        // Past the first frames of the boarding (walkers plan their way to the door).
        for (var i = 0; i < 30; i++) _engine.Step(1f / 60);
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60);

    internal GameEngine Engine => _engine;
}

