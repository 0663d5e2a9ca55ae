using System.Diagnostics.Tracing;

namespace BusMission.Bench;

/// <summary>Names what a steady frame allocates (the runtime's sampled allocation events), for hunting stray allocations.</summary>
public sealed class AllocationProbe : EventListener
{
    private readonly Dictionary<string, long> _types = new();
    private bool _on;

    public static void Run(string mode)
    {
        using var probe = new AllocationProbe();
        var drive = new GameplayBenchmarks { Mode = mode };
        drive.Setup();
        var line = drive.Engine.Scenes.FindFirst<Game.Mission.GpsHandler>();
        for (var round = 0; round < 40; round++)
        {
            drive.StartLevel();
            drive.Engine.Scenes.FindFirst<Game.Mission.GpsHandler>()!.Enabled = false;
            probe._on = true;
            for (var i = 0; i < 1200; i++) drive.Frame();
            probe._on = false;
        }
        _ = line;
        foreach (var (type, n) in probe._types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"{n,6} x ~100 KB sampled: {type}");
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!_on || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.PayloadNames is null) return;
        var i = eventData.PayloadNames.IndexOf("TypeName");
        var name = i >= 0 ? eventData.Payload?[i]?.ToString() ?? "?" : "?";
        lock (_types) _types[name] = _types.GetValueOrDefault(name) + 1;
    }
}
