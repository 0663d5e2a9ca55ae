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

    /// <summary>The crossing whose carriageway it stands on now, or -1.</summary>
    public int OnCrossing { get; internal set; } = -1;

    // The crossing link it went over and is done with (off the carriageway, still on the link's last metre).
    internal int DoneWith = -1;

    internal Vector3 Goal;
    internal float IdleUntil;
    internal float StuckFor;
    internal Vector3 StuckFrom;
    internal float WaitedFor;
    internal float ThrongFor;
    internal float ThrongCheck;
    internal float AsideUntil;
    internal float BrushedAt = -10f;
    internal bool Idling;

    public Vector3 Position => Root.Transform.Position;

    /// <summary>How it moves over the ground, m/s (as of the last frame).</summary>
    public Vector3 Velocity { get; internal set; }
    internal Vector3 LastAt;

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

    /// <summary>A walker is about to leave the pavements (not raised for the pool's first parking).</summary>
    public event Action<Walker>? Removing;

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

    /// <summary>
    /// A walker steps onto a crossing only with nothing on it or coming at it, and, where it has
    /// lights, on the walk signal with time enough to get over at its own pace before the cars
    /// it crosses may go.
    /// </summary>
    public bool IsOpen(int link, NavAgent agent)
    {
        var crossings = Traffic.Network.Crossings;
        if (link < 0 || link >= crossings.Count) return true;
        var c = crossings[link];
        if (c.Signal is { } signal && signal.WalkFor(c.CarGroup) != WalkLight.Walk) return false;
        if (Traffic.AnythingOn(c)) return false;
        // Kerb to kerb, the landings either side and the step up to the kerb, at this walker's pace.
        var seconds = (c.Width + 2 * LandingDistance + WaitBack) / MathF.Max(agent.Speed, 0.5f) + 1.5f;
        return c.Signal is not { } lights || lights.TryWalk(c.CarGroup, seconds);
    }

    /// <summary>How far past the kerb a crossing's link ends, and how far short of it people wait, metres.</summary>
    public const float LandingDistance = 0.9f;
    public const float WaitBack = 1.2f;

    /// <summary>Seconds a walker waits at a crossing before it goes another way, and how many may wait at one kerb.</summary>
    public const float GiveUpAfter = 40f;
    public const int MostWaiting = 6;

    /// <summary>How close two people's middles come at the most, metres.</summary>
    public const float Apart = 0.6f;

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
        var crossings = Traffic.Network.Crossings;
        for (var i = 0; i < crossings.Count; i++)
        {
            crossings[i].WaitingAcross = 0;
            crossings[i].WaitingBack = 0;
        }
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var w = _active[i];
            var pos = w.Position;
            var moved = pos - w.LastAt;
            moved.Y = 0;
            w.Velocity = moved.LengthSquared() < 4f ? moved / dt : Vector3.Zero;
            w.LastAt = pos;
            Crossings(w);
            var waitingAt = w.Agent.WaitingAtLink;
            if (waitingAt >= 0 && waitingAt < crossings.Count)
            {
                var c = crossings[waitingAt];
                if (Vector3.Dot(pos - c.Centre, c.Across) > 0) c.WaitingAcross++;
                else c.WaitingBack++;
            }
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

    /// <summary>
    /// Keeps the crossings' counts of people on them, by where they stand: one is on a crossing
    /// from stepping off the kerb of its link until it stands off the carriageway again, however
    /// its walk goes on from there (a crowd at the far kerb, another way).
    /// </summary>
    private void Crossings(Walker w)
    {
        var crossings = Traffic.Network.Crossings;
        var link = w.Agent.CrossingLink;
        if (link != w.DoneWith) w.DoneWith = -1;
        var pos = w.Position;
        if (w.OnCrossing >= 0)
        {
            if (w.OnCrossing < crossings.Count && crossings[w.OnCrossing].Contains(pos, 0.5f, 0.3f)) return;
            if (w.OnCrossing < crossings.Count) crossings[w.OnCrossing].People.Remove(w);
            w.DoneWith = w.OnCrossing;
            w.OnCrossing = -1;
        }
        if (link >= 0 && link < crossings.Count && link != w.DoneWith && crossings[link].Contains(pos, 0.5f, 0.3f))
        {
            crossings[link].People.Add(w);
            w.OnCrossing = link;
        }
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
        // Waited long at a crossing that will not open, or found a crowd there already: somewhere else will do.
        var waitingAt = agent.WaitingAtLink;
        w.WaitedFor = waitingAt >= 0 ? w.WaitedFor + dt : 0;
        if (waitingAt >= 0 && waitingAt < Traffic.Network.Crossings.Count)
        {
            var c = Traffic.Network.Crossings[waitingAt];
            var crowd = Vector3.Dot(w.Position - c.Centre, c.Across) > 0 ? c.WaitingAcross : c.WaitingBack;
            if (w.WaitedFor > GiveUpAfter || (w.WaitedFor > 1f && w.WaitedFor < 1f + dt * 1.5f && crowd > MostWaiting))
            {
                w.WaitedFor = 0;
                Head(w);
                return;
            }
        }
        // Caught in a throng on the pavement: it turns off somewhere else rather than press on through.
        if (w.OnCrossing < 0 && waitingAt < 0 && _clock >= w.ThrongCheck)
        {
            w.ThrongCheck = _clock + 0.25f;
            w.ThrongFor = Near(w.Position, 1.2f, w) >= ThrongOf ? w.ThrongFor + 0.25f : 0;
            if (w.ThrongFor > 2f)
            {
                w.ThrongFor = 0;
                Head(w);
                return;
            }
        }
        // Stuck is judged by the ground really covered: a walker held in a crowd goes nowhere however it means to walk.
        var pos = w.Position;
        if (agent.WaitingAtLink >= 0 || Flat2(pos - w.StuckFrom) > 0.6f * 0.6f)
        {
            w.StuckFrom = pos;
            w.StuckFor = 0;
        }
        else w.StuckFor += dt;
        if (w.StuckFor > 6f && w.OnCrossing < 0) Head(w);
    }

    /// <summary>Send the walker to another stroll point some way off.</summary>
    private void Head(Walker w)
    {
        w.Idling = false;
        w.StuckFor = 0;
        w.StuckFrom = w.Position;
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

    // Nobody new beside another, nor where a few stand about already.
    private bool TooClose(Vector3 p) => Near(p, 1.2f, null) > 0 || Near(p, 6f, null) >= 3;

    /// <summary>Walkers other than <paramref name="but"/> within <paramref name="within"/> metres of <paramref name="p"/>.</summary>
    private int Near(Vector3 p, float within, Walker? but)
    {
        var n = 0;
        for (var i = 0; i < _active.Count; i++)
            if (_active[i] != but && Flat2(_active[i].Position - p) < within * within) n++;
        return n;
    }

    /// <summary>How many about a walker make a throng it turns away from.</summary>
    private const int ThrongOf = 4;

    /// <summary>How a stroller's agent walks: apart from others, round them, short of a closed crossing.</summary>
    public static void Configure(NavAgent agent)
    {
        agent.StoppingDistance = 0.4f;
        agent.MinSeparation = Apart;
        agent.LinkWaitBack = WaitBack;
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

    /// <summary>Everyone off the pavements (tests, tools).</summary>
    internal void Clear()
    {
        for (var i = _active.Count - 1; i >= 0; i--) Park(_active[i], Pool.IndexOf(_active[i]));
    }

    /// <summary>A walker of the pool put at <paramref name="at"/> now, walking to <paramref name="goal"/> (or standing there, when it is the same place); null when none is free (tests, tools).</summary>
    internal Walker? PlaceWalker(Vector3 at, Vector3 goal)
    {
        var w = Free();
        if (w is null) return null;
        _filled = true;
        Wake(w, at);
        w.Goal = goal;
        w.Agent.SetDestination(goal);
        return w;
    }

    private void Wake(Walker w, Vector3 at)
    {
        w.Active = true;
        w.Idling = false;
        w.StuckFor = 0;
        w.AsideUntil = 0;
        w.OnCrossing = -1;
        w.DoneWith = -1;
        w.Root.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)_rng.NextDouble() * MathF.Tau));
        // Agents and animators stay switched on from the start: switching them would count as a
        // change to the scene, which makes the drawing and the screen work their lists out again.
        var agent = w.Agent;
        agent.Speed = w.Speed;
        agent.Warp(at);
        w.LastAt = at;
        w.Velocity = Vector3.Zero;
        agent.IsStopped = false;
        w.Cycle.Still = false;
        _active.Add(w);
        Head(w);
    }

    private void Park(Walker w, int slot)
    {
        if (w.Active)
        {
            Removing?.Invoke(w);
            var crossings = Traffic.Network.Crossings;
            if (w.OnCrossing >= 0 && w.OnCrossing < crossings.Count) crossings[w.OnCrossing].People.Remove(w);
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
