/*
 * Holds the components of one scene object and keeps its tag, active state and lifetime in step
 * with the owning Scene and the engine loop. Adding a component registers it with the loop and, on
 * an active object in a finished scene, creates it at once; while the scene is building,
 * SceneManager creates it after the builder returns. Activity is cached per object and pushed down
 * the transform tree by RefreshActive whenever a flag or parent changes. Destroy takes the
 * children first, then this object, and leaves it permanently not alive.
 */
namespace BusMission.Engine;

/// <summary>An object of a scene: name, tag, active flag, transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of own flag and ancestors' flags, written by the constructor and
    /// RefreshActive, so reading it needs no walk up the tree.
    /// </summary>
    private bool _activeInHierarchy;

    internal SceneObject(GameEngine engine, Scene scene, string name)
    {
        Engine = engine;
        Scene = scene;
        Name = name;
        Serial = engine.NextSerial();
        Transform = new Transform(this);
        _activeInHierarchy = true;
    }

    public GameEngine Engine { get; }
    public Scene Scene { get; internal set; }
    public string Name { get; set; }

    public const string DefaultTag = "Untagged";
    private string _tag = DefaultTag;

    public string Tag
    {
        get => _tag;
        set
        {
            if (value == _tag) return;
            var old = _tag;
            _tag = value;
            // A removed object has already left the scene's tag index, so retagging it must not
            // put it back.
            if (IsAlive) Scene.Retagged(this, old, value);
            Engine.StructureChanged();
        }
    }

    /// <summary>Order of making (the tag index keeps it).</summary>
    internal long Serial { get; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>False once the object has been removed; references to it then count as missing.</summary>
    public bool IsAlive { get; private set; } = true;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => IsAlive && _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attach a component made elsewhere (a scene builder that sets fields first).</summary>
    public T Add<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    /// <summary>
    /// Removed components stay in the list, so each look-up has to skip them; the earliest added
    /// match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsRemoved && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so finish enumerating before adding a component to this
    /// object.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsRemoved && c is T t) yield return t;
    }

    /// <summary>This object first, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The recursion repeats this test for each child, so an inactive child hides its whole
        // subtree.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// The search starts at this object itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void RemoveComponent(Component component)
    {
        if (component.Object != this || component.IsRemoved) return;
        component.MarkRemoved();
        Engine.Loop.Forget();
    }

    /// <summary>Remove this object and its children from the scene at once.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        // Iterates a copy, because each child detaches itself from this transform as it goes.
        foreach (var child in Transform.Children.ToArray()) child.Object.Destroy();
        var wasActive = _activeInHierarchy;
        IsAlive = false;
        foreach (var c in _components)
        {
            // Only components that were created, enabled and on an active object get the disable
            // call, and they get it before being marked removed.
            if (wasActive && c.Enabled && c.Created) Engine.Loop.SafeCall(c, "disable", static x => x.RunDisable());
            c.MarkRemoved();
            Engine.Loop.Forget();
        }
        Transform.SetParent(null, keepWorld: false);
        Scene.RemoveObject(this);
    }

    public override string ToString() => $"{Name} [{Tag}]";

    internal void OnParentChanged() => RefreshActive();

    private void AttachComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot add a component to removed object '{Name}'");
        c.Attach(this);
        _components.Add(c);
        Engine.StructureChanged();
        Engine.Loop.Register(c);
        c.Attached();
        if (ActiveInHierarchy && !Scene.IsBuilding) Engine.Loop.Create(c);
    }

    /// <summary>
    /// Stopping when the value is unchanged also spares the subtree, whose values depend on this
    /// one. With an inactive parent, switching a child off and on stays false throughout, so no
    /// component is called.
    /// </summary>
    private void RefreshActive()
    {
        var parentActive = Transform.Parent?.Object.ActiveInHierarchy ?? true;
        var now = IsAlive && _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Engine.StructureChanged();
        if (!Scene.IsBuilding)
        {
            foreach (var c in _components.ToArray())
            {
                if (c.IsRemoved) continue;
                if (now)
                {
                    // A component first reached while inactive is created here on first
                    // activation; later activations only run its enable step.
                    if (!c.Created) Engine.Loop.Create(c);
                    else if (c.Enabled) Engine.Loop.SafeCall(c, "enable", static x => x.RunEnable());
                }
                else if (c.Created && c.Enabled)
                {
                    Engine.Loop.SafeCall(c, "disable", static x => x.RunDisable());
                }
            }
        }
        // Children come after this object's flag is set, since they read it as their parent's
        // state.
        foreach (var child in Transform.Children.ToArray()) child.Object.RefreshActive();
    }
}
