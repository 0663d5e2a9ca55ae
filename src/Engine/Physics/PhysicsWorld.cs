using System.Numerics;
using BusMission.Engine.Navigation;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BusMission.Engine.Physics;

/// <summary>
/// The physics of the active scene: rigid bodies and colliders over the physics library, stepped
/// at the fixed step, and trigger volumes that report enter contacts.
///
/// Colliders fall in three groups. Solid colliders below a rigid body are the body's compound
/// shape; other solid colliders are static scenery (one static entry each, cheap to keep); trigger
/// volumes are not in the simulation at all: they are tested here, box against box, against every
/// collider that moves (below a rigid body or a navigation agent), so walkers moved by navigation
/// enter them as well as the bus. Solid colliders of walkers push nothing.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameEngine _engine;
    private World _world;

    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<RigidBody> _dirtyBodies = new();
    private readonly List<BodyEntry> _bodies = new();
    private readonly List<StaticEntry> _statics = new();
    private readonly List<Transform> _movedStatics = new();
    private readonly List<VolumeEntry> _triggers = new();
    private readonly List<VolumeEntry> _movers = new();
    private HashSet<long> _touching = new();
    private HashSet<long> _touchingNext = new();
    private readonly List<(Collider trigger, Collider other)> _enters = new();
    private readonly SpatialHash _triggerGrid = new(8f);
    private readonly List<int> _nearTriggers = new();
    private readonly List<long> _pairs = new();
    private int _nextId = 1;
    private bool _stepping;

    // Fixed scenery by ground cell, for what stands under a point (filled again after scenery changed).
    private readonly SpatialHash _groundGrid = new(8f);
    private readonly List<int> _groundNear = new();
    private bool _groundStale = true;
    // The fixed boxes that may stand under a point of each ground cell, found once a cell.
    private readonly Dictionary<long, (int At, int Count)> _groundCells = new(1 << 12);
    // Room for a city's worth of cells from the first query on, so play does not grow it.
    private int[] _groundPool = new int[1 << 16];
    private int _groundPoolUsed;
    private OrientedBox[] _staticBoxes = Array.Empty<OrientedBox>();
    // Each body's boxes where the last step left them, and the bounds of all of a body's boxes.
    private readonly List<OrientedBox> _bodyBoxes = new();
    private readonly List<(Vector3 Min, Vector3 Max, int First, int Count)> _bodyBounds = new();
    private long _bodyGridStep = -1;
    private long _steps;

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.FindNearestFilterPre _nearPre;
    private JBody? _rayIgnore;

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
        _world = NewWorld();
        _rayPre = RayPre;
        _sweepPre = RayPre;
        _nearPre = RayPre;
    }

    /// <summary>
    /// Kept here and copied to the library in each step, so it outlives the world that a scene end
    /// throws away.
    /// </summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Counts for tools and benchmarks: bodies, static colliders, trigger volumes, moving colliders.</summary>
    public (int Bodies, int Statics, int Triggers, int Movers) Counts => (_bodies.Count, _statics.Count, _triggers.Count, _movers.Count);

    /// <summary>The library's world (the benchmark copies its bodies into a bare one of its own).</summary>
    internal World Simulation => _world;

    /// <summary>Touching pairs of solid shapes the simulation holds now (tools and tests).</summary>
    public int ContactCount => _world.RawData.ActiveContacts.Length;

    private static World NewWorld()
    {
        var w = new World { SubstepCount = 2, BroadPhaseFilter = PartFilter.Instance };
        w.SolverIterations = (8, 4);
        return w;
    }

    /// <summary>Adds where every body stands and how it moves to a digest (<see cref="GameEngine.Fingerprint"/>).</summary>
    internal void Fingerprint(ref uint hash)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body;
            var p = body.Transform.Position;
            var q = body.Transform.Rotation;
            var v = body.Velocity;
            GameEngine.Mix(ref hash, p.X, p.Y, p.Z);
            GameEngine.Mix(ref hash, q.X, q.Y, q.Z);
            GameEngine.Mix(ref hash, q.W, v.X, v.Z);
        }
    }

    /// <summary>What a part of a body meets: everything, only what stands fixed, or only what moves.</summary>
    internal enum Meets { All, Fixed, Moving }

    /// <summary>Keeps a part that meets only fixed or only moving things from testing against the others.</summary>
    private sealed class PartFilter : IBroadPhaseFilter
    {
        public static readonly PartFilter Instance = new();

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => Allows(a, b) && Allows(b, a);

        private static bool Allows(IDynamicTreeProxy part, IDynamicTreeProxy other) => PhysicsWorld.Allows(MeetsOf(part), other);
    }

    /// <summary>What a shape of the simulation meets (tools copying the world keep to it).</summary>
    internal static Meets MeetsOf(IDynamicTreeProxy shape) => shape is ColliderPart p ? p.Meets : Meets.All;

    /// <summary>Whether a shape that meets <paramref name="meets"/> is tested against <paramref name="other"/>.</summary>
    internal static bool Allows(Meets meets, IDynamicTreeProxy other) =>
        meets == Meets.All || other is not RigidBodyShape s || (s.RigidBody.MotionType == MotionType.Static) == (meets == Meets.Fixed);

    // ---- the step ----

    internal void Step(float dt)
    {
        Sync();
        _world.Gravity = ToJ(Gravity);

        // Poses set from outside since the last step move the bodies there, at rest.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            if (e.Body.Transform.Version != e.Version) Teleport(e, clearVelocity: true);
        }
        PlaceMovedStatics();

        _stepping = true;
        try { _world.Step(dt, false); }
        finally { _stepping = false; }
        _steps++;

        for (var i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            if (e.Body.IsKinematic)
            {
                if (!e.Driven) continue;
                // Carried for this step only: it stands still again unless driven again.
                e.Driven = false;
                e.Simulated.Velocity = JVector.Zero;
                e.Simulated.AngularVelocity = JVector.Zero;
            }
            var j = e.Simulated;
            var rot = FromJ(j.Orientation);
            var origin = FromJ(j.Position) - Vector3.Transform(e.Body.CenterOfMass, rot);
            e.Body.Transform.SetPositionAndRotation(origin, rot);
            e.Version = e.Body.Transform.Version;
        }

        FindTriggerEnters();
        for (var i = 0; i < _enters.Count; i++)
        {
            var (trigger, other) = _enters[i];
            // A handler earlier in this list may have switched either side off.
            if (!trigger.IsActiveAndEnabled || !other.IsActiveAndEnabled) continue;
            _engine.Loop.DispatchTriggerEnter(trigger.Object, other);
        }
        _enters.Clear();
    }

    /// <summary>Static scenery whose transform (or one above it) changed since the last step moves there.</summary>
    private void PlaceMovedStatics()
    {
        var moved = _movedStatics;
        for (var i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.QueuedStaticMove = false;
            var comps = t.Object.Components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is BoxCollider { Handle: StaticEntry s } && s.Collider.Transform.Version != s.Version)
                {
                    PlaceStatic(s);
                    _groundStale = true;
                }
        }
        moved.Clear();
    }

    internal void StaticMoved(Transform t) => _movedStatics.Add(t);

    // ---- registration (components call these) ----

    internal void ColliderChanged(Collider c)
    {
        // The flag keeps a collider in the queue once, however many settings change before the
        // next Sync.
        if (c.QueuedForSync) return;
        c.QueuedForSync = true;
        _dirtyColliders.Add(c);
    }

    internal void BodyChanged(RigidBody b)
    {
        if (b.QueuedForSync) return;
        b.QueuedForSync = true;
        _dirtyBodies.Add(b);
    }

    /// <summary>A body whose transform was set from outside moves there now, at rest (reads see it at once).</summary>
    internal static void EnsurePose(RigidBody b)
    {
        if (b.Handle is BodyEntry e && e.Body.Transform.Version != e.Version) Teleport(e, clearVelocity: true);
    }

    internal static void BodyPlaced(RigidBody b)
    {
        if (b.Handle is BodyEntry e) Teleport(e, clearVelocity: true);
    }

    internal void OnSceneEnded()
    {
        foreach (var c in _dirtyColliders) c.QueuedForSync = false;
        foreach (var b in _dirtyBodies) b.QueuedForSync = false;
        _dirtyColliders.Clear();
        _dirtyBodies.Clear();
        foreach (var e in _bodies) { e.Body.Handle = null; foreach (var c in e.Colliders) c.Handle = null; }
        foreach (var s in _statics)
        {
            s.Collider.Handle = null;
            s.Collider.Transform.StaticColliders = 0;
        }
        foreach (var t in _movedStatics) t.QueuedStaticMove = false;
        _movedStatics.Clear();
        foreach (var v in _triggers) v.Collider.TriggerEntry = null;
        foreach (var v in _movers) v.Collider.MoverEntry = null;
        _bodies.Clear();
        _statics.Clear();
        _triggers.Clear();
        _movers.Clear();
        _touching.Clear();
        _touchingNext.Clear();
        _enters.Clear();
        _groundGrid.Clear();
        _groundCells.Clear();
        _groundStale = true;
        _bodyGridStep = -1;
        _world.Dispose();
        _world = NewWorld();
    }

    /// <summary>Bring the simulation in line with the components changed since the last call.</summary>
    private void Sync()
    {
        if (_dirtyColliders.Count == 0 && _dirtyBodies.Count == 0) return;
        for (var i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            // Cleared before the work, so that a change raised meanwhile queues the collider again
            // and this same loop reaches it.
            c.QueuedForSync = false;
            SyncCollider(c);
        }
        _dirtyColliders.Clear();
        // Runs after the colliders, whose handling adds the bodies they left or joined. A body
        // with several changed colliders is still rebuilt once.
        for (var i = 0; i < _dirtyBodies.Count; i++)
        {
            var b = _dirtyBodies[i];
            b.QueuedForSync = false;
            RebuildBody(b);
        }
        _dirtyBodies.Clear();
    }

    private void SyncCollider(Collider c)
    {
        var live = c.IsAlive && c.IsActiveAndEnabled && c is BoxCollider;
        var body = c.IsAlive ? c.AttachedBody : null;

        // Leave whatever group it was in.
        if (c.Handle is StaticEntry s) RemoveStatic(s);
        if (c.Handle is BodyEntry owner && owner.Body != body) BodyChanged(owner.Body);
        if (c.TriggerEntry is { } t) { _triggers.Remove(t); c.TriggerEntry = null; }
        if (c.MoverEntry is { } m) { _movers.Remove(m); c.MoverEntry = null; }
        if (body is not null) BodyChanged(body);
        if (!live) return;

        var box = (BoxCollider)c;
        var agent = body is null ? c.Object.GetComponentInParent<NavAgent>() : null;
        SceneObject? moverRoot = body?.Object ?? agent?.Object;
        if (c.Id == 0) c.Id = _nextId++;

        if (c.IsTrigger)
        {
            c.TriggerEntry = new VolumeEntry(box, moverRoot);
            _triggers.Add(c.TriggerEntry);
        }
        if (moverRoot is not null && c.SeenByTriggers)
        {
            c.MoverEntry = new VolumeEntry(box, moverRoot);
            _movers.Add(c.MoverEntry);
        }
        if (!c.IsTrigger && body is null && agent is null)
        {
            var entry = new StaticEntry(box, _world.CreateRigidBody());
            entry.Simulated.MotionType = MotionType.Static;
            // Contacts rub with the larger of the two frictions: scenery brings none of its own, so
            // whatever meets it rubs as it was set to (the bus's hull slides along walls).
            entry.Simulated.Friction = 0f;
            entry.Simulated.Tag = box;
            c.Handle = entry;
            _statics.Add(entry);
            c.Transform.StaticColliders++;
            PlaceStatic(entry);
            _groundStale = true;
        }
    }

    private void RemoveStatic(StaticEntry s)
    {
        _groundStale = true;
        _world.Remove(s.Simulated);
        _statics.Remove(s);
        s.Collider.Handle = null;
        s.Collider.Transform.StaticColliders--;
    }

    private static void PlaceStatic(StaticEntry s)
    {
        var c = s.Collider;
        var m = c.Transform.LocalToWorldMatrix;
        var obb = OrientedBox.FromCollider(m, c.Center, c.Size);
        var size = Vector3.Max(obb.HalfSize * 2f, new Vector3(0.01f));
        if (s.Shape is null || s.ShapeSize != size)
        {
            if (s.Shape is not null) s.Simulated.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
            s.Shape = new ColliderBox(ToJ(size), c);
            s.ShapeSize = size;
            s.Simulated.AddShape(s.Shape, MassInertiaUpdateMode.Preserve);
        }
        s.Simulated.Position = ToJ(obb.Center);
        s.Simulated.Orientation = ToJ(c.Transform.Rotation);
        s.Version = c.Transform.Version;
        s.Box = obb;
        s.Box.HalfSize = size / 2;
    }

    private void RebuildBody(RigidBody b)
    {
        var entry = b.Handle as BodyEntry;
        var live = b.IsAlive && b.IsActiveAndEnabled;
        if (!live)
        {
            if (entry is not null)
            {
                foreach (var c in entry.Colliders) if (c.Handle == entry) c.Handle = null;
                _world.Remove(entry.Simulated);
                _bodies.Remove(entry);
                b.Handle = null;
                _engine.Poses.Untrack(b.Transform);
            }
            return;
        }
        if (entry is null)
        {
            var j = _world.CreateRigidBody();
            j.Tag = b;
            j.DeactivationTime = TimeSpan.MaxValue;
            entry = new BodyEntry(b, j);
            b.Handle = entry;
            _bodies.Add(entry);
            _engine.Poses.Track(b.Transform);
        }
        var sim = entry.Simulated;

        foreach (var c in entry.Colliders) if (c.Handle == entry) c.Handle = null;
        entry.Colliders.Clear();
        if (sim.Shapes.Count > 0) sim.ClearShapes(MassInertiaUpdateMode.Preserve);
        CollectColliders(b.Object, b, entry.Colliders);

        var rootRot = b.Transform.Rotation;
        var invRot = Quaternion.Inverse(rootRot);
        var rootPos = b.Transform.Position;
        var totalVolume = 0f;
        var parts = new List<(Vector3 center, Quaternion rot, Vector3 size)>();
        foreach (var c in entry.Colliders)
        {
            // A body added above colliders that were scenery takes them over.
            if (c.Handle is StaticEntry old) RemoveStatic(old);
            var obb = OrientedBox.FromCollider(c.Transform.LocalToWorldMatrix, c.Center, c.Size);
            var size = Vector3.Max(obb.HalfSize * 2f, new Vector3(0.01f));
            var local = Vector3.Transform(obb.Center - rootPos, invRot) - b.CenterOfMass;
            var rot = invRot * c.Transform.Rotation;
            parts.Add((local, rot, size));
            totalVolume += size.X * size.Y * size.Z;
            var turn = JMatrix.CreateFromQuaternion(ToJ(rot));
            if (c.FrontCornerCut > 0.001f)
            {
                // The cut prism meets what stands fixed; against what moves (cars) the whole box does,
                // as boxes meet each other more firmly than a box meets a prism.
                sim.AddShape(new ColliderPart(new BoxShape(ToJ(size)), ToJ(local), turn, c) { Meets = Meets.Moving }, MassInertiaUpdateMode.Preserve);
                sim.AddShape(new ColliderPart(CutBox(size, c.FrontCornerCut), ToJ(local), turn, c) { Meets = Meets.Fixed }, MassInertiaUpdateMode.Preserve);
            }
            else sim.AddShape(new ColliderPart(new BoxShape(ToJ(size)), ToJ(local), turn, c), MassInertiaUpdateMode.Preserve);
            c.Handle = entry;
        }

        // Inertia of the boxes about the centre of mass, the mass shared by volume.
        var mass = MathF.Max(b.Mass, 0.001f);
        var sum = new float[6];
        if (parts.Count == 0 || totalVolume <= 0)
        {
            sum[0] = sum[3] = sum[5] = mass * 0.4f;
        }
        else
        {
            foreach (var (center, rot, size) in parts)
            {
                var m = mass * size.X * size.Y * size.Z / totalVolume;
                var ix = m / 12f * (size.Y * size.Y + size.Z * size.Z);
                var iy = m / 12f * (size.X * size.X + size.Z * size.Z);
                var iz = m / 12f * (size.X * size.X + size.Y * size.Y);
                var r = Matrix4x4.CreateFromQuaternion(rot);
                // R · diag · Rᵀ, plus the parallel-axis shift.
                float[,] rot3 = { { r.M11, r.M21, r.M31 }, { r.M12, r.M22, r.M32 }, { r.M13, r.M23, r.M33 } };
                float[] d = { ix, iy, iz };
                float[] p = { center.X, center.Y, center.Z };
                var dd = center.LengthSquared();
                var k = 0;
                for (var row = 0; row < 3; row++)
                    for (var col = row; col < 3; col++)
                    {
                        var v = 0f;
                        for (var q = 0; q < 3; q++) v += rot3[row, q] * d[q] * rot3[col, q];
                        v += m * ((row == col ? dd : 0f) - p[row] * p[col]);
                        sum[k++] += v;
                    }
            }
        }
        var jInertia = new JSymmetricMatrix(sum[0], sum[1], sum[2], sum[3], sum[4], sum[5]);
        sim.SetMassInertia(jInertia, mass, false);
        sim.AffectedByGravity = b.UseGravity;
        sim.EnableCcd = b.ContinuousCollision;
        sim.Damping = (Math.Clamp(b.LinearDamping * 0.02f, 0f, 1f), Math.Clamp(b.AngularDamping * 0.02f, 0f, 1f));
        sim.Friction = b.Friction;
        sim.Restitution = 0.05f;
        sim.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Teleport(entry, clearVelocity: b.IsKinematic || entry.Fresh);
        if (entry.Fresh)
        {
            entry.Fresh = false;
            SetVelocity(b, sim, b.StoredVelocity);
        }
    }

    /// <summary>The prism of a box of <paramref name="size"/> less its two front (−Z) upright edges, cut at 45° by <paramref name="cut"/>.</summary>
    private static PointCloudShape CutBox(Vector3 size, float cut)
    {
        var h = size / 2;
        cut = MathF.Min(cut, MathF.Min(h.X, h.Z));
        var plan = new[]
        {
            new Vector2(-h.X, h.Z), new Vector2(h.X, h.Z),
            new Vector2(h.X, -h.Z + cut), new Vector2(h.X - cut, -h.Z),
            new Vector2(-h.X + cut, -h.Z), new Vector2(-h.X, -h.Z + cut),
        };
        var points = new List<JVector>(plan.Length * 2);
        foreach (var p in plan)
        {
            points.Add(new JVector(p.X, -h.Y, p.Y));
            points.Add(new JVector(p.X, h.Y, p.Y));
        }
        return new PointCloudShape(points);
    }

    private static void CollectColliders(SceneObject o, RigidBody body, List<BoxCollider> into)
    {
        // An inactive object ends the descent, so nothing below it is looked at.
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider c && c.IsActiveAndEnabled && !c.IsTrigger && c.IsAlive) into.Add(c);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            var own = child.GetComponent<RigidBody>();
            if (own is not null && own != body) continue; // a body of its own below this one
            CollectColliders(child, body, into);
        }
    }

    private static void Teleport(BodyEntry e, bool clearVelocity)
    {
        var b = e.Body;
        var j = e.Simulated;
        var rot = b.Transform.Rotation;
        // Inverse of the copy back in Step: the centre of mass is turned with the body and added
        // to its origin.
        j.Position = ToJ(b.Transform.Position + Vector3.Transform(b.CenterOfMass, rot));
        j.Orientation = ToJ(rot);
        if (clearVelocity || b.IsKinematic)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        // Marks this pose as known, so that Step and EnsurePose do not teleport the body again.
        e.Version = b.Transform.Version;
    }

    // ---- triggers ----

    private void FindTriggerEnters()
    {
        var next = _touchingNext;
        next.Clear();
        if (_triggers.Count > 0 && _movers.Count > 0)
        {
            // Triggers by ground cell (they are few, and some ride on the bus): each mover then
            // meets only the triggers near it, so the step grows with the movers, not with their product.
            var grid = _triggerGrid;
            grid.Clear();
            for (var t = 0; t < _triggers.Count; t++)
            {
                var trig = _triggers[t];
                if (!trig.Collider.IsActiveAndEnabled) continue;
                trig.Refresh();
                grid.Insert(t, trig.Box.Min.X, trig.Box.Min.Z, trig.Box.Max.X, trig.Box.Max.Z);
            }
            var near = _nearTriggers;
            var pairs = _pairs;
            pairs.Clear();
            for (var m = 0; m < _movers.Count; m++)
            {
                var mover = _movers[m];
                if (!mover.Collider.IsActiveAndEnabled) continue;
                mover.Refresh();
                grid.Query(mover.Box.Min.X, mover.Box.Min.Z, mover.Box.Max.X, mover.Box.Max.Z, near);
                for (var k = 0; k < near.Count; k++)
                {
                    var trig = _triggers[near[k]];
                    if (mover.Collider == trig.Collider) continue;
                    if (trig.Root is not null && trig.Root == mover.Root) continue;
                    if (!trig.Box.Overlaps(mover.Box)) continue;
                    pairs.Add(((long)near[k] << 32) | (uint)m);
                }
            }
            // Enters in trigger order, then mover order, as a pass trigger by trigger gives them.
            pairs.Sort();
            for (var i = 0; i < pairs.Count; i++)
            {
                var trig = _triggers[(int)(pairs[i] >> 32)];
                var mover = _movers[(int)(pairs[i] & 0xFFFFFFFF)];
                var key = ((long)trig.Collider.Id << 32) | (uint)mover.Collider.Id;
                next.Add(key);
                if (!_touching.Contains(key)) _enters.Add((trig.Collider, mover.Collider));
            }
        }
        _touchingNext = _touching;
        _touching = next;
    }

    /// <summary>Whether the two colliders are touching as of the last step (trigger, other).</summary>
    public bool AreTouching(Collider trigger, Collider other) =>
        _touching.Contains(((long)trigger.Id << 32) | (uint)other.Id);

    // ---- queries ----

    /// <summary>Nearest hit of a ray against non-trigger colliders.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, out hit, null);

    /// <summary>
    /// Nearest hit of a ray against non-trigger colliders, passing through the colliders of
    /// <paramref name="ignore"/> and every collider <paramref name="passThrough"/> says yes to.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore, Func<Collider, bool>? passThrough = null)
    {
        hit = default;
        if (!_stepping) Sync();
        var len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0) return false;
        var dir = direction / len;
        _rayIgnore = ignore?.Simulated;
        _passThrough = passThrough;
        try
        {
            if (!_world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda))
                return false;
            var collider = proxy is IColliderShape owned ? owned.Owner : null;
            hit = new RaycastHit(origin + dir * lambda, FromJ(normal), lambda, collider);
            return true;
        }
        finally
        {
            _rayIgnore = null;
            _passThrough = null;
        }
    }

    /// <summary>
    /// Where a ray straight down from <paramref name="origin"/> first meets a solid within
    /// <paramref name="maxDistance"/>: the height of the ground (or the body) under a point, as
    /// <see cref="Raycast(Vector3, Vector3, float, out RaycastHit)"/> downwards finds it (a point
    /// inside a box is on it), from the few boxes of the point's ground cell instead of a search
    /// of the whole world. Blob shadows ask it every frame.
    /// </summary>
    public bool GroundBelow(Vector3 origin, float maxDistance, out float height, RigidBody? own = null)
    {
        height = 0;
        if (!_stepping) Sync();
        if (_groundStale) FillGroundGrid();
        if (_bodyGridStep != _steps) FillBodyBoxes();
        // Inside the body it rides on (a car's shadow under its body): on it, nothing can be nearer.
        if (own?.Handle is BodyEntry mine && mine.BoxCount > 0)
        {
            for (var i = mine.BoxFirst; i < mine.BoxFirst + mine.BoxCount; i++)
            {
                var box = _bodyBoxes[i];
                if (DownInto(box, origin, out var t) && t == 0)
                {
                    height = origin.Y;
                    return true;
                }
            }
        }
        var best = float.PositiveInfinity;
        var cell = ((long)(int)MathF.Floor(origin.X / 8f) << 32) | (uint)(int)MathF.Floor(origin.Z / 8f);
        if (!_groundCells.TryGetValue(cell, out var near))
        {
            var x0 = MathF.Floor(origin.X / 8f) * 8f;
            var z0 = MathF.Floor(origin.Z / 8f) * 8f;
            _groundGrid.Query(x0, z0, x0 + 7.999f, z0 + 7.999f, _groundNear);
            if (_groundPoolUsed + _groundNear.Count > _groundPool.Length) Array.Resize(ref _groundPool, Math.Max(_groundPool.Length * 2, _groundPoolUsed + _groundNear.Count));
            _groundNear.CopyTo(_groundPool, _groundPoolUsed);
            _groundCells[cell] = near = (_groundPoolUsed, _groundNear.Count);
            _groundPoolUsed += _groundNear.Count;
        }
        var statics = _staticBoxes;
        var pool = _groundPool;
        for (var i = near.At; i < near.At + near.Count; i++) Consider(in statics[pool[i]], origin, ref best);
        for (var b = 0; b < _bodyBounds.Count; b++)
        {
            var (min, max, first, count) = _bodyBounds[b];
            if (origin.X < min.X || origin.X > max.X || origin.Z < min.Z || origin.Z > max.Z || min.Y > origin.Y) continue;
            for (var i = first; i < first + count; i++) Consider(_bodyBoxes[i], origin, ref best);
        }
        if (!(best <= maxDistance)) return false;
        height = origin.Y - best;
        return true;
    }

    private static void Consider(in OrientedBox box, Vector3 origin, ref float best)
    {
        if (origin.X < box.Min.X || origin.X > box.Max.X || origin.Z < box.Min.Z || origin.Z > box.Max.Z || box.Min.Y > origin.Y) return;
        if (DownInto(box, origin, out var t) && t < best) best = t;
    }

    private void FillGroundGrid()
    {
        _groundGrid.Clear();
        _groundCells.Clear();
        _groundPoolUsed = 0;
        if (_staticBoxes.Length < _statics.Count) _staticBoxes = new OrientedBox[_statics.Count];
        for (var i = 0; i < _statics.Count; i++)
        {
            var b = _statics[i].Box;
            _staticBoxes[i] = b;
            _groundGrid.Insert(i, b.Min.X, b.Min.Z, b.Max.X, b.Max.Z);
        }
        _groundStale = false;
    }

    /// <summary>The boxes of the bodies where the last step left them.</summary>
    private void FillBodyBoxes()
    {
        _bodyBoxes.Clear();
        _bodyBounds.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            var colliders = e.Colliders;
            e.BoxFirst = _bodyBoxes.Count;
            e.BoxCount = colliders.Count;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                var box = OrientedBox.FromCollider(c.Transform.LocalToWorldMatrix, c.Center, c.Size);
                box.HalfSize = Vector3.Max(box.HalfSize, new Vector3(0.005f));
                _bodyBoxes.Add(box);
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
            if (colliders.Count > 0) _bodyBounds.Add((min, max, e.BoxFirst, e.BoxCount));
        }
        _bodyGridStep = _steps;
    }

    /// <summary>Distance down from <paramref name="origin"/> to where it enters the box (0 inside it).</summary>
    private static bool DownInto(in OrientedBox box, Vector3 origin, out float t)
    {
        var p = origin - box.Center;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        if (!Slab(Vector3.Dot(p, box.AxisX), -box.AxisX.Y, box.HalfSize.X, ref enter, ref exit)
            || !Slab(Vector3.Dot(p, box.AxisY), -box.AxisY.Y, box.HalfSize.Y, ref enter, ref exit)
            || !Slab(Vector3.Dot(p, box.AxisZ), -box.AxisZ.Y, box.HalfSize.Z, ref enter, ref exit)
            || exit < 0 || enter > exit)
        {
            t = 0;
            return false;
        }
        t = MathF.Max(enter, 0);
        return true;
    }

    private static bool Slab(float at, float along, float half, ref float enter, ref float exit)
    {
        if (MathF.Abs(along) < 1e-9f) return at >= -half && at <= half;
        var t0 = (-half - at) / along;
        var t1 = (half - at) / along;
        if (t0 > t1) (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return true;
    }

    internal static void ContactsOf(RigidBody body, List<BodyContact> into)
    {
        into.Clear();
        if (body.Handle is not BodyEntry entry) return;
        var self = entry.Simulated;
        foreach (var arbiter in self.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            var first = arbiter.Body1 == self;
            var other = first ? arbiter.Body2 : arbiter.Body1;
            var otherCollider = other.Tag as Collider ?? (other.Tag is RigidBody { Handle: BodyEntry { Colliders.Count: > 0 } e } ? e.Colliders[0] : null);
            // Valid now (bits 0-3) or pushed in the last solve and broken since (bits 4-7): a
            // blow that bounces the body off still counts as a touch.
            var usage = data.UsageMask | (data.UsageMask >> 4);
            var isStatic = other.MotionType == MotionType.Static;
            if ((usage & 1u) != 0) Add(into, self, first, ref data.Contact0, otherCollider, isStatic);
            if ((usage & 2u) != 0) Add(into, self, first, ref data.Contact1, otherCollider, isStatic);
            if ((usage & 4u) != 0) Add(into, self, first, ref data.Contact2, otherCollider, isStatic);
            if ((usage & 8u) != 0) Add(into, self, first, ref data.Contact3, otherCollider, isStatic);
        }
    }

    private static void Add(List<BodyContact> into, JBody self, bool first, ref ContactData.Contact c, Collider? other, bool isStatic)
    {
        // A positive impulse pushes body 2 along the normal and body 1 against it.
        var n = FromJ(c.Normal);
        if (first) n = -n;
        var point = FromJ(self.Position) + FromJ(first ? c.RelativePosition1 : c.RelativePosition2);
        into.Add(new BodyContact(point, n, MathF.Abs(c.Impulse), other, isStatic));
    }

    /// <summary>
    /// Sweeps a ball of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/>: the first solid collider it would touch within
    /// <paramref name="maxDistance"/> (hit distance 0 when it starts inside one), passing through
    /// the colliders of <paramref name="ignore"/>. Cameras keep clear of walls with it.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore = null) =>
        SphereCast(origin, radius, direction, maxDistance, out hit, ignore, null);

    /// <summary>The same sweep, passing also through every collider <paramref name="passThrough"/> says yes to.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore, Func<Collider, bool>? passThrough)
    {
        hit = default;
        if (!_stepping) Sync();
        var len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0 || radius <= 0) return false;
        var dir = direction / len;
        _rayIgnore = ignore?.Simulated;
        _passThrough = passThrough;
        try
        {
            var o = ToJ(origin);
            var d = ToJ(dir);
            if (!_world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda))
                return false;
            var collider = proxy is IColliderShape owned ? owned.Owner : null;
            hit = new RaycastHit(FromJ(pointB), -FromJ(normal), lambda, collider);
            return true;
        }
        finally
        {
            _rayIgnore = null;
            _passThrough = null;
        }
    }

    /// <summary>Whether a ball of <paramref name="radius"/> at <paramref name="center"/> touches any solid collider (but those of <paramref name="ignore"/>).</summary>
    public bool CheckSphere(Vector3 center, float radius, RigidBody? ignore = null)
    {
        if (!_stepping) Sync();
        _rayIgnore = ignore?.Simulated;
        try
        {
            return _world.DynamicTree.FindNearestSphere(radius, ToJ(center), 0f, _nearPre, null, out _, out _, out _, out _, out _);
        }
        finally { _rayIgnore = null; }
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return false;
        if (_rayIgnore is not null && shape.RigidBody == _rayIgnore) return false;
        return _passThrough is null || proxy is not IColliderShape { Owner: { } owner } || !_passThrough(owner);
    }

    private Func<Collider, bool>? _passThrough;

    // ---- body state (for RigidBody) ----

    internal static Vector3 LinearVelocity(JBody s) => FromJ(s.Velocity);
    internal static Vector3 AngularVelocityOf(JBody s) => FromJ(s.AngularVelocity);
    internal static Vector3 Position(JBody s) => FromJ(s.Position);

    internal static void SetVelocity(RigidBody b, JBody s, Vector3 v)
    {
        if (b.IsKinematic) return;
        s.Velocity = ToJ(v);
    }

    internal static void DriveKinematic(RigidBody b, JBody s, Vector3 position, Quaternion rotation, float dt)
    {
        if (b.Handle is not BodyEntry e || dt <= 0) return;
        var com = position + Vector3.Transform(b.CenterOfMass, rotation);
        s.Velocity = ToJ((com - FromJ(s.Position)) / dt);
        var delta = Quaternion.Normalize(rotation * Quaternion.Conjugate(FromJ(s.Orientation)));
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        var half = MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var sin = MathF.Sin(half);
        var spin = sin > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / sin * (2f * half / dt) : Vector3.Zero;
        s.AngularVelocity = ToJ(spin);
        e.Driven = true;
    }

    internal static void SetAngularVelocity(JBody s, Vector3 w)
    {
        if (s.MotionType != MotionType.Dynamic) return;
        s.AngularVelocity = ToJ(w);
    }

    internal static void ApplyImpulse(JBody s, Vector3 impulse, Vector3? at)
    {
        var j = ToJ(impulse);
        // With a world point the impulse can also turn the body; without one it acts at the centre
        // of mass and adds no spin. The true wakes a sleeping body.
        if (at is Vector3 p)
        {
            var jp = ToJ(p);
            s.ApplyImpulse(j, jp, true);
        }
        else s.ApplyImpulse(j, true);
    }

    // ---- conversions ----

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    /// <summary>
    /// Normalised so that rounding gathered in the simulation does not reach the transform.
    /// </summary>
    internal static Quaternion FromJ(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    // ---- entries ----

    private interface IColliderShape
    {
        /// <summary>
        /// Lets Raycast find the collider behind a hit, whether scenery or part of a body.
        /// </summary>
        Collider Owner { get; }
    }

    private sealed class ColliderBox : BoxShape, IColliderShape
    {
        public ColliderBox(JVector size, Collider owner) : base(size) => Owner = owner;
        public Collider Owner { get; }
    }

    private sealed class ColliderPart : TransformedShape, IColliderShape
    {
        public ColliderPart(RigidBodyShape shape, JVector translation, JMatrix rotation, Collider owner)
            : base(shape, translation, rotation) => Owner = owner;
        public Collider Owner { get; }
        public Meets Meets { get; init; }
    }

    /// <summary>
    /// Shows the simulated body to code outside this class while the entry itself stays private.
    /// </summary>
    internal interface IBodyHandle
    {
        JBody Simulated { get; }
    }

    private sealed class BodyEntry : IBodyHandle
    {
        public BodyEntry(RigidBody body, JBody simulated)
        {
            Body = body;
            Simulated = simulated;
        }

        public RigidBody Body { get; }
        public JBody Simulated { get; }
        public List<BoxCollider> Colliders { get; } = new();
        /// <summary>
        /// Transform version at the last pose copy in either direction; a difference means the
        /// object was moved from outside.
        /// </summary>
        public int Version;
        /// <summary>
        /// True until the first rebuild is done, which starts the body at rest and then hands it
        /// its stored velocity.
        /// </summary>
        public bool Fresh = true;

        /// <summary>A kinematic body given a velocity for this step (<see cref="RigidBody.MoveKinematic"/>).</summary>
        public bool Driven;

        /// <summary>Where its boxes lie in the list of the bodies' boxes of the last step (the ground query's).</summary>
        public int BoxFirst, BoxCount;
    }

    private sealed class StaticEntry
    {
        public StaticEntry(BoxCollider collider, JBody simulated)
        {
            Collider = collider;
            Simulated = simulated;
        }

        public BoxCollider Collider { get; }
        public JBody Simulated { get; }
        public ColliderBox? Shape;
        public Vector3 ShapeSize;
        public int Version = int.MinValue;

        /// <summary>Where it stands, as the simulation holds it.</summary>
        public OrientedBox Box;
    }
}

