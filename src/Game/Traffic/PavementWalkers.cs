using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Navigation;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Traffic;

/// <summary>One person of the pavement pool: the figure, its agent and animator, and where it is going.</summary>
public sealed class Walker
{
    public required SceneObject Root { get; init; }
    public required NavAgent Agent { get; init; }
    public required Animator Animator { get; init; }
    public required WalkCycle Cycle { get; init; }
    public required float Speed { get; init; }

    public bool Active { get; internal set; }

    /// <summary>The crossing (link) it is on now, or -1.</summary>
    public int OnCrossing { get; internal set; } = -1;

    internal Vector3 Goal;
    internal float IdleUntil;
    internal float StuckFor;
    internal float AsideUntil;
    internal float BrushedAt = -10f;
    internal bool Idling;

    public Vector3 Position => Root.Transform.Position;

    public override string ToString() => $"{Root.Name} at {Position} crossing {OnCrossing}";
}

/// <summary>
/// People strolling the pavements, park paths and squares around the bus, apart from the
/// mission's walkers: a fixed pool, each figure walking from one stroll point to another over
/// the walkway areas of the navigation mesh and over the street only at zebra crossings, on the
/// walk signal and with no car on them. They step out of the way of the bus; one the bus runs
/// into at speed counts as a hit. Appear and vanish only out of the camera's view.
/// </summary>
public sealed class PavementWalkers : Component, INavLinkGate
{
    public TrafficSystem Traffic { get; set; } = null!;
    public List<Walker> Pool { get; } = new();
    public int Wanted { get; set; }
    public TrafficProfile Profile { get; set; } = TrafficProfile.City;

    /// <summary>Whether <see cref="Wanted"/> follows the settings (density and the people switch).</summary>
    public bool FollowSettings { get; set; } = true;

    public IReadOnlyList<Vector3> StrollPoints { get; set; } = Array.Empty<Vector3>();
    public float SpawnNear { get; set; } = 30f;
    public float SpawnFar { get; set; } = 115f;
    public float VanishBeyond { get; set; } = 135f;

    /// <summary>Behind the bus people go sooner (and none appears farther back).</summary>
    public float BehindVanish { get; set; } = 135f;

    /// <summary>Limbs swing only within this distance of the camera; farther walkers glide, unseen in the detail.</summary>
    public float AnimateWithin { get; set; } = 90f;

    public int Seed { get; set; } = 3;

    /// <summary>What these walkers walk: pavements and paths, and the crossings' links, through this gate.</summary>
    public NavFilter Filter { get; }

    public PavementWalkers() => Filter = new NavFilter { Areas = NavAreas.Only(NavAreas.Walkway), UseLinks = true, Gate = this };

    /// <summary>A walker appeared (not raised for those placed before the first frame).</summary>
    public event Action<Walker>? Spawned;

    /// <summary>The bus came into a walker's space at more than 10 km/h.</summary>
    public event Action<Walker>? Brushed;

    public IReadOnlyList<Walker> Active => _active;

    private readonly List<Walker> _active = new(96);
    private readonly List<int> _candidates = new(1024);
    private float _candidatesAt;
    private float _settingsAt;
    private float _clock;
    private bool _filled;
    private Random _rng = new(3);

    protected override void OnStart()
    {
        _rng = new Random(Seed);
        for (var i = 0; i < Pool.Count; i++) Park(Pool[i], i);
    }

    public bool IsOpen(int link)
    {
        var crossings = Traffic.Network.Crossings;
        if (link < 0 || link >= crossings.Count) return true;
        var c = crossings[link];
        if (c.Signal is { } signal && !signal.WalkFor(c.CarGroup)) return false;
        return !Traffic.AnythingOn(c);
    }

    protected override void OnLateFrame()
    {
        if (_filled) return;
        if (!Traffic.BusKnown || Engine.Navigation.Mesh is null) return;
        _filled = true;
        // Before the first frame is drawn: people all round, not only where the camera is not.
        Populate(Wanted * 8, initial: true);
    }

