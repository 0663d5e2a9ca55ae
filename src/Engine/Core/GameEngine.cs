using BusMission.Engine.Audio;
using BusMission.Engine.Input;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;

namespace BusMission.Engine;

/// <summary>
/// One engine instance: its clock, scenes, components, timed sequences, physics, navigation,
/// UI, audio, input, store and services. Everything runs on the thread that calls <see cref="Step"/>.
/// </summary>
public sealed class GameEngine
{
    private readonly Dictionary<Type, object> _services = new();

    public GameEngine(IKeyValueStore? store = null, DebugLog? log = null)
    {
        Log = log ?? new DebugLog();
        Store = store ?? new MemoryStore();
        Time = new GameTime();
        Loop = new ComponentLoop(this);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        App = new AppServices(Log);
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationSystem(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Poses = new PoseHistory(Time);
    }

    /// <summary>What sees or sets the frame's outside inputs (a replay's recorder or player); none most of the time.</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>The eye the simulation decides by, taken from the drawing camera once a frame (or fed by a replay).</summary>
    public Rendering.SimulationEye Eye { get; } = new();

    public DebugLog Log { get; }
    public IKeyValueStore Store { get; set; }
    public GameTime Time { get; }
    public ComponentLoop Loop { get; }
    public SequenceRunner Sequences { get; }
    public SceneManager Scenes { get; }
    public AppServices App { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public NavigationSystem Navigation { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }

    /// <summary>Poses of moving things between their last two fixed steps, for drawing them smoothly.</summary>
    public PoseHistory Poses { get; }
    public ClassSlots Slots { get; } = new();

    /// <summary>Raised after every frame's steps (hosts render here; tools inspect state).</summary>
    public event Action? FrameEnded;

    /// <summary>Raised when a scene has ended, before the next one is built.</summary>
    public event Action<Scene>? SceneEnded;

    /// <summary>Raised when a new scene is about to be built.</summary>
    public event Action<Scene>? SceneStarting;

    /// <summary>Per-engine state of packages (vehicle controls, advert networks, …), one per type.</summary>
    public T Service<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _services[typeof(T)] = made;
        return made;
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public bool TryGetService<T>(out T? service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null;
        return false;
    }

    public Scene ActiveScene => Scenes.Active;

    /// <summary>
    /// Bumped whenever what a scene holds changes: objects made or removed, components added,
    /// removed, enabled or disabled, objects switched on or off or moved to another parent,
    /// the scene switched, and draw settings of meshes that are merged. Renderers and the UI
    /// keep their lists while it stays the same.
    /// </summary>
    public int StructureVersion { get; private set; }

    /// <summary>Bumped by a change of any transform that asked to report its changes (<see cref="Transform.ReportsChanges"/>).</summary>
    public int WatchedTransformVersion { get; private set; }

    internal void StructureChanged() => StructureVersion++;

    private long _serials;

    /// <summary>The next object's place in the order of making, counted per engine.</summary>
    internal long NextSerial() => ++_serials;

    internal void WatchedTransformChanged() => WatchedTransformVersion++;

    // Stamps of transform changes: each newer than every one before, within this engine.
    private long _transformClock;

    internal long NextTransformStamp() => ++_transformClock;

    /// <summary>Create an object in the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => Scenes.Active.CreateObject(name, parent);

    /// <summary>Whether a frame is being run now (a scene switched inside a frame, not by <see cref="SceneManager.LoadNow"/>).</summary>
    public bool Stepping { get; private set; }

    /// <summary>Run one frame of <paramref name="deltaSeconds"/> unscaled seconds.</summary>
    public void Step(float deltaSeconds)
    {
        Stepping = true;
        try { RunFrame(deltaSeconds); }
        finally { Stepping = false; }
    }

    private void RunFrame(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        var t = Time;
        t.FrameCount++;

        // 1. Scene switch.
        if (Scenes.SwitchIfRequested())
        {
            t.SceneTime = 0;
            t.Accumulator = 0;
        }

        Tap?.FrameStarting(this, ref deltaSeconds);
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        t.UnscaledDeltaTime = deltaSeconds;
        t.DeltaTime = deltaSeconds * t.TimeScale;
        t.UnscaledTime += deltaSeconds;
        t.Time += t.DeltaTime;
        t.SceneTime += t.DeltaTime;

        // 2. Input, then the UI's pointer and key handling (button handlers run here), then the
        // components' input steps, so what drivers read reaches this frame's physics.
        Input.BeginFrame(deltaSeconds);
        Ui.ProcessInput();
        Loop.RunInput();
        Eye.Take(this);
        Tap?.InputDone(this);

        // 3. Fixed steps.
        if (t.TimeScale > 0)
        {
            t.Accumulator += t.DeltaTime;
            var steps = 0;
            while (t.Accumulator >= t.FixedDeltaTime - 1e-9)
            {
                if (steps++ >= t.MaxStepsPerFrame) { t.Accumulator = 0; break; }
                t.Accumulator -= t.FixedDeltaTime;
                t.InPhysicsStep = true;
                t.PhysicsStepCount++;
                Poses.BeginStep();
                Tap?.PhysicsStepStarting(this);
                Loop.RunPhysicsStep();
                Physics.Step(t.FixedDeltaTime);
                Poses.EndStep();
                t.InPhysicsStep = false;
            }
        }
        Tap?.PhysicsDone(this);

        // 4. Start steps, then per-frame steps.
        Loop.RunStarts();
        Loop.RunFrame();

        // 5. Timed sequences.
        Sequences.Tick();

        // 6. Late per-frame steps.
        Loop.RunLateFrame();
        Audio.EndFrame();
        Loop.Compact();
        FrameEnded?.Invoke();
        Input.EndFrame();

        // 7. The frame's writes reach the disk together, so no operation is torn by a kill.
        Store.Commit();
    }

    /// <summary>
    /// A digest of where everything that moves stands now (every body's pose and velocity, every
    /// navigation agent's place): two runs that differ anywhere give different ones. A replay
    /// checks it against the recording's, a second at a time.
    /// </summary>
    public uint Fingerprint()
    {
        var hash = 2166136261u;
        Physics.Fingerprint(ref hash);
        var agents = Navigation.Agents;
        for (var i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.IsAlive) continue;
            var p = a.Transform.Position;
            Mix(ref hash, p.X, p.Y, p.Z);
        }
        return hash;
    }

    internal static void Mix(ref uint hash, float a, float b, float c)
    {
        hash = (hash ^ BitConverter.SingleToUInt32Bits(a)) * 16777619u;
        hash = (hash ^ BitConverter.SingleToUInt32Bits(b)) * 16777619u;
        hash = (hash ^ BitConverter.SingleToUInt32Bits(c)) * 16777619u;
    }

    /// <summary>
    /// A frame of looking only, for a simulation held where it is (a paused replay): input and the
    /// UI's handlers, then the frame and late-frame steps of <paramref name="view"/> alone (the
    /// cameras, the viewer's own parts), with no game time passing (scaled frame time 0, unscaled
    /// <paramref name="deltaSeconds"/>). Nothing else runs and no clock or counter moves, so the
    /// next full frame carries on exactly as if this one had not been.
    /// </summary>
    public void StepView(float deltaSeconds, IReadOnlyList<Component> view)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        var t = Time;
        t.DeltaTime = 0;
        t.UnscaledDeltaTime = deltaSeconds;
        Input.BeginFrame(deltaSeconds);
        Ui.ProcessInput();
        Loop.RunViewSteps(view);
        Audio.EndFrame();
        FrameEnded?.Invoke();
        Input.EndFrame();
    }

    /// <summary>Run frames of a fixed length (headless hosts and tests).</summary>
    public void Run(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Run until the condition holds or the frame budget is spent; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    /// <summary>Run for this many seconds of unscaled time.</summary>
    public void RunSeconds(double seconds, float deltaSeconds = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / deltaSeconds - 1e-6);
        Run(frames, deltaSeconds);
    }

    internal void OnSceneEnded(Scene scene)
    {
        Physics.OnSceneEnded();
        Navigation.OnSceneEnded();
        Poses.Clear();
        SceneEnded?.Invoke(scene);
    }

    internal void OnSceneStarting(Scene scene)
    {
        Ui.OnSceneStarting();
        SceneStarting?.Invoke(scene);
    }
}
