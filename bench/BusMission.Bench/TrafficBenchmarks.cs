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

/// <summary>
/// The traffic's cost as it grows: city level 0 with the bus standing at its start, no people, and
/// 0 to 160 cars kept on the roads round it (the pool grown past the busiest setting's for it).
/// Each frame is one physics step of 0.02 s, so the step's cost is what grows.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(600, 1)]
public class TrafficGrowthBenchmarks
{
    private GameEngine _engine = null!;

    [Params(0, 40, 80, 160)]
    public int Cars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var options = new GameOptions { Traffic = TrafficDensity.Busy, StartScene = GameMode.City.Scene, Level = 0, Headless = true, FixedFrameTime = 0.02f };
        _engine = GameBootstrap.Create(options, new MemoryStore(), new DebugLog());
        GameBootstrap.Start(_engine, options);
        _engine.Step(0.02f);
        var traffic = _engine.Scenes.FindFirst<TrafficSystem>()!;
        if (traffic.Walkers is { } walkers)
        {
            walkers.FollowSettings = false;
            walkers.Wanted = 0;
        }
        traffic.FollowSettings = false;
        var pool = traffic.Pool[0].Root.Transform.Parent!.Object;
        var rng = new Random(5);
        for (var i = traffic.Pool.Count; i < Cars; i++)
            traffic.Pool.Add(Game.Scenes.World.CarLooks.Build(_engine.Scenes.Active, pool, $"TrafficCar{i}", TrafficProfile.City.Mix[i % TrafficProfile.City.Mix.Count], rng));
        traffic.Wanted = Cars;
        // The streets filled and settled.
        for (var i = 0; i < 50 * 20; i++) Frame();
    }

    [Benchmark]
    public void Frame() => _engine.Step(0.02f);

    /// <summary>Cars on the roads now.</summary>
    internal int Active => _engine.Scenes.FindFirst<TrafficSystem>()?.Active.Count ?? 0;
}