/// <summary>A box volume (trigger or moving collider) with its world box, refreshed when its transform changes.</summary>
internal sealed class VolumeEntry
{
    /// <summary>
    /// A value no transform is expected to have, so the first Refresh computes the box; until then
    /// Box is all zero.
    /// </summary>
    private int _version = int.MinValue;
    private Vector3 _center, _size;

    public VolumeEntry(BoxCollider collider, SceneObject? root)
    {
        Collider = collider;
        Root = root;
    }

    public BoxCollider Collider { get; }

    /// <summary>The body or walker it moves with (null for a fixed trigger); pairs with the same root are skipped.</summary>
    public SceneObject? Root { get; }
    public OrientedBox Box;

    public void Refresh()
    {
        var t = Collider.Transform;
        // Centre and size are compared as well, since a change to them need not alter the
        // transform's version.
        if (t.Version == _version && _center == Collider.Center && _size == Collider.Size) return;
        _version = t.Version;
        _center = Collider.Center;
        _size = Collider.Size;
        Box = OrientedBox.FromCollider(t.LocalToWorldMatrix, _center, _size);
    }
}

/// <summary>
/// Distance is in world units from the ray's origin, and Collider is null when the shape hit
/// carries no owner.
/// </summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider? Collider);

/// <summary>
/// A point where a body touches another solid: <see cref="Normal"/> points out of the other towards
/// the body, <see cref="Impulse"/> is the push it took there in the last step, <see cref="Other"/>
/// the collider touched (a body's first collider when it is another body), <see cref="Static"/>
/// whether that is fixed scenery.
/// </summary>
public readonly record struct BodyContact(Vector3 Point, Vector3 Normal, float Impulse, Collider? Other, bool Static);
