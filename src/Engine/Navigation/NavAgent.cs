using System.Numerics;

namespace BusMission.Engine.Navigation;

/// <summary>
/// Moves its object over the navigation mesh to a destination: plans a route, follows its
/// corners with its speed and turns to face where it walks. Plans again only when the
/// destination has moved or the path was lost.
/// </summary>
/// <remarks>
/// Runs in its own per-frame step on scaled time, so a pause stands it still. The route and its
/// buffers are kept and reused: a walking agent allocates nothing.
/// </remarks>
public sealed class NavAgent : Component
{
    private readonly NavPath _path = new();
    // Who is who where two must part one way: fixed by the order agents are first enabled in their
    // engine, so a run (and its replay, on an engine of its own) repeats.
    private int _who;
    // Room for a crowd from the start: meeting more neighbours never allocates.
    private readonly List<int> _near = new(32);
    private Vector3? _destination;
    private Vector3 _plannedFor;
    private Vector3 _plannedEnd;
    private NavMesh? _plannedOn;
    private bool _hasPlan;
    private int _corner;
    private Vector3 _placedAt;
    private bool _placed;
    private int _groundPoly = -1;

    public float Speed { get; set; } = 1.4f;
    public float Acceleration { get; set; } = 8f;

    /// <summary>Degrees a second the agent turns to face where it walks.</summary>
    public float AngularSpeed { get; set; } = 360f;

    public float StoppingDistance { get; set; } = 0.1f;

    /// <summary>How much room the agent takes: agents step out of each other's way (0: they pass through).</summary>
    public float Radius { get; set; } = 0.3f;

    /// <summary>
    /// How close (centre to centre) another agent may come at the most: this one steps clear of
    /// anyone nearer at once, rather than easing apart (0: only the easing of <see cref="Radius"/>).
    /// Agents with it also steer round those in their way.
    /// </summary>
    public float MinSeparation { get; set; }

    /// <summary>How far short of a closed link's start the agent waits, so its landing stays free for those coming over.</summary>
    public float LinkWaitBack { get; set; }

    /// <summary>A destination that moved less than this keeps the route (its end follows).</summary>
    public float ReplanTolerance { get; set; } = 0.25f;

    /// <summary>How far from the mesh (across or up) an agent may stand and still walk onto it.</summary>
    public float OffMeshReach { get; set; } = 0.75f;

    /// <summary>False while the agent has been put somewhere off the mesh (a seat in a bus): it stands there.</summary>
    public bool IsOnMesh { get; private set; } = true;

    /// <summary>While set, the agent stands still (keeping its destination).</summary>
    public bool IsStopped { get; set; } = true;

    public Vector3? Destination => _destination;

    /// <summary>
    /// The part of the mesh this agent walks and the links it takes (null: the whole mesh, no
    /// links). A link is crossed only while the filter's gate says it is open: the agent waits at
    /// its start till then.
    /// </summary>
    public NavFilter? Filter
    {
        get => _filter;
        set
        {
            if (_filter == value) return;
            _filter = value;
            _hasPlan = false;
        }
    }

    private NavFilter? _filter;
    private int _crossing = -1;

    /// <summary>The link being crossed now, or -1.</summary>
    public int CrossingLink => _crossing;

    /// <summary>The link whose start the agent waits at for its gate, or -1.</summary>
    public int WaitingAtLink { get; private set; } = -1;

    /// <summary>Current speed along the path (animations read it).</summary>
    public float CurrentSpeed { get; internal set; }

    public bool HasArrived { get; internal set; }

    /// <summary>The route being followed (corner points); empty before the first plan.</summary>
    public NavPath Path => _path;

    /// <summary>Whether the agent has a route that is still moving it.</summary>
    public bool IsMoving => CurrentSpeed > 0.01f;

