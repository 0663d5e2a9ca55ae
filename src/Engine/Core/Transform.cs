using System.Numerics;

namespace BusMission.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. Right-handed, Y up,
/// forward is local -Z, right is local +X (the same convention the renderer draws with).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// Changes on every change of this transform or any ancestor; lets renderers and the physics
    /// cache. Worked out from the chain above (each change takes a fresh stamp from the engine's
    /// clock, and the newest stamp of the chain is the version), so a change costs the same
    /// however many transforms lie below it.
    /// </summary>
    public int Version
    {
        get
        {
            var v = _stamp;
            for (var p = _parent; p is not null; p = p._parent)
                if (p._stamp > v) v = p._stamp;
            return unchecked((int)v);
        }
    }

    private long _stamp;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_rotationAt != Version)
            {
                _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
                _rotationAt = Version;
            }
            return _rotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Scale, then rotate, then translate, then the parent's matrix (row-vector order).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Kept until this transform or one above it changes (both bump the version).
            if (_worldAt != Version)
            {
                _world = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldAt = Version;
            }
            return _world;
        }
    }

    private Matrix4x4 _world;
    private int _worldAt = -1;
    private Quaternion _rotation = Quaternion.Identity;
    private int _rotationAt = -1;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Yaw in degrees about world Y, 0 facing -Z, positive turning towards -X (left).</summary>
    public float Yaw
    {
        get
        {
            var f = Forward;
            return MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
        }
    }

    /// <summary>Both at once: children and watchers hear of one change, not two.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
            _localPosition = Vector3.Transform(position, inv);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        Touch();
    }

    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot be parented under its own child");
        var pos = Position;
        var rot = Rotation;
        AddWatchedAbove(-_watchedBelow);
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        AddWatchedAbove(_watchedBelow);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
        }
        Touch();
        Object.Engine.StructureChanged();
        Object.OnParentChanged();
    }

    /// <summary>Turn by <paramref name="degrees"/> about an axis given in world or local space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Move by an offset given in world space or in this object's own axes.</summary>
    public void Translate(Vector3 offset, Space space = Space.Self)
    {
        Position += space == Space.Self ? Vector3.Transform(offset, Rotation) : offset;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.Object.Name == name) return c;
        return null;
    }

    /// <summary>Static colliders on this object: a change of its pose queues it for the physics world.</summary>
    internal int StaticColliders
    {
        get => _staticColliders;
        set
        {
            var was = IsWatched;
            _staticColliders = value;
            WatchChanged(was);
        }
    }

    internal bool QueuedStaticMove { get; set; }

    /// <summary>
    /// While set, a change of this transform (or of one above it) bumps the engine's
    /// <see cref="GameEngine.WatchedTransformVersion"/> (renderers watch merged scenery so).
    /// </summary>
    public bool ReportsChanges
    {
        get => _reports;
        set
        {
            if (_reports == value) return;
            var was = IsWatched;
            _reports = value;
            WatchChanged(was);
        }
    }

    private int _staticColliders;
    private bool _reports;
    // Transforms in this subtree (this one included) that hear of changes from above.
    private int _watchedBelow;

    private bool IsWatched => _staticColliders > 0 || _reports;

    private void WatchChanged(bool was)
    {
        var now = IsWatched;
        if (now == was) return;
        var d = now ? 1 : -1;
        _watchedBelow += d;
        AddWatchedAbove(d);
    }

    private void AddWatchedAbove(int d)
    {
        if (d == 0) return;
        for (var p = _parent; p is not null; p = p._parent) p._watchedBelow += d;
    }

    private void Touch()
    {
        _stamp = Object.Engine.NextTransformStamp();
        // Only the subtrees that hold a watched transform are walked.
        if (_watchedBelow > 0) Notify();
    }

    private void Notify()
    {
        if (_reports) Object.Engine.WatchedTransformChanged();
        if (_staticColliders > 0 && !QueuedStaticMove)
        {
            QueuedStaticMove = true;
            Object.Engine.Physics.StaticMoved(this);
        }
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._watchedBelow > 0) c.Notify();
        }
    }
}
