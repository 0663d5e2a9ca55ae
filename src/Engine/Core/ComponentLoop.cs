using System.Collections.Concurrent;
using System.Reflection;
using BusMission.Engine.Physics;

namespace BusMission.Engine;

/// <summary>
/// Keeps the components that take part in each engine-run step, so a frame only visits the
/// components that override that step, and runs each step with its exceptions caught and logged.
/// </summary>
public sealed class ComponentLoop
{
    private const int FrameFlag = 1, LateFlag = 2, PhysicsFlag = 4;
    private static readonly ConcurrentDictionary<Type, int> FlagsByType = new();

    private readonly GameEngine _engine;
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _frame = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _physics = new();
    private bool _dirty;

    internal ComponentLoop(GameEngine engine) => _engine = engine;

    internal void Register(Component c)
    {
        var flags = FlagsByType.GetOrAdd(c.GetType(), ComputeFlags);
        c.LoopFlags = flags;
        _unstarted.Add(c);
        if ((flags & FrameFlag) != 0) _frame.Add(c);
        if ((flags & LateFlag) != 0) _late.Add(c);
        if ((flags & PhysicsFlag) != 0) _physics.Add(c);
    }

    /// <summary>A component left its object: the step lists are rebuilt before the next use.</summary>
    internal void Forget() => _dirty = true;

    /// <summary>Creation step, then the enable step when the component is enabled.</summary>
    internal void Create(Component c)
    {
        if (c.Created || c.IsRemoved) return;
        c.Created = true;
        SafeCall(c, "create", static x => x.RunCreate());
        if (c.Enabled && c.IsActiveAndEnabled) SafeCall(c, "enable", static x => x.RunEnable());
    }

    internal void RunStarts()
    {
        if (_unstarted.Count == 0) return;
        var any = false;
        for (var i = 0; i < _unstarted.Count; i++)
        {
            var c = _unstarted[i];
            if (c.Started || c.IsRemoved) { any = true; continue; }
            if (!c.Created || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            any = true;
            try { c.RunStart(); }
            catch (Exception ex) { _engine.Log.Exception(c, "start", ex); }
        }
        if (any) _unstarted.RemoveAll(static c => c.Started || c.IsRemoved);
    }

    internal void RunFrame()
    {
        var list = _frame;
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
        _unstarted.RemoveAll(static c => c.IsRemoved);
    }

    internal void Clear()
    {
        _unstarted.Clear();
        _frame.Clear();
        _late.Clear();
        _physics.Clear();
    }

    private static int ComputeFlags(Type t)
    {
        var flags = 0;
        if (Overrides(t, "OnFrame")) flags |= FrameFlag;
        if (Overrides(t, "OnLateFrame")) flags |= LateFlag;
        if (Overrides(t, "OnPhysicsStep")) flags |= PhysicsFlag;
        return flags;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
