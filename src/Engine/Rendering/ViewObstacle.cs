using System.Numerics;
using BusMission.Engine.Physics;

namespace BusMission.Engine.Rendering;

/// <summary>
/// A thin upright thing (a lamp post, a signal pole, a tree's trunk) that a following camera
/// looks through rather than backs away from: when it stands between the camera and what the
/// camera follows, its parts (on its object and below) are drawn see-through. Its shape is an
/// upright cylinder on the object's position. A collider on it or below is passed through by
/// <see cref="ViewObstacles.Sweep"/>.
/// </summary>
public sealed class ViewObstacle : Component
{
    /// <summary>How see-through its parts are drawn while faded (0 to 255).</summary>
    public const byte FadedAlpha = 70;

    private readonly List<MeshRenderer> _parts = new();
    private bool _faded;

    public float Radius { get; set; } = 0.15f;
    public float Height { get; set; } = 4f;

    /// <summary>Drawn see-through now.</summary>
    public bool Faded
    {
        get => _faded;
        set
        {
            if (_faded == value) return;
            _faded = value;
            if (_parts.Count == 0) Collect(Object, _parts);
            // Only the alpha: a lamp that changed its colour meanwhile keeps it.
            foreach (var p in _parts)
                if (p.IsAlive) p.Color = p.Color.WithAlpha(value ? FadedAlpha : (byte)255);
        }
    }

    internal override void Attached() => ViewObstacles.Of(Engine).Add(this);

    private static void Collect(SceneObject o, List<MeshRenderer> into)
    {
        foreach (var c in o.Components)
            if (c is MeshRenderer m) into.Add(m);
        foreach (var child in o.Transform.Children) Collect(child.Object, into);
    }

    protected override void OnEnable() => ViewObstacles.Of(Engine).Changed();

    protected override void OnDisable()
    {
        Faded = false;
        ViewObstacles.Of(Engine).Changed();
    }

    /// <summary>Whether the segment a → b passes within <paramref name="margin"/> of the cylinder.</summary>
    public bool Crosses(Vector3 a, Vector3 b, float margin)
    {
        var foot = Transform.Position;
        var r = Radius + margin;
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var p = new Vector2(foot.X - a.X, foot.Z - a.Z);
        var len2 = d.LengthSquared();
        var t = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p, d) / len2, 0f, 1f);
        if (Vector2.DistanceSquared(p, d * t) > r * r) return false;
        // Where along the segment it comes nearest, is it between the cylinder's foot and top?
        var y = a.Y + (b.Y - a.Y) * t;
        return y >= foot.Y - margin && y <= foot.Y + Height + margin;
    }
}

/// <summary>The view obstacles of an engine, indexed by ground cell for segment queries.</summary>
public sealed class ViewObstacles
{
    private const float Cell = 8f;
    private readonly List<ViewObstacle> _items = new();
    private readonly SpatialHash _grid = new(Cell);
    private readonly List<int> _near = new();
    private bool _stale = true;
    private GameEngine? _engine;

    public static ViewObstacles Of(GameEngine engine)
    {
        var s = engine.Service<ViewObstacles>();
        s._engine = engine;
        return s;
    }

    internal void Changed() => _stale = true;

    /// <summary>
    /// The live, active obstacles the segment a → b passes within <paramref name="margin"/> of,
    /// added to <paramref name="into"/> (which is not cleared).
    /// </summary>
    public void Between(Vector3 a, Vector3 b, float margin, List<ViewObstacle> into)
    {
        Refresh();
        var r = margin + 1f;
        _near.Clear();
        _grid.Query(MathF.Min(a.X, b.X) - r, MathF.Min(a.Z, b.Z) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Z, b.Z) + r, _near);
        foreach (var i in _near)
        {
            var o = _items[i];
            if (o.IsAlive && o.IsActiveAndEnabled && o.Crosses(a, b, margin) && !into.Contains(o)) into.Add(o);
        }
    }

    /// <summary>
    /// A ball swept from <paramref name="origin"/>: the first solid collider it meets that is not
    /// thin (on or under a view obstacle, or a box no wider than <paramref name="thin"/> across
    /// the ground), passing through those and the colliders of <paramref name="ignore"/>.
    /// </summary>
    public static bool Sweep(GameEngine engine, Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore, float thin = DefaultThin) =>
        engine.Physics.SphereCast(origin, radius, direction, maxDistance, out hit, ignore, thin == DefaultThin ? PassesDefault : Passes(thin));

    private static Func<Collider, bool> Passes(float thin) => c => IsThin(c, thin);

    private const float DefaultThin = 1.2f;

    // Made once: the cameras sweep every frame, and a new filter each time would be garbage each frame.
    private static readonly Func<Collider, bool> PassesDefault = static c => IsThin(c, DefaultThin);

    /// <summary>Whether the camera looks through this collider rather than keeping clear of it.</summary>
    public static bool IsThin(Collider c, float thin)
    {
        if (c.Object.GetComponentInParent<ViewObstacle>() is { IsActiveAndEnabled: true }) return true;
        if (c is not BoxCollider box || c.AttachedBody is not null) return false;
        var m = c.Transform.LocalToWorldMatrix;
        var x = new Vector3(m.M11, m.M12, m.M13) * box.Size.X;
        var z = new Vector3(m.M31, m.M32, m.M33) * box.Size.Z;
        var y = new Vector3(m.M21, m.M22, m.M23) * box.Size.Y;
        // Its extent across the ground, whichever way it is turned.
        var spanX = MathF.Abs(x.X) + MathF.Abs(y.X) + MathF.Abs(z.X);
        var spanZ = MathF.Abs(x.Z) + MathF.Abs(y.Z) + MathF.Abs(z.Z);
        return spanX <= thin && spanZ <= thin;
    }

    private void Refresh()
    {
        if (!_stale || _engine is null) return;
        _stale = false;
        _items.RemoveAll(static o => !o.IsAlive);
        _grid.Clear();
        for (var i = 0; i < _items.Count; i++)
        {
            var p = _items[i].Transform.Position;
            var r = _items[i].Radius;
            _grid.Insert(i, p.X - r, p.Z - r, p.X + r, p.Z + r);
        }
    }

    internal void Add(ViewObstacle o)
    {
        _items.Add(o);
        _stale = true;
    }
}
