namespace BusMission.Engine.Rendering;

/// <summary>
/// Marks its object as drawn at one level of detail only: the rich parts (street dressing, the
/// finer pieces of buses and people) or the plain stand-ins they replace. The object is active
/// exactly while the engine's <see cref="DetailLevel"/> matches, so what it holds must be drawn
/// and nothing more: colliders, triggers and anything else that plays belong outside it, or the
/// game would play differently at another setting.
/// </summary>
public sealed class DetailGroup : Component
{
    private bool _rich = true;

    /// <summary>Shown with rich detail (true), or only without it (a plain stand-in).</summary>
    public bool Rich
    {
        get => _rich;
        set
        {
            _rich = value;
            if (IsAlive) Apply(Engine.Service<DetailLevel>().Rich);
        }
    }

    internal override void Attached()
    {
        Engine.Service<ComponentSet<DetailGroup>>().Add(this);
        Apply(Engine.Service<DetailLevel>().Rich);
    }

    private void Apply(bool rich) => Object.SetActive(rich == _rich);

    /// <summary>Shows the groups of every scene for the level asked for (rich or plain).</summary>
    internal static void ApplyAll(GameEngine engine, bool rich)
    {
        foreach (var g in engine.Service<ComponentSet<DetailGroup>>().Live()) g.Apply(rich);
    }
}

/// <summary>
/// The engine's level of detail: rich (the default) or plain. Groups made from now on start at
/// it, and a change shows or hides the groups already there.
/// </summary>
public sealed class DetailLevel
{
    public bool Rich { get; private set; } = true;

    public static bool RichIn(GameEngine engine) => engine.Service<DetailLevel>().Rich;

    public static void Set(GameEngine engine, bool rich)
    {
        var level = engine.Service<DetailLevel>();
        if (rich == level.Rich) return;
        level.Rich = rich;
        DetailGroup.ApplyAll(engine, rich);
    }

    /// <summary>
    /// A child of <paramref name="parent"/> that holds parts of one level of detail (the scene's
    /// root when null); with <paramref name="rich"/> false, the plain stand-ins.
    /// </summary>
    public static SceneObject Group(Scene scene, SceneObject? parent, string name, bool rich = true)
    {
        var o = scene.CreateObject(name, parent);
        o.Add(new DetailGroup { Rich = rich });
        return o;
    }
}