    protected override void OnFrame()
    {
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0 || !_filled) return;
        _clock += dt;
        if (FollowSettings && _clock >= _settingsAt)
        {
            _settingsAt = _clock + 1f;
            var settings = Settings.SettingsService.Of(Engine);
            Wanted = settings.Current.People ? Profile.WalkersAt(settings.Traffic) : 0;
        }
        var cam = Camera.Drawing(Engine);
        var eye = cam?.Transform.Position ?? Traffic.BusPosition;
        var bus = Traffic.BusPosition;
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var w = _active[i];
            var pos = w.Position;
            Crossings(w);
            // Far from the camera the limbs hold still: nobody sees them there.
            w.Cycle.Still = Vector3.DistanceSquared(pos, eye) > AnimateWithin * AnimateWithin;
            var d2 = Vector3.DistanceSquared(pos, bus);
            if (d2 < 20f * 20f) MindTheBus(w);
            Stroll(w, dt);
            var far = d2 > VanishBeyond * VanishBeyond || (d2 > BehindVanish * BehindVanish && Vector3.Dot(pos - bus, Traffic.BusForward) < 0);
            if ((far || _active.Count > Wanted) && w.OnCrossing < 0 && !Traffic.InView(pos, 1.5f)) Park(w, Pool.IndexOf(w));
        }
        Populate(3, initial: false);
    }

    /// <summary>Keeps the crossings' counts of people on them.</summary>
    private void Crossings(Walker w)
    {
        var link = w.Agent.CrossingLink;
        if (link == w.OnCrossing) return;
        var crossings = Traffic.Network.Crossings;
        // Sent another way in the middle of a zebra (out of the bus's path, say), a walker is on it
        // until off the road: cars keep waiting.
        if (link < 0 && w.OnCrossing >= 0 && w.OnCrossing < crossings.Count && crossings[w.OnCrossing].Contains(w.Position, 0.3f)) return;
        if (w.OnCrossing >= 0 && w.OnCrossing < crossings.Count) crossings[w.OnCrossing].Walkers--;
        if (link >= 0 && link < crossings.Count) crossings[link].Walkers++;
        w.OnCrossing = link;
    }

    private void Stroll(Walker w, float dt)
    {
        var agent = w.Agent;
        if (w.AsideUntil > 0)
        {
            if (_clock < w.AsideUntil) return;
            // Out of the bus's way: back to the walk it was on.
            w.AsideUntil = 0;
            agent.Speed = w.Speed;
            agent.SetDestination(w.Goal);
            return;
        }
        if (agent.HasArrived || agent.Path.Status == NavPathStatus.Partial)
        {
            if (!w.Idling)
            {
                // A moment's pause where it got to, then on somewhere else.
                w.Idling = true;
                w.IdleUntil = _clock + 0.5f + (float)_rng.NextDouble() * 4f;
            }
            else if (_clock >= w.IdleUntil) Head(w);
            return;
        }
        var still = agent.CurrentSpeed < 0.05f && agent.WaitingAtLink < 0;
        w.StuckFor = still ? w.StuckFor + dt : 0;
        if (w.StuckFor > 8f) Head(w);
    }

    /// <summary>Send the walker to another stroll point some way off.</summary>
    private void Head(Walker w)
    {
        w.Idling = false;
        w.StuckFor = 0;
        var mesh = Engine.Navigation.Mesh;
        var pos = w.Position;
        for (var attempt = 0; attempt < 12; attempt++)
        {
            var p = StrollPoints[_rng.Next(StrollPoints.Count)];
            var d = Vector3.DistanceSquared(p, pos);
            if (d < 20f * 20f || d > 110f * 110f) continue;
            if (mesh is not null && mesh.AreaAt(p) != NavAreas.Walkway) continue;
            w.Goal = p;
            w.Agent.SetDestination(p);
            return;
        }
    }

    /// <summary>Out of the way of a bus coming at the walker; a bus that runs into one at speed is a hit.</summary>
    private void MindTheBus(Walker w)
    {
        var bus = Traffic.BusPosition;
        var fwd = Traffic.BusForward;
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var rel = w.Position - bus;
        var along = Vector3.Dot(rel, fwd);
        var side = Vector3.Dot(rel, right);
        var half = Traffic.BusSize / 2;
        var speed = Traffic.BusSpeed;
        if (MathF.Abs(along) < half.X + 0.25f && MathF.Abs(side) < half.Y + 0.3f)
        {
            if (speed * 3.6f > Records.DriveRecord.HitSpeedKmh && _clock - w.BrushedAt > 2f)
            {
                w.BrushedAt = _clock;
                Brushed?.Invoke(w);
            }
            // Stumbles clear of the bus.
            var away = SideStep(w.Position, right * (side >= 0 ? 1 : -1), half.Y + 0.6f - MathF.Abs(side));
            if (away is { } p) w.Agent.Warp(p);
            return;
        }
        if (speed < 1f || w.AsideUntil > 0 || along < 0 || along > half.X + 3f + speed * 1.5f || MathF.Abs(side) > half.Y + 1.2f) return;
        var dir = right * (side >= 0 ? 1 : -1);
        var aside = SideStep(w.Position, dir, half.Y + 1.6f - MathF.Abs(side)) ?? SideStep(w.Position, -dir, half.Y + 1.6f + MathF.Abs(side));
        if (aside is not { } target) return;
        w.AsideUntil = _clock + 2.5f;
        w.Agent.Speed = w.Speed * 1.9f;
        w.Agent.SetDestination(target);
    }

    private Vector3? SideStep(Vector3 from, Vector3 dir, float distance)
    {
        var mesh = Engine.Navigation.Mesh;
        if (mesh is null) return null;
        var p = from + dir * MathF.Max(distance, 0.3f);
        if (!mesh.SamplePosition(p, out var on) || Flat2(on - p) > 0.25f || mesh.AreaAt(on) != NavAreas.Walkway) return null;
        return on;
    }

    // ---- the pool ----

    private void Populate(int attempts, bool initial)
    {
        if (StrollPoints.Count == 0 || !Traffic.BusKnown) return;
        var bus = Traffic.BusPosition;
        if (initial || _clock >= _candidatesAt)
        {
            _candidatesAt = _clock + 0.5f;
            _candidates.Clear();
            for (var i = 0; i < StrollPoints.Count; i++)
                if (Vector3.DistanceSquared(StrollPoints[i], bus) < SpawnFar * SpawnFar) _candidates.Add(i);
        }
        if (_candidates.Count == 0) return;
        var mesh = Engine.Navigation.Mesh;
        for (var a = 0; a < attempts && _active.Count < Wanted; a++)
        {
            var p = StrollPoints[_candidates[_rng.Next(_candidates.Count)]];
            var d = Vector3.Distance(p, bus);
            if (d < (initial ? 8f : SpawnNear)) continue;
            if (d > BehindVanish - 10f && Vector3.Dot(p - bus, Traffic.BusForward) < 0) continue;
            if (!initial && Traffic.InView(p, 2f)) continue;
            if (mesh is not null && mesh.AreaAt(p) != NavAreas.Walkway) continue;
            // A little off the point, so two never stand on the same spot.
            p += new Vector3(((float)_rng.NextDouble() - 0.5f) * 0.8f, 0, ((float)_rng.NextDouble() - 0.5f) * 0.8f);
            if (TooClose(p)) continue;
            var w = Free();
            if (w is null) return;
            Wake(w, p);
            if (!initial) Spawned?.Invoke(w);
        }
    }

    private bool TooClose(Vector3 p)
    {
        for (var i = 0; i < _active.Count; i++)
            if (Flat2(_active[i].Position - p) < 1.2f * 1.2f) return true;
        return false;
    }

    private static float Flat2(Vector3 d) => d.X * d.X + d.Z * d.Z;

    private Walker? Free()
    {
        var n = Pool.Count;
        if (n == 0) return null;
        var start = _rng.Next(n);
        for (var k = 0; k < n; k++)
        {
            var w = Pool[(start + k) % n];
            if (!w.Active) return w;
        }
        return null;
    }

    private void Wake(Walker w, Vector3 at)
    {
        w.Active = true;
        w.Idling = false;
        w.StuckFor = 0;
        w.AsideUntil = 0;
        w.OnCrossing = -1;
        w.Root.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)_rng.NextDouble() * MathF.Tau));
        // Agents and animators stay switched on from the start: switching them would count as a
        // change to the scene, which makes the drawing and the screen work their lists out again.
        var agent = w.Agent;
        agent.Speed = w.Speed;
        agent.Warp(at);
        agent.IsStopped = false;
        w.Cycle.Still = false;
        _active.Add(w);
        Head(w);
    }

    private void Park(Walker w, int slot)
    {
        if (w.Active)
        {
            var crossings = Traffic.Network.Crossings;
            if (w.OnCrossing >= 0 && w.OnCrossing < crossings.Count) crossings[w.OnCrossing].Walkers--;
            _active.Remove(w);
        }
        w.Active = false;
        w.OnCrossing = -1;
        w.Agent.ResetPath();
        w.Agent.IsStopped = true;
        w.Cycle.Still = true;
        // Far under the world, past every camera's far plane.
        w.Root.Transform.Position = new Vector3(slot * 4f, -5200f, 0);
    }
}
