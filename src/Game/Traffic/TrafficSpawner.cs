using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Traffic;

/// <summary>
/// The pool on the roads: cars put on lanes in a ring around the bus and taken off past it, as
/// many as are wanted, both only where the drawing camera cannot see them (out of the frame,
/// behind a building, deep in the haze), and never near the level's marks. Parked cars wait far
/// below the world.
/// </summary>
internal sealed class TrafficSpawner
{
    private readonly TrafficSystem _traffic;
    private readonly List<Lane> _candidates = new(512);
    private float _candidatesAt;

    public TrafficSpawner(TrafficSystem traffic) => _traffic = traffic;

    /// <summary>Whether the streets have been filled (or a car placed by hand).</summary>
    public bool Filled { get; private set; }

    /// <summary>Before the first frame is drawn nobody sees them arrive: the streets filled all round.</summary>
    public void Fill()
    {
        Filled = true;
        Populate(_traffic.Wanted * 6, initial: true);
    }

    public TrafficCar? PlaceCar(Lane lane, float along, float speed, CarKind? kind)
    {
        var pool = _traffic.Pool;
        TrafficCar? car = null;
        for (var i = 0; i < pool.Count && car is null; i++)
            if (pool[i].State == CarState.Parked && (kind is null || pool[i].Kind == kind)) car = pool[i];
        if (car is null) return null;
        Filled = true;
        Place(car, lane, along);
        car.Speed = speed;
        // A car placed counts in the number kept on the roads.
        _traffic.Wanted = Math.Max(_traffic.Wanted, _traffic.ActiveCars.Count);
        return car;
    }

    public void Clear()
    {
        var active = _traffic.ActiveCars;
        for (var i = active.Count - 1; i >= 0; i--) Park(active[i]);
    }