    /// <summary>Distance left along the route.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPlan || _path.Corners.Count == 0) return 0;
            var pos = Transform.Position;
            var corners = _path.Corners;
            if (_corner >= corners.Count) return 0;
            var sum = NavGeometry.Distance2D(pos, corners[_corner]);
            for (var i = _corner + 1; i < corners.Count; i++) sum += NavGeometry.Distance2D(corners[i - 1], corners[i]);
            return sum;
        }
    }

    public void SetDestination(Vector3 destination) => _destination = destination;

    /// <summary>Forget the route and the destination.</summary>
    public void ResetPath()
    {
        _destination = null;
        _hasPlan = false;
        _path.Clear();
        CurrentSpeed = 0;
        HasArrived = false;
    }

    /// <summary>Put the agent somewhere at once (it plans again from there).</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        _hasPlan = false;
        _placed = false;
    }

    protected override void OnEnable()
    {
        _placed = false;
        _hasPlan = false;
        if (_who == 0) _who = ++Engine.Navigation.AgentsMade;
        var agents = Engine.Navigation.Agents;
        if (!agents.Contains(this)) agents.Add(this);
        Engine.Navigation.AgentsChanged();
    }

    protected override void OnDisable()
    {
        Engine.Navigation.Agents.Remove(this);
        Engine.Navigation.AgentsChanged();
    }

    protected override void OnFrame() => Tick(Engine.Time.DeltaTime);

    internal void Tick(float dt)
    {
        var mesh = Engine.Navigation.Mesh;
        if (_destination is not Vector3 dest || mesh is null)
        {
            CurrentSpeed = 0;
            // Standing with nowhere to go, it still takes room the others keep out of.
            if (mesh is not null && !IsStopped) Remember(Transform.Position);
            return;
        }

        var pos = Transform.Position;
        // Placed by someone else (a scene step, a seat): the old route is lost, and an agent put
        // somewhere off the ground of the mesh stays there until it is put back.
        if (!_placed || Vector3.DistanceSquared(pos, _placedAt) > 0.04f)
        {
            _hasPlan = false;
            IsOnMesh = mesh.Locate(pos, out var below) >= 0
                && NavGeometry.DistanceSquared2D(pos, below) <= OffMeshReach * OffMeshReach
                && MathF.Abs(pos.Y - below.Y) <= OffMeshReach;
        }
        if (!IsOnMesh)
        {
            CurrentSpeed = 0;
            Remember(pos);
            return;
        }

        if (!_hasPlan || _plannedOn != mesh || NavGeometry.DistanceSquared2D(dest, _plannedFor) > ReplanTolerance * ReplanTolerance)
        {
            Plan(mesh, pos, dest);
        }
        else if (_path.Corners.Count > 1 && _path.Status == NavPathStatus.Complete)
        {
            // A small move of the destination: the end of the route follows it; moves that add
            // up beyond the tolerance plan again.
            var last = _path.Corners[^1];
            var end = new Vector3(_plannedEnd.X + dest.X - _plannedFor.X, last.Y, _plannedEnd.Z + dest.Z - _plannedFor.Z);
            if (last != end)
            {
                _path.Corners[^1] = end;
                if (HasArrived && NavGeometry.Distance2D(pos, dest) > StoppingDistance + 0.05f) HasArrived = false;
            }
        }

        if (IsStopped || dt <= 0)
        {
            if (IsStopped) CurrentSpeed = 0;
            Remember(pos);
            return;
        }

        var heading = Walk(ref pos, dt);
        var moved = heading != Vector3.Zero;
        if (Radius > 0) moved |= KeepApart(mesh, ref pos, dt);
        if (MinSeparation > 0) moved |= StepClear(mesh, ref pos);
        if (moved && mesh.TryHeight(pos.X, pos.Z, pos.Y, ref _groundPoly, out var ground)) pos.Y = ground;
        // Place and turn in one change, so the figure's parts below hear of it once.
        if (heading != Vector3.Zero) Transform.SetPositionAndRotation(moved ? pos : Transform.Position, Facing(heading, dt));
        else if (moved) Transform.Position = pos;
        if (!HasArrived && _path.Corners.Count > 0 && RemainingDistance <= StoppingDistance + 1e-4f) HasArrived = true;
        if (HasArrived) CurrentSpeed = 0;
        Remember(moved ? Transform.Position : pos);
    }

    /// <summary>Follow the corners for one frame; the direction walked, or zero when standing.</summary>
    private Vector3 Walk(ref Vector3 pos, float dt)
    {
        // Arrived stays arrived (even when nudged aside) until the destination moves.
        if (HasArrived) return Vector3.Zero;
        var corners = _path.Corners;
        var remaining = RemainingDistance;
        if (corners.Count == 0 || remaining <= StoppingDistance || (Radius > 0 && remaining <= StoppingDistance + 2 * Radius && Crowded(pos)))
        {
            HasArrived = corners.Count > 0;
            return Vector3.Zero;
        }

        // Accelerate to speed; slow down to stand at the stopping distance.
        var brake = MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(0f, remaining - StoppingDistance));
        var wanted = MathF.Min(Speed, brake);
        CurrentSpeed = CurrentSpeed < wanted ? MathF.Min(wanted, CurrentSpeed + Acceleration * dt) : wanted;
        var step = MathF.Min(CurrentSpeed * dt, remaining - StoppingDistance);
        var heading = Vector3.Zero;
        WaitingAtLink = -1;
        while (step > 0 && _corner < corners.Count)
        {
            var link = _path.Links.Count > 0 ? _path.LinkFrom(_corner - 1) : -1;
            if (link != _crossing)
            {
                // A link ahead is entered only through its open gate; once on it, the agent goes on over.
                if (link >= 0 && _filter?.Gate is { } gate && !gate.IsOpen(link, this))
                {
                    WaitingAtLink = link;
                    CurrentSpeed = 0;
                    return Vector3.Zero;
                }
                _crossing = link;
            }
            var c = corners[_corner];
            var d = NavGeometry.Distance2D(pos, c);
            if (d <= 1e-5f)
            {
                _corner++;
                continue;
            }
            // A closed link from the corner ahead: wait short of it, leaving its landing free.
            if (LinkWaitBack > 0 && _crossing < 0 && _path.Links.Count > 0 && _path.LinkFrom(_corner) is var next and >= 0
                && _filter?.Gate is { } ahead && !ahead.IsOpen(next, this))
            {
                if (d <= LinkWaitBack)
                {
                    WaitingAtLink = next;
                    CurrentSpeed = 0;
                    return heading;
                }
                step = MathF.Min(step, d - LinkWaitBack);
            }
            var along = new Vector3((c.X - pos.X) / d, 0, (c.Z - pos.Z) / d);
            var dir = along;
            if (MinSeparation > 0 && d > 0.6f) dir = Avoid(pos, dir);
            if (step >= d)
            {
                heading = dir;
                pos = new Vector3(c.X, c.Y, c.Z);
                step -= d;
                _corner++;
            }
            else
            {
                var t = step / d;
                var x = pos.X + dir.X * step;
                var z = pos.Z + dir.Z * step;
                // Steering round someone, it keeps to ground it may walk: off a crossing, not into the road.
                if (dir != along && _crossing < 0 && _filter is { } walks && Engine.Navigation.Mesh is { } mesh)
                {
                    var poly = _groundPoly;
                    if (!mesh.TryHeight(x, z, pos.Y, ref poly, out _) || !walks.Walks(mesh.AreaOf(poly)))
                    {
                        dir = along;
                        x = pos.X + dir.X * step;
                        z = pos.Z + dir.Z * step;
                    }
                }
                heading = dir;
                pos = new Vector3(x, pos.Y + (c.Y - pos.Y) * t, z);
                step = 0;
            }
        }
        return heading;
    }

    /// <summary>Near the goal with an agent that already stands there: this one stops beside it.</summary>
    private bool Crowded(Vector3 pos)
    {
        var agents = Engine.Navigation.Agents;
        var near = _near;
        Engine.Navigation.AgentsNear(pos, Radius, 0.1f, near);
        for (var k = 0; k < near.Count; k++)
        {
            var o = agents[near[k]];
            if (o == this || !o.HasArrived || !o._placed) continue;
            var reach = Radius + o.Radius + 0.1f;
            if (NavGeometry.DistanceSquared2D(pos, o._placedAt) < reach * reach) return true;
        }
        return false;
    }

    /// <summary>Step out of other agents' way (each of a pair moves half); never off the mesh.</summary>
    private bool KeepApart(NavMesh mesh, ref Vector3 pos, float dt)
    {
        var agents = Engine.Navigation.Agents;
        var near = _near;
        Engine.Navigation.AgentsNear(pos, Radius, 0f, near);
        float px = 0, pz = 0;
        for (var n = 0; n < near.Count; n++)
        {
            var o = agents[near[n]];
            if (o == this || !o._placed || !o.IsOnMesh) continue;
            var reach = Radius + o.Radius;
            var dx = pos.X - o._placedAt.X;
            var dz = pos.Z - o._placedAt.Z;
            var d2 = dx * dx + dz * dz;
            if (d2 >= reach * reach || MathF.Abs(pos.Y - o._placedAt.Y) > 1.5f) continue;
            var d = MathF.Sqrt(d2);
            if (d < 1e-4f)
            {
                // Standing on the same spot: part along a direction fixed by who is who.
                var a = (_who * 389 & 1023) * 0.00614f;
                (dx, dz, d) = (MathF.Cos(a), MathF.Sin(a), 1f);
                d2 = 0;
            }
            var overlap = reach - MathF.Sqrt(d2);
            px += dx / d * overlap * 0.5f;
            pz += dz / d * overlap * 0.5f;
        }
        if (px == 0 && pz == 0) return false;
        var k = MathF.Min(1f, dt * 10f);
        var x = pos.X + px * k;
        var z = pos.Z + pz * k;
        var poly = _groundPoly;
        if (!mesh.TryHeight(x, z, pos.Y, ref poly, out _)) return false;
        pos = new Vector3(x, pos.Y, z);
        return true;
    }

    /// <summary>
    /// The way to walk with those ahead in mind: someone standing or coming within a couple of
    /// metres of the line walked is passed on the side away from them.
    /// </summary>
    private Vector3 Avoid(Vector3 pos, Vector3 dir)
    {
        var agents = Engine.Navigation.Agents;
        var near = _near;
        const float look = 1.6f;
        Engine.Navigation.AgentsNear(pos, look, 0f, near);
        var side = new Vector3(-dir.Z, 0, dir.X);
        var push = 0f;
        for (var n = 0; n < near.Count; n++)
        {
            var o = agents[near[n]];
            if (o == this || !o._placed || !o.IsOnMesh) continue;
            var rel = o._placedAt - pos;
            if (MathF.Abs(rel.Y) > 1.5f) continue;
            var ahead = rel.X * dir.X + rel.Z * dir.Z;
            if (ahead <= 0.05f || ahead > look) continue;
            var across = rel.X * side.X + rel.Z * side.Z;
            var room = MinSeparation + 0.15f;
            if (MathF.Abs(across) >= room) continue;
            // Dead ahead: pass by a side fixed by who is who, so two never dither.
            var away = MathF.Abs(across) < 0.02f ? ((_who & 1) == 0 ? -1f : 1f) : -MathF.Sign(across);
            push += away * (1f - MathF.Abs(across) / room) * (1f - ahead / look) * 1.4f;
        }
        if (push == 0) return dir;
        var turned = dir + side * Math.Clamp(push, -1.2f, 1.2f);
        return Vector3.Normalize(turned);
    }

    /// <summary>
    /// Out of anyone nearer than <see cref="MinSeparation"/>, all the way and at once. One crossing
    /// a link has the way: those standing about step aside for it, not it for them.
    /// </summary>
    private bool StepClear(NavMesh mesh, ref Vector3 pos)
    {
        var agents = Engine.Navigation.Agents;
        var near = _near;
        var min = MinSeparation;
        var moved = false;
        for (var pass = 0; pass < 2; pass++)
        {
            Engine.Navigation.AgentsNear(pos, min, 0f, near);
            var any = false;
            for (var n = 0; n < near.Count; n++)
            {
                var o = agents[near[n]];
                if (o == this || !o._placed || !o.IsOnMesh) continue;
                // Going over a link, it leaves the stepping aside to those standing about, all but the last bit.
                var keep = _crossing >= 0 && o._crossing < 0 ? MathF.Min(min, 0.52f) : min;
                var dx = pos.X - o._placedAt.X;
                var dz = pos.Z - o._placedAt.Z;
                var d2 = dx * dx + dz * dz;
                if (d2 >= keep * keep || MathF.Abs(pos.Y - o._placedAt.Y) > 1.5f) continue;
                var d = MathF.Sqrt(d2);
                if (d < 1e-4f)
                {
                    var a = (_who * 389 & 1023) * 0.00614f;
                    (dx, dz, d) = (MathF.Cos(a), MathF.Sin(a), 1f);
                }
                // Straight away from the other; where that leaves the walkable ground (a kerb's
                // edge), aslant or sideways, as far as it takes to be clear.
                var rx = dx / d * MathF.Sqrt(d2);
                var rz = dz / d * MathF.Sqrt(d2);
                for (var k = 0; k < AwayTurns.Length; k++)
                {
                    var (sin, cos) = MathF.SinCos(AwayTurns[k]);
                    var ux = dx / d * cos - dz / d * sin;
                    var uz = dx / d * sin + dz / d * cos;
                    var along = rx * ux + rz * uz;
                    var m = -along + MathF.Sqrt(MathF.Max(0, along * along - d2 + (keep + 0.01f) * (keep + 0.01f)));
                    var x = pos.X + ux * m;
                    var z = pos.Z + uz * m;
                    var poly = _groundPoly;
                    if (!mesh.TryHeight(x, z, pos.Y, ref poly, out _)) continue;
                    pos = new Vector3(x, pos.Y, z);
                    moved = any = true;
                    break;
                }
            }
            if (!any) break;
        }
        return moved;
    }

    // Ways out of someone too near, tried in turn: straight away, then ever more aslant.
    private static readonly float[] AwayTurns = [0f, 0.785f, -0.785f, 1.571f, -1.571f, 2.356f, -2.356f];

    /// <summary>Routes planned so far (tests and tools watch it).</summary>
    internal int PlanCount { get; private set; }

    private void Plan(NavMesh mesh, Vector3 pos, Vector3 dest)
    {
        PlanCount++;
        _plannedFor = dest;
        _plannedOn = mesh;
        _hasPlan = true;
        HasArrived = false;
        mesh.FindPath(pos, dest, _path, _filter);
        _crossing = -1;
        if (_path.Corners.Count > 0) _plannedEnd = _path.Corners[^1];
        // The first corner is where the agent stands (on the mesh); walk from the next one.
        _corner = _path.Corners.Count > 1 ? 1 : _path.Corners.Count;
    }

    private Quaternion Facing(Vector3 dir, float dt)
    {
        var wanted = MathF.Atan2(-dir.X, -dir.Z);
        var current = Transform.Yaw * MathF.PI / 180f;
        var delta = wanted - current;
        while (delta > MathF.PI) delta -= 2 * MathF.PI;
        while (delta < -MathF.PI) delta += 2 * MathF.PI;
        var maxTurn = AngularSpeed * MathF.PI / 180f * dt;
        var turn = Math.Clamp(delta, -maxTurn, maxTurn);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, current + turn);
    }

    private void Remember(Vector3 pos)
    {
        _placedAt = pos;
        _placed = true;
        var seen = GridPosition;
        if (float.IsNaN(seen.X) || NavGeometry.DistanceSquared2D(pos, seen) > NavigationSystem.NeighbourSlack * NavigationSystem.NeighbourSlack)
            Engine.Navigation.AgentMovedFar();
    }

    /// <summary>Where the neighbour grid last saw this agent.</summary>
    internal Vector3 GridPosition { get; set; } = new(float.NaN);

    internal bool HasPlace(out Vector3 at)
    {
        at = _placedAt;
        return _placed;
    }
}
