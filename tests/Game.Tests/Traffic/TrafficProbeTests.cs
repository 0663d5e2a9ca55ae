/*
 * Runs two scenes headless in busy traffic and writes figures about the cars to the test output.
 * It makes no assertions: the numbers are there to be read, and only an exception that escapes
 * fails a case. Probe starts the engine, listens for spawned and knocked cars, steps through two
 * minutes, and then lists the cars that stand still and the exceptions the log caught.
 */
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game.Traffic;

namespace BusMission.Game.Tests.Traffic;

public class TrafficProbeTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public TrafficProbeTests(Xunit.Abstractions.ITestOutputHelper o) => _out = o;

    [Theory]
    [InlineData("Gameplay1", TrafficDensity.Busy)]
    [InlineData("Gameplay2", TrafficDensity.Busy)]
    public void Probe(string scene, TrafficDensity density)
    {
        var options = new GameOptions { StartScene = scene, Level = 0, Headless = true, Traffic = density };
        var log = new DebugLog { Capture = true };
        var engine = GameBootstrap.Create(options, new MemoryStore(), log);
        GameBootstrap.Start(engine, options);
        engine.Run(3);
        var t = engine.Scenes.FindFirst<TrafficSystem>()!;
        _out.WriteLine($"lanes {t.Network.Lanes.Count} pool {t.Pool.Count} wanted {t.Wanted} long {t.Network.Lanes.Count(l => l.StopAt - l.Start > 24)} bus {t.Bus!.Transform.Position}");
        foreach (var l in t.Network.Lanes.Take(6)) _out.WriteLine($"  {l} len {l.Length} start {l.Start} end {l.End} stop {l.StopAt}");
        var spawns = 0; var knocks = 0;
        // Hooked up after the scene has already run, so cars that came during the start are
        // missing from the spawn count.
        t.Spawned += _ => spawns++;
        t.Knocked += (c, v) => { knocks++; _out.WriteLine($"knock at {engine.Time.SceneTime:0.0}: {c} closing {v:0.0} limit {c.LimitedBy} pos {c.Position} bus {t.Bus!.Transform.Position}"); };
        var overlaps = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (var f = 0; f < 60 * 120; f++)
        {
            engine.Step(1f / 60);
            // Pairs are compared on one step in thirty, twice a second. The count is of sightings,
            // not of pairs: two cars that overlap for two seconds add about four.
            if (f % 30 != 0) continue;
            var a = t.Active;
            for (var i = 0; i < a.Count; i++)
                for (var j = i + 1; j < a.Count; j++)
                    if (Footprints.Overlap(a[i].Position2(), a[i].Heading2(), a[i].Half, a[i].Width / 2, a[j].Position2(), a[j].Heading2(), a[j].Half, a[j].Width / 2))
                    { overlaps++; if (overlaps < 5) _out.WriteLine($"overlap {a[i]} {a[i].Kind} {a[i].Position2()} | {a[j]} {a[j].Kind} {a[j].Position2()} at {engine.Time.SceneTime}"); }
        }
        _out.WriteLine($"{sw.ElapsedMilliseconds} ms; active {t.Active.Count}; spawns {spawns}; knocks {knocks}; overlaps {overlaps}");
        foreach (var g in t.Active.GroupBy(c => c.LimitedBy)) _out.WriteLine($"  {g.Key}: {g.Count()} (still {g.Count(c => c.Speed < 0.3f)})");
        foreach (var c in t.Active.Where(c => c.Speed < 0.3f).Take(10)) _out.WriteLine("  " + c);
        foreach (var e in log.Exceptions) _out.WriteLine(e);
    }
}

internal static class CarProbe
{
    public static System.Numerics.Vector3 Position2(this TrafficCar c) => c.Root.Transform.Position;
    /// <summary>
    /// The height is dropped before normalising, so a car on a slope still gives a level heading of
    /// length one.
    /// </summary>
    public static System.Numerics.Vector3 Heading2(this TrafficCar c) { var f = c.Root.Transform.Forward; f.Y = 0; return System.Numerics.Vector3.Normalize(f); }
}
