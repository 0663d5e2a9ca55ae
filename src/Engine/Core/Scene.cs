namespace BusMission.Engine;

/// <summary>The objects of one loaded scene.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();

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
        Engine.StructureChanged();
    }

    internal void AdoptObject(SceneObject o)
    {
        o.Scene = this;
        _objects.Add(o);
        Engine.StructureChanged();
    }
}
