namespace BusMission.Engine;

/// <summary>The objects of one loaded scene.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();

    // Objects by tag (all but "Untagged"), each list in the order the objects were made, so a
    // look-up by tag visits only those objects and still finds what a pass over all would.
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public GameEngine Engine { get; }
    public string Name { get; }
    public bool IsBuilding { get; internal set; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>
    /// How light the scene is, from 0 (night) to 1 (full day): the one level everything that
    /// lights up by itself (the traffic's headlamps) follows. Scenes are in daylight until
    /// something drives it.
    /// </summary>
    public float Daylight { get; set; } = 1f;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(Engine, this, name);
        _objects.Add(o);
        Engine.StructureChanged();
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    internal void RemoveObject(SceneObject o)
    {
        _objects.Remove(o);
        Untag(o, o.Tag);
        Engine.StructureChanged();
    }

    internal void AdoptObject(SceneObject o)
    {
        o.Scene = this;
        _objects.Add(o);
        Tag(o, o.Tag);
        Engine.StructureChanged();
    }

    internal void Retagged(SceneObject o, string from, string to)
    {
        Untag(o, from);
        Tag(o, to);
    }

    /// <summary>Objects of this scene with the tag, in the order they were made (active or not).</summary>
    public IReadOnlyList<SceneObject> WithTag(string tag) =>
        _byTag.TryGetValue(tag, out var list) ? list : (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();

    /// <summary>True when look-ups of this tag go through the index (every tag but the default one).</summary>
    internal static bool Indexed(string tag) => tag != SceneObject.DefaultTag;

    private void Tag(SceneObject o, string tag)
    {
        if (!Indexed(tag)) return;
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        // Keep the order of making: usually the object is the newest, so this is an append.
        var at = list.Count;
        while (at > 0 && list[at - 1].Serial > o.Serial) at--;
        list.Insert(at, o);
    }

    private void Untag(SceneObject o, string tag)
    {
        if (Indexed(tag) && _byTag.TryGetValue(tag, out var list)) list.Remove(o);
    }
}
