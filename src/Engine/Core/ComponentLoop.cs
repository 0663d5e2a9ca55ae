using System.Reflection;
using BusMission.Engine.Physics;

namespace BusMission.Engine;

/// <summary>
/// Keeps the components that take part in each engine-run step, so a frame only visits the
/// components that override that step, and runs each step with its exceptions caught and logged.
/// </summary>
public sealed class ComponentLoop
{
    private const int FrameFlag = 1, LateFlag = 2, PhysicsFlag = 4, InputFlag = 8;
    // Which steps a type overrides, worked out once per type for this engine.
    private readonly Dictionary<Type, int> _flagsByType = new();

    private readonly GameEngine _engine;
    // Components that were enabled on an active object and have not started yet: never the
    // many that sit disabled or on inactive objects, so a frame does not look at those.
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _frame = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _physics = new();
    private readonly List<Component> _input = new();
    private bool _dirty;

    internal ComponentLoop(GameEngine engine) => _engine = engine;

    internal void Register(Component c)
    {
        var type = c.GetType();
        if (!_flagsByType.TryGetValue(type, out var flags)) _flagsByType[type] = flags = ComputeFlags(type);
        c.LoopFlags = flags;
        if ((flags & FrameFlag) != 0) _frame.Add(c);
        if ((flags & LateFlag) != 0) _late.Add(c);
        if ((flags & PhysicsFlag) != 0) _physics.Add(c);
        if ((flags & InputFlag) != 0) _input.Add(c);
    }

    /// <summary>A component left its object: the step lists are rebuilt before the next use.</summary>
    internal void Forget() => _dirty = true;

    /// <summary>Creation step, then the enable step when the component is enabled.</summary>
    internal void Create(Component c)
    {
        if (c.Created || c.IsRemoved) return;
        // Set before the callback, so a nested call returns at once and a creation step that
        // throws is not repeated.
        c.Created = true;
        SafeCall(c, "create", static x => x.RunCreate());
        if (c.Enabled && c.IsActiveAndEnabled) SafeCall(c, "enable", static x => x.RunEnable());
    }

    internal void QueueStart(Component c)
    {
        if (c.QueuedToStart) return;
        c.QueuedToStart = true;
        _toStart.Add(c);
    }

    internal void RunStarts()
    {
        var list = _toStart;
        if (list.Count == 0) return;
        // Start steps may enable more components: they join the end of the list and start too.
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.QueuedToStart = false;
            // One switched off again before its first frame starts when it is next enabled.
            if (c.Started || c.IsRemoved || !c.Created || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            try { c.RunStart(); }
            catch (Exception ex) { _engine.Log.Exception(c, "start", ex); }
        }
        list.Clear();
    }

    internal void RunInput()
    {
        var list = _input;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.RunInput(); }
            catch (Exception ex) { _engine.Log.Exception(c, "input", ex); }
        }
    }

    internal void RunFrame()
    {
        var list = _frame;
        // The count is fixed up front: components added during the pass are appended beyond it and
        // wait for the next one.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.RunFrame(); }
            catch (Exception ex) { _engine.Log.Exception(c, "frame", ex); }
        }
    }

    internal void RunLateFrame()
    {
        var list = _late;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.RunLateFrame(); }
            catch (Exception ex) { _engine.Log.Exception(c, "late frame", ex); }
        }
    }

    /// <summary>The frame and late-frame steps of these components only (a view of a held simulation).</summary>
    internal void RunViewSteps(IReadOnlyList<Component> components)
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.RunFrame(); }
            catch (Exception ex) { _engine.Log.Exception(c, "frame", ex); }
        }
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.RunLateFrame(); }
            catch (Exception ex) { _engine.Log.Exception(c, "late frame", ex); }
        }
    }

    /// <summary>
    /// The engine runs fixed steps before RunStarts, so a component started in one frame gets its
    /// first physics step in a later frame at the earliest.
    /// </summary>
    internal void RunPhysicsStep()
    {
        var list = _physics;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.RunPhysicsStep(); }
            catch (Exception ex) { _engine.Log.Exception(c, "physics step", ex); }
        }
    }

    /// <summary>Tell every enabled component on the trigger's object that another collider entered.</summary>
    public void DispatchTriggerEnter(SceneObject triggerObject, Collider other)
    {
        if (!triggerObject.ActiveInHierarchy) return;
        var comps = triggerObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Created is enough here, so a trigger can reach a component before its start step has
            // run.
            if (!c.IsActiveAndEnabled || !c.Created) continue;
            try { c.RunTriggerEnter(other); }
            catch (Exception ex) { _engine.Log.Exception(c, "trigger enter", ex); }
        }
    }

    internal void SafeCall(Component c, string step, Action<Component> action)
    {
        try { action(c); }
        catch (Exception ex) { _engine.Log.Exception(c, step, ex); }
    }

    internal void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _frame.RemoveAll(static c => c.IsRemoved);
        _late.RemoveAll(static c => c.IsRemoved);
        _physics.RemoveAll(static c => c.IsRemoved);
        _input.RemoveAll(static c => c.IsRemoved);
        _toStart.RemoveAll(static c => c.IsRemoved);
    }

    internal void Clear()
    {
        foreach (var c in _toStart) c.QueuedToStart = false;
        _toStart.Clear();
        _frame.Clear();
        _late.Clear();
        _physics.Clear();
        _input.Clear();
    }

    private static int ComputeFlags(Type t)
    {
        var flags = 0;
        if (Overrides(t, "OnFrame")) flags |= FrameFlag;
        if (Overrides(t, "OnLateFrame")) flags |= LateFlag;
        if (Overrides(t, "OnPhysicsStep")) flags |= PhysicsFlag;
        if (Overrides(t, "OnInput")) flags |= InputFlag;
        return flags;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override inherited from an intermediate base class counts too, since its declaring
        // type is not Component.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
