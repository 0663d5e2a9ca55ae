/*
 * Test components that make the engine's calls visible. A probe writes its lifecycle steps as
 * "id:step" to a journal fetched as an engine service, so probes of one engine share a single
 * ordered list, while frames, physics steps and triggers are kept on the probe itself. The thrower
 * fails in each frame to exercise error handling.
 */
using BusMission.Engine.Physics;

namespace BusMission.Engine.Tests;

/// <summary>A component that records the steps the engine runs on it.</summary>
public sealed class Probe : Component
{
    /// <summary>The steps run on every probe of an engine, in order.</summary>
    public static List<string> JournalOf(GameEngine e) => e.Service<ProbeJournal>().Steps;

    public string Id { get; set; } = "";
    public int Frames { get; set; }
    public int LateFrames { get; set; }
    public int PhysicsSteps { get; set; }
    public List<string> Triggers { get; } = new();

    private void Note(string step) => JournalOf(Engine).Add($"{Id}:{step}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnDisable() => Note("disable");
    protected override void OnStart() => Note("start");
    /// <summary>
    /// Only the first frame is journalled, so expected lists stay the same length however many
    /// frames run.
    /// </summary>
    protected override void OnFrame() { if (Frames++ == 0) Note("frame"); }
    protected override void OnLateFrame() => LateFrames++;
    protected override void OnPhysicsStep() => PhysicsSteps++;
    protected override void OnTriggerEnter(Collider other) => Triggers.Add(other.Object.Name);
}

public sealed class Thrower : Component
{
    protected override void OnFrame() => throw new InvalidOperationException("boom");
}

public sealed class ProbeJournal
{
    public List<string> Steps { get; } = new();
}
