namespace BusMission.Engine;

/// <summary>A background scene load: finished once the engine has switched to the scene.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Scene builders by name, the active scene, and scene switching. A load asked for during a
/// frame switches at the start of the next frame, so the asking operation completes first.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly Scene _survivors;
    private string? _pending;
    private SceneLoad? _pendingLoad;
    private int _backgroundDelay;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        _survivors = new Scene(engine, "(surviving)");
        Active = new Scene(engine, "(none)");
    }

    public Scene Active { get; private set; }
    public string ActiveName => Active.Name;

    /// <summary>Objects marked to survive scene changes.</summary>
    public Scene Survivors => _survivors;

    public IEnumerable<string> Names => _builders.Keys;
    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Raised after a scene has been built and its creation steps have run.</summary>
    public event Action<Scene>? Loaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    /// <summary>Switch to the scene after the current frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        _pending = name;
        _pendingLoad = null;
    }

    /// <summary>Load in the background: the handle reports finished once the switch has happened.</summary>
    public SceneLoad LoadInBackground(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        var handle = new SceneLoad(name);
        _pending = name;
        _pendingLoad = handle;
        _backgroundDelay = BackgroundDelay;
        return handle;
    }

    /// <summary>
    /// Frames a background load waits before it switches: a couple, so the loading panel is seen
    /// before the build stalls a frame. A host that builds the scene while it keeps showing the
    /// last picture (the window) needs none.
    /// </summary>
    public int BackgroundDelay { get; set; } = 2;

    public bool HasPendingLoad => _pending is not null;

    /// <summary>The scene a load asked for is switching to, if any.</summary>
    public string? PendingName => _pending;

    /// <summary>Whether the next frame starts by switching scenes (building the new one).</summary>
    public bool SwitchDue => _pending is not null && (_pendingLoad is null || _backgroundDelay <= 0);

    public void MarkSurvive(SceneObject obj)
    {
        var root = obj;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.Object;
        if (root.Scene == _survivors) return;
        MoveTree(root, _survivors);
    }

    public bool Survives(SceneObject obj) => obj.Scene == _survivors;

    /// <summary>Active objects with the tag, in the scene and among survivors.</summary>
    public SceneObject? FindWithTag(string tag) => FirstWithTag(Active, tag) ?? FirstWithTag(_survivors, tag);

    private static SceneObject? FirstWithTag(Scene scene, string tag) =>
        Scene.Indexed(tag) ? FirstWithTag(scene.WithTag(tag), tag) : FirstWithTag(scene.Objects, tag);

    // Indexed loops: components call these every frame, and an interface foreach would allocate.
    private static SceneObject? FirstWithTag(IReadOnlyList<SceneObject> objects, string tag)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Active objects with the tag into a list of the caller's (cleared first), scene first, then survivors.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        AllWithTag(Active, tag, into);
        AllWithTag(_survivors, tag, into);
    }

    private static void AllWithTag(Scene scene, string tag, List<SceneObject> into)
    {
        var objects = Scene.Indexed(tag) ? scene.WithTag(tag) : scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
        }
    }

    public SceneObject? FindByName(string name)
    {
        foreach (var o in Active.Objects) if (o.Name == name && o.IsAlive) return o;
        foreach (var o in _survivors.Objects) if (o.Name == name && o.IsAlive) return o;
        return null;
    }

    /// <summary>The first live component of the type on an active object, scene first, then survivors.</summary>
    public T? FindFirst<T>() where T : class => FirstComponent<T>(Active.Objects) ?? FirstComponent<T>(_survivors.Objects);

    private static T? FirstComponent<T>(IReadOnlyList<SceneObject> objects) where T : class
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in new[] { Active, _survivors })
            foreach (var o in scene.Objects)
            {
                if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
                list.AddRange(o.GetComponents<T>());
            }
        return list;
    }

    /// <summary>Step 1 of the frame: switch when a load is due. Returns true when a scene was switched.</summary>
    internal bool SwitchIfRequested()
    {
        if (_pending is null) return false;
        if (_pendingLoad is not null && _backgroundDelay > 0)
        {
            _backgroundDelay--;
            return false;
        }
        var name = _pending;
        var handle = _pendingLoad;
        _pending = null;
        _pendingLoad = null;
        Switch(name);
        if (handle is not null) handle.IsDone = true;
        return true;
    }

    /// <summary>Build and enter a scene now (start-up, tests).</summary>
    public void LoadNow(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        _pending = null;
        _pendingLoad = null;
        Switch(name);
    }

    private void Switch(string name)
    {
        var old = Active;
        _engine.Sequences.StopAllOfScene(old);
        foreach (var o in old.Objects.ToArray())
            if (o.Transform.Parent is null) o.Destroy();
        old.IsLoaded = false;
        _engine.Loop.Compact();
        _engine.OnSceneEnded(old);

        var scene = new Scene(_engine, name) { IsBuilding = true };
        Active = scene;
        _engine.StructureChanged();
        _engine.OnSceneStarting(scene);
        try
        {
            _builders[name](scene);
        }
        finally
        {
            scene.IsBuilding = false;
        }
        scene.IsLoaded = true;
        foreach (var o in scene.Objects.ToArray())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray()) _engine.Loop.Create(c);
        }
        Loaded?.Invoke(scene);
    }

    private static void MoveTree(SceneObject root, Scene target)
    {
        root.Scene.RemoveObject(root);
        target.AdoptObject(root);
        foreach (var child in root.Transform.Children) MoveTreeChild(child.Object, target);
    }

    private static void MoveTreeChild(SceneObject o, Scene target)
    {
        o.Scene.RemoveObject(o);
        target.AdoptObject(o);
        foreach (var child in o.Transform.Children) MoveTreeChild(child.Object, target);
    }
}
