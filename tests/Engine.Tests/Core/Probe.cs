using BusMission.Engine.Physics;

namespace BusMission.Engine.Tests;

/// <summary>A component that records the steps the engine runs on it.</summary>
public sealed class Probe : Component
{
    public static List<string> Journal { get; } = new();
    public string Id { get; set; } = "";
    public int Frames { get; set; }
    public int LateFrames { get; set; }
    public int PhysicsSteps { get; set; }
    public List<string> Triggers { get; } = new();

    private void Note(string step) => Journal.Add($"{Id}:{step}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnDisable() => Note("disable");
    protected override void OnStart() => Note("start");
    protected override void OnFrame() { if (Frames++ == 0) Note("frame"); }
    protected override void OnLateFrame() => LateFrames++;
    protected override void OnPhysicsStep() => PhysicsSteps++;
    protected override void OnTriggerEnter(Collider other) => Triggers.Add(other.Object.Name);
}

public sealed class Thrower : Component
{
    protected override void OnFrame() => throw new InvalidOperationException("boom");
}

public static class TestEngine
{
    /// <summary>An engine with one registered scene built by <paramref name="build"/>, loaded.</summary>
    public static GameEngine WithScene(Action<Scene> build, string name = "Test")
    {
        Probe.Journal.Clear();
        var e = new GameEngine();
        e.Log.Enabled = true;
        e.Log.Capture = true;
        e.Scenes.Register(name, build);
        e.Scenes.Register("Other", _ => { });
        e.Scenes.LoadNow(name);
        return e;
    }
}