    /// <summary>Off the roads: cars too far from the bus, stuck for long, or more than are wanted, once out of sight.</summary>
    public void Recycle()
    {
        var t = _traffic;
        var bus = t.BusWatch;
        var active = t.ActiveCars;
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var car = active[i];
            var d2 = Vector3.DistanceSquared(car.Position, bus.Position);
            var far = d2 > t.VanishBeyond * t.VanishBeyond || (d2 > t.BehindVanish * t.BehindVanish && Vector3.Dot(car.Position - bus.Position, bus.Forward) < 0);
            var stuck = car.State == CarState.Driving && car.StillFor > 40f && d2 > 60f * 60f;
            if ((far || stuck || active.Count > t.Wanted) && car.State != CarState.Returning && !InView(car.Position, car.Length)) Park(car);
        }
    }

    /// <summary>Up to <paramref name="attempts"/> tries at putting a car in the ring around the bus, while fewer than wanted drive.</summary>
    public void Populate(int attempts, bool initial)
    {
        var t = _traffic;
        var bus = t.BusWatch;
        if (!bus.Known) return;
        var lanes = _candidates;
        if (initial || t.Clock >= _candidatesAt)
        {
            // The lanes that reach into the ring around the bus, looked up again twice a second.
            _candidatesAt = t.Clock + 0.5f;
            lanes.Clear();
            var all = t.Network.Lanes;
            for (var i = 0; i < all.Count; i++)
            {
                var l = all[i];
                var along = Math.Clamp(Vector3.Dot(bus.Position - l.Origin, l.Direction), l.Start, l.StopAt);
                if (Vector3.DistanceSquared(l.PointAt(along), bus.Position) < t.SpawnFar * t.SpawnFar) lanes.Add(l);
            }
        }
        if (lanes.Count == 0) return;
        var rng = t.Random;
        for (var a = 0; a < attempts && t.ActiveCars.Count < t.Wanted; a++)
        {
            var lane = lanes[rng.Next(lanes.Count)];
            var span = lane.StopAt - lane.Start - 24f;
            if (span <= 0) continue;
            var s = lane.Start + 14f + (float)rng.NextDouble() * span;
            var p = lane.PointAt(s);
            var d = Vector3.Distance(p, bus.Position);
            if (d > t.SpawnFar || d < (initial ? 25f : t.SpawnNear)) continue;
            var ahead = Vector3.Dot(p - bus.Position, bus.Forward) > 0;
            if (d > t.BehindVanish - 20f && !ahead) continue;
            // On the open road only cars that will come by: oncoming ones ahead, overtaking ones behind.
            if (t.Profile.ComesBy && !initial && Vector3.Dot(lane.Direction, bus.Forward) * (ahead ? 1 : -1) > -0.3f) continue;
            if (!initial && InView(p, 8f)) continue;
            if (NearMarks(p)) continue;
            var car = FreeCar();
            if (car is null) return;
            if (!lane.HasRoom(s, car.Length + 10f)) continue;
            Place(car, lane, s);
            if (!initial) t.OnSpawned(car);
        }
    }

    private TrafficCar? FreeCar()
    {
        // Vary the kinds: take a parked car at a random place in the pool.
        var pool = _traffic.Pool;
        var n = pool.Count;
        if (n == 0) return null;
        var start = _traffic.Random.Next(n);
        for (var k = 0; k < n; k++)
        {
            var c = pool[(start + k) % n];
            if (c.State == CarState.Parked) return c;
        }
        return null;
    }

    private bool NearMarks(Vector3 p)
    {
        var t = _traffic;
        var level = t.LevelIndex?.Invoke() ?? -1;
        if (level < 0 || level >= t.Marks.Count) return false;
        var marks = t.Marks[level];
        for (var i = 0; i < marks.Length; i++)
            if (Vector3.DistanceSquared(marks[i], p) < t.MarkClearance * t.MarkClearance) return true;
        return false;
    }

    /// <summary>A car of the pool onto <paramref name="lane"/> at <paramref name="s"/>, with its own driving drawn for its kind.</summary>
    private void Place(TrafficCar car, Lane lane, float s)
    {
        var rng = _traffic.Random;
        car.State = CarState.Driving;
        car.Lane = lane;
        car.Connector = null;
        car.S = s;
        car.Committed = false;
        car.Held = null;
        car.Shift = 0;
        car.Next = _traffic.Driving.Choose(lane);
        car.StillFor = 0;
        car.BlockedByBusFor = 0;
        car.LimitedBy = TrafficCar.Limit.None;
        var kind = car.Kind;
        var variety = 0.92f + (float)rng.NextDouble() * 0.16f;
        // The inner lane of a two-lane road is the fast one.
        var fast = lane.Index > 0 ? 1.16f : 1f;
        car.DesiredSpeed = _traffic.Network.Roads.SpeedLimit * variety * fast * kind.SpeedFactor;
        car.Accel = kind.AccelSpread > 0 ? kind.Accel + (float)rng.NextDouble() * kind.AccelSpread : kind.Accel;
        car.Headway = 1.2f + (float)rng.NextDouble() * 0.4f;
        car.MinGap = 2.0f + (float)rng.NextDouble() * 0.8f;
        lane.Insert(car);
        // Pick up speed with the traffic around: as fast as the room ahead allows.
        if (CarWay.Leader(car, out var gap, out _)) car.Speed = MathF.Min(car.DesiredSpeed, MathF.Sqrt(2 * car.ComfortBrake * MathF.Max(0, gap - 8f)));
        else car.Speed = car.DesiredSpeed * 0.9f;
        car.PoseOnWay();
        car.Body.Place(car.Position, car.Rotation);
        _traffic.ActiveCars.Add(car);
    }

    /// <summary>Off the roads and back in the pool, far below the world, past every camera's far plane.</summary>
    public void Park(TrafficCar car)
    {
        if (car.State != CarState.Parked)
        {
            car.LeaveLanes();
            _traffic.ActiveCars.Remove(car);
        }
        car.State = CarState.Parked;
        car.Lane = null;
        car.Connector = null;
        car.Next = null;
        car.Speed = 0;
        car.Body.IsKinematic = true;
        var slot = _traffic.Pool.IndexOf(car);
        car.Position = new Vector3(slot * 20f, -5000f, 0);
        car.Heading = -Vector3.UnitZ;
        car.Body.Place(car.Position, Quaternion.Identity);
    }

    /// <summary>
    /// Whether a sphere there could show in the picture (out to the fog's end), as the eye the
    /// simulation decides by saw it: the drawing camera of the last frame, or a replay's recording of it.
    /// </summary>
    public bool InView(Vector3 p, float radius)
    {
        var engine = _traffic.Engine;
        var cam = engine.Eye;
        if (!cam.Known) return false;
        var eye = cam.Position;
        var to = p - eye;
        var dist = to.Length();
        if (dist < radius + 2f) return true;
        if (dist - radius > MathF.Min(cam.Far, _traffic.ViewDistance)) return false;
        var fwd = cam.Forward;
        var tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        // The widest window the game opens is well under 2.4:1; measure to the picture's corner.
        var half = MathF.Atan(tanV * MathF.Sqrt(1 + 2.4f * 2.4f)) + 0.08f;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(to / dist, fwd), -1f, 1f));
        if (angle - MathF.Asin(Math.Clamp(radius / dist, 0f, 1f)) >= half) return false;
        // In the picture's frame, but behind a building from the camera it does not show: all of
        // it, to its sides as the camera sees them, low and high.
        var across = Vector3.Normalize(new Vector3(-to.Z, 0, to.X)) * (radius + 0.5f);
        for (var k = 0; k < 4; k++)
        {
            var point = p + (k % 2 == 0 ? across : -across) + new Vector3(0, k < 2 ? 0.2f : 2.8f, 0);
            if (!Hidden(engine, eye, point)) return true;
        }
        return false;
    }

    private static readonly Func<Collider, bool> LooksThrough = c => ViewObstacles.IsThin(c, 1.2f);

    /// <summary>Whether scenery (a building, a hedge) stands between the camera and a point, with room for the thing's size.</summary>
    private static bool Hidden(GameEngine engine, Vector3 eye, Vector3 target)
    {
        var to = target - eye;
        var dist = to.Length();
        // Thin street furniture (a pole, a trunk) hides nothing: the ray looks past it, as the cameras do.
        if (!engine.Physics.Raycast(eye, to, dist, out var hit, null, LooksThrough)) return false;
        // Only fixed scenery hides: a car or the bus in between may move aside.
        return hit.Collider is { } c && c.AttachedBody is null && hit.Distance < dist - 0.3f;
    }
}
