namespace BusMission.Bench;

/// <summary>
/// Hunting stray allocations: plays the steady driving stretch of the allocation figure
/// (level 0, 10 s from 5 s in, the route line's step included) and prints each frame that
/// allocated, with its time and bytes, so a periodic cost shows by its rhythm.
/// </summary>
public static class AllocationProbe
{
    /// <summary>The same over the busy city's stretch of the traffic figure.</summary>
    public static void Traffic(Game.Traffic.TrafficDensity density = Game.Traffic.TrafficDensity.Busy)
    {
        var busy = new TrafficBenchmarks { Traffic = density };
        busy.Setup();
        Probe(busy.StartStretch, busy.Engine, busy.Frame);
    }

    public static void Run(string mode, Game.Traffic.TrafficDensity traffic = Game.Traffic.TrafficDensity.Off)
    {
        var drive = new GameplayBenchmarks { Mode = mode, Traffic = traffic };
        drive.Setup();
        Probe(drive.StartLevel, drive.Engine, drive.Frame);
    }

    private static void Probe(Action start, Engine.GameEngine engine, Action frame)
    {
        for (var round = 0; round < 2; round++)
        {
            start();
            for (var i = 0; i < 600; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var version = engine.StructureVersion;
                frame();
                var changed = engine.StructureVersion != version;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes > 0)
                    Console.WriteLine($"round {round} frame {i} (scene time {engine.Time.SceneTime:0.00} s): {bytes} B{(changed ? ", the scene changed" : "")}");
            }
        }
    }
}
