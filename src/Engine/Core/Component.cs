using BusMission.Engine.Physics;

namespace BusMission.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine runs the steps that a subclass overrides:
/// creation, enable/disable, start (once, before the first per-frame step), input (each frame,
/// before the physics steps), per-frame, late per-frame, physics step and trigger enter.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _enabled = true;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => Object.Transform;
    public GameEngine Engine => Object.Engine;
    public DebugLog Log => Engine.Log;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool QueuedToStart { get; set; }
    internal bool IsRemoved { get; private set; }
    internal int LoopFlags { get; set; }

    /// <summary>True while the component exists on an object that has not been removed.</summary>
    public bool IsAlive => !IsRemoved && _object is not null && _object.IsAlive;

    public bool IsActiveAndEnabled => _enabled && !IsRemoved && _object is not null && _object.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.Engine.StructureChanged();
            if (_object is null || IsRemoved || !_object.ActiveInHierarchy || !Created) return;
            if (value) Engine.Loop.SafeCall(this, "enable", static c => c.RunEnable());
            else Engine.Loop.SafeCall(this, "disable", static c => c.RunDisable());
        }
    }

    /// <summary>Run a timed sequence owned by this component; its first step runs at once.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Engine.Sequences.Start(this, routine);

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnStart() { }

    /// <summary>Each frame after the UI has handled the pointer and keys, before the physics steps: drivers read their actions here.</summary>
    protected virtual void OnInput() { }

    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }

    /// <summary>Another collider entered a trigger volume on this component's object.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    // The engine runs the steps through these, so subclasses in any assembly override plain protected members.
    internal void RunCreate() => OnCreate();
    internal void RunEnable()
    {
        // Enabled on an active object: it can start now (the start list holds only such components).
        if (!Started) Engine.Loop.QueueStart(this);
        OnEnable();
    }
    internal void RunDisable() => OnDisable();
    internal void RunStart() => OnStart();
    internal void RunInput() => OnInput();
    internal void RunFrame() => OnFrame();
    internal void RunLateFrame() => OnLateFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void Attach(SceneObject owner) => _object = owner;

    /// <summary>Right after the component joins its object (kinds the engine keeps track of register here).</summary>
    internal virtual void Attached() { }
    internal void MarkRemoved() => IsRemoved = true;

    public override string ToString() => _object is null ? GetType().Name : $"{_object.Name}/{GetType().Name}";
}
