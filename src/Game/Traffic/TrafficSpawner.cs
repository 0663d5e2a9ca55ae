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
        // Each was given its speed for the streets as they were when it came: now that all are
        // out, none goes faster than it could stop from for what came after it.
        var active = _traffic.ActiveCars;
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < active.Count; i++)
            {
                var car = active[i];
                var was = car.Speed;
                car.Speed = MathF.Min(was, _traffic.Driving.StartSpeed(car));
                _traffic.Driving.Settle(car);
            }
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
        car.Speed = speed >= 0 ? speed : _traffic.Driving.StartSpeed(car);
        // A car placed counts in the number kept on the roads.
        _traffic.Wanted = Math.Max(_traffic.Wanted, _traffic.ActiveCars.Count);
        return car;
    }

    public void Clear()
    {
        var active = _traffic.ActiveCars;
        for (var i = active.Count - 1; i >= 0; i--) Park(active[i], TrafficSystem.Removal.Cleared);
    }

    /// <summary>
    /// Off the roads: cars too far from the bus, more than are wanted, or, as the last resort, stuck
    /// for long where nothing frees them; each only once no part of it is in the picture.
    /// </summary>
    public void Recycle()
    {
        var t = _traffic;
        var bus = t.BusWatch;
        var active = t.ActiveCars;
        _recycleTurn = (_recycleTurn + 1) % 4;
        for (var i = active.Count - 1; i >= 0; i--)
        {
            var car = active[i];
            // Each car is looked at every fourth step: nothing here is in a hurry.
            if ((car.Slot + _recycleTurn) % 4 != 0) continue;
            var d2 = Vector3.DistanceSquared(car.Position, bus.Position);
            var far = d2 > t.VanishBeyond * t.VanishBeyond || (d2 > t.BehindVanish * t.BehindVanish && Vector3.Dot(car.Position - bus.Position, bus.Forward) < 0);
            var stuck = car.State == CarState.Driving && car.StillFor > StuckAfter && d2 > 60f * 60f;
            if ((far || stuck || active.Count > t.Wanted) && car.State != CarState.Returning && !InView(car))
                Park(car, far ? TrafficSystem.Removal.Far : stuck ? TrafficSystem.Removal.Stuck : TrafficSystem.Removal.Surplus);
        }
    }

    /// <summary>Seconds a car stands still before it counts as stuck (every other way of freeing it has had its time).</summary>
    public const float StuckAfter = 60f;

    private int _recycleTurn;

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
            // In the streets, ahead of a bus on its way only cars coming towards it: one put ahead going
            // its way or across it would only end up in front of it, in a queue it never saw form.
            // A bus that has stood a long while (parked) has no way ahead: the streets fill all round.
            if (!t.Profile.ComesBy && !initial && ahead && bus.StillFor < 30f && Vector3.Dot(lane.Direction, bus.Forward) > -0.7f) continue;
            if (lane.Blocked > 0 || NearMarks(p)) continue;
            var car = FreeCar();
            if (car is null) return;
            if (!initial && InView(p, lane.Direction, car.Half + 0.5f, car.Width / 2 + 0.3f, car.Kind.Height + 0.3f)) continue;
            if (!lane.HasRoom(s, car.Half, 3f)) continue;
            // Not where cars coming out of the junction have been promised room.
            if (lane.Claimed > 0 && s - car.Half - lane.ClearOfJunction < lane.Claimed + 10f) continue;
            Place(car, lane, s);
            // It starts at a speed it can stop from in comfort for what is ahead, and only where the car behind need not brake hard for it.
            car.Speed = t.Driving.StartSpeed(car);
            if (!RoomBehind(car))
            {
                Unplace(car);
                continue;
            }
            t.Driving.Settle(car);
            car.PoseOnWay();
            car.Body.Place(car.Position, car.Rotation);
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
        car.Speed = 0;
        car.PoseOnWay();
        car.Body.Place(car.Position, car.Rotation);
        _traffic.ActiveCars.Add(car);
    }

    /// <summary>Whether the car behind a newly placed one (in its lane, or coming out of the junction into it) keeps its distance without braking hard.</summary>
    private static bool RoomBehind(TrafficCar car)
    {
        var lane = car.Lane!;
        var rear = car.S - car.Half;
        // Those moving out of the lane still keep their distance to it until they are across.
        for (var i = 0; i < lane.Leaving.Count; i++)
        {
            var o = lane.Leaving[i];
            if (o.S < car.S && !TrafficDriving.Comfortable(o, rear - (o.S + o.Half), car.Speed)) return false;
        }
        for (var i = 0; i < lane.Cars.Count; i++)
        {
            var o = lane.Cars[i];
            if (o == car || o.S >= car.S) continue;
            return TrafficDriving.Comfortable(o, rear - (o.S + o.Half), car.Speed);
        }
        for (var i = 0; i < lane.In.Count; i++)
        {
            var conn = lane.In[i];
            for (var k = 0; k < conn.Cars.Count; k++)
            {
                var o = conn.Cars[k];
                if (!TrafficDriving.Comfortable(o, rear - lane.Start + conn.Length - o.S - o.Half, car.Speed)) return false;
            }
        }
        return true;
    }

    /// <summary>A car placed a moment ago taken back unseen (its place turned out wrong): no one was told it came.</summary>
    private void Unplace(TrafficCar car)
    {
        car.LeaveLanes();
        _traffic.ActiveCars.Remove(car);
        Rest(car);
    }

    /// <summary>Off the roads and back in the pool, far below the world, past every camera's far plane.</summary>
    public void Park(TrafficCar car, TrafficSystem.Removal why)
    {
        if (car.State != CarState.Parked)
        {
            _traffic.OnRemoving(car, why);
            car.LeaveLanes();
            _traffic.ActiveCars.Remove(car);
        }
        Rest(car);
    }

    private static void Rest(TrafficCar car)
    {
        car.State = CarState.Parked;
        car.Lane = null;
        car.Connector = null;
        car.Next = null;
        car.Speed = 0;
        ParkBody(car);
    }

    private static void ParkBody(TrafficCar car)
    {
        car.Body.IsKinematic = true;
        car.Position = new Vector3(car.Slot * 20f, -5000f, 0);
        car.Heading = -Vector3.UnitZ;
        car.Body.Place(car.Position, Quaternion.Identity);
    }

    /// <summary>Whether a thing about a point (a person, a sphere of that size) could show in the picture, as the engine's <see cref="GameEngine.Eye"/> saw it.</summary>
    public bool InView(Vector3 p, float radius) => InView(p, Vector3.UnitZ, radius, radius, 2.2f);

    /// <summary>Whether any part of the car could show in the drawing camera's picture.</summary>
    public bool InView(TrafficCar car)
    {
        // With room round it, and as it is and as it was a step ago (when last drawn): a point at
        // a building's very edge may show from one and not from the other.
        if (InView(car.Position, car.Heading, car.Half + 0.4f, car.Width / 2 + 0.3f, car.Kind.Height + 0.3f)) return true;
        if (InView(car.Position, car.Heading, car.Half, car.Width / 2, car.Kind.Height)) return true;
        var back = car.Position - car.Heading * (car.Speed * _traffic.Engine.Time.FixedDeltaTime);
        return car.Speed > 0.01f && InView(back, car.Heading, car.Half, car.Width / 2, car.Kind.Height);
    }

    /// <summary>
    /// Whether any part of a box standing on the ground could show in the picture as the eye the
    /// simulation decides by saw it (the drawing camera of the last frame, or a replay's recording
    /// of it), in a window up to 2.4 times as wide as high: its corners and the middles of its long
    /// sides, at its foot, half way up and at its top, each in the frame, not lost in the haze, and
    /// not behind fixed scenery (a building, a hedge).
    /// </summary>
    public bool InView(Vector3 centre, Vector3 forward, float halfLength, float halfWidth, float height)
    {
        var engine = _traffic.Engine;
        var cam = engine.Eye;
        if (!cam.Known) return false;
        var eye = cam.Position;
        var fwd = cam.Forward;
        var up = cam.Up;
        var side = Vector3.Cross(fwd, up);
        var tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * 1.05f;
        var tanH = tanV * 2.4f;
        var fog = _traffic.FogRange;
        var hides = MathF.Min(cam.Far, HazeHides(fog));
        var radius = MathF.Sqrt(halfLength * halfLength + halfWidth * halfWidth + height * height / 4);
        var mid = centre + new Vector3(0, height / 2, 0);
        var toMid = mid - eye;
        var dist = toMid.Length();
        if (dist < radius + 2f) return true;
        // Quick out: all of it behind the eye or past the haze.
        var depthMid = Vector3.Dot(toMid, fwd);
        if (depthMid + radius < cam.Near || depthMid - radius > hides) return false;

        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(-forward.Z, 0, forward.X);
        for (var h = 0; h < 3; h++)
        {
            var lift = h == 0 ? 0.05f : h == 1 ? height / 2 : height;
            for (var k = 0; k < 6; k++)
            {
                var along = k < 2 ? 1f : k < 4 ? -1f : 0f;
                var across = k % 2 == 0 ? 1f : -1f;
                var point = centre + forward * (halfLength * along) + right * (halfWidth * across) + new Vector3(0, lift, 0);
                var to = point - eye;
                var depth = Vector3.Dot(to, fwd);
                if (depth < cam.Near || depth > hides) continue;
                if (MathF.Abs(Vector3.Dot(to, side)) > depth * tanH + 0.3f || MathF.Abs(Vector3.Dot(to, up)) > depth * tanV + 0.3f) continue;
                if (!Hidden(engine, eye, point)) return true;
            }
        }
        return false;
    }

    /// <summary>The depth at which the haze has all but covered a thing: its blend past 93 %.</summary>
    private static float HazeHides(Vector2 fog)
    {
        // The smooth step of the fog reaches 0.93 at 80.5 % of the way from its start to its end.
        return fog.X + (fog.Y - fog.X) * 0.805f;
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
