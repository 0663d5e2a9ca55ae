namespace BusMission.Bench;

/// <summary>
/// Hunting stray allocations: plays the steady driving stretch of the allocation figure
/// (level 0, 10 s from 5 s in, the route line's step left out) and prints each frame that
/// allocated, with its time and bytes, so a periodic cost shows by its rhythm.
/// </summary>
public static class AllocationProbe
{
    public static void Run(string mode)
    {
        var drive = new GameplayBenchmarks { Mode = mode };
        drive.Setup();

        for (var round = 0; round < 2; round++)
        {
            drive.StartLevel();
            drive.Engine.Scenes.FindFirst<Game.Mission.GpsHandler>()!.Enabled = false;
            for (var i = 0; i < 600; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var version = drive.Engine.StructureVersion;
                drive.Frame();
                var changed = drive.Engine.StructureVersion != version;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (bytes > 0)
                {
                    Console.WriteLine($"round {round} frame {i} (scene time {drive.Engine.Time.SceneTime:0.00} s): {bytes} B{(changed ? ", the scene changed" : "")}");
                }
            }
        }
    }
}
