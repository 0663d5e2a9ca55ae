using BenchmarkDotNet.Attributes;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Traffic;

namespace BusMission.Bench;

/// <summary>
/// The city's headless gameplay frame with the autopilot driving level 4 across town, with the
/// streets empty and with busy traffic: cars, lights and people on the pavements. Each iteration
/// starts the level again and steps past the first seconds, so the frames measured are the
/// driving ones with the streets filled.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(240, 1)]
public class TrafficBenchmarks
{
    private GameEngine _engine = null!;

    [Params(TrafficDensity.Off, TrafficDensity.Busy)]
    public TrafficDensity Traffic { get; set; } = TrafficDensity.Busy;

    public const int Level = 4;

    [GlobalSetup]
    public void Setup()
    {
        var options = new GameOptions { Traffic = Traffic, StartScene = GameMode.City.Scene, Level = Level, Headless = true, Autoplay = true };
        _engine = GameBootstrap.Create(options, new MemoryStore(), new DebugLog());
        GameBootstrap.Start(_engine, options);
        _engine.Step(1f / 60);
    }

    [IterationSetup]
    public void StartStretch()
    {
        _engine.Scenes.Load(GameMode.City.Scene);
        _engine.Step(1f / 60);
        var pilot = _engine.Scenes.FindFirst<Game.Autopilot.Autopilot>();
        if (pilot is not null) pilot.Report = _ => { };
        // Past the start: the streets filled, the bus under way.
        for (var i = 0; i < 240; i++) _engine.Step(1f / 60);
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60);

    internal GameEngine Engine => _engine;

    /// <summary>Cars and people within <paramref name="metres"/> of the bus now.</summary>
    internal (int Cars, int People) Near(float metres)
    {
        var t = _engine.Scenes.FindFirst<TrafficSystem>();
        if (t is null) return (0, 0);
        var bus = t.BusPosition;
        var cars = t.Active.Count(c => System.Numerics.Vector3.Distance(c.Position, bus) < metres);
        var people = t.Walkers?.Active.Count(w => System.Numerics.Vector3.Distance(w.Position, bus) < metres) ?? 0;
        return (cars, people);
    }
}
