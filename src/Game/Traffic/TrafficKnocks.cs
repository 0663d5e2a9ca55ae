using System.Numerics;

namespace BusMission.Game.Traffic;

/// <summary>
/// The bus against the cars: a car it is about to meet is let go of its lane as a dynamic body
/// (so the bus pushes it rather than stopping dead), a blow is reported once, a knocked car
/// slides to rest, its tyres scrubbing the slide, and eases back onto the lane it stands on at a
/// place clear of the bus (turning round if it must), or is taken away out of sight.
/// </summary>
internal sealed class TrafficKnocks
{
    private readonly TrafficSystem _traffic;

    /// <summary>How fast a knocked car's tyres scrub its slide away, m/s².</summary>
    internal const float TyreScrub = 6f;

    public TrafficKnocks(TrafficSystem traffic) => _traffic = traffic;

    /// <summary>Each car near the bus: loosened when their footprints are about to meet, a knock reported when they close fast enough.</summary>
    public void Test(float dt)
    {
        var bus = _traffic.BusWatch;
        var size = _traffic.BusSize;
        if (!bus.Known || size.X <= 0) return;
        var ahead = dt * 2.5f;
        var active = _traffic.ActiveCars;
        for (var i = 0; i < active.Count; i++)
        {
            var car = active[i];
            var reach = size.X / 2 + car.Half + 3f;
            if (Vector3.DistanceSquared(car.Position, bus.Position) > reach * reach) continue;
            var carVel = car.State == CarState.Knocked ? car.Body.Velocity : car.Heading * car.Speed;
            carVel.Y = 0;
            // Where both will be in a moment: a kinematic car is let go of just before the bus
            // reaches it, so the bus pushes it rather than stopping dead against it.
            var busThen = bus.Position + bus.Velocity * ahead;
            var carThen = car.Position + carVel * ahead;
            if (!Footprints.Overlap(busThen, bus.Forward, size.X / 2 + 0.08f, size.Y / 2 + 0.08f, carThen, Footprints.Flat(car.Heading), car.Half, car.Width / 2)) continue;
            if (car.State != CarState.Knocked) Loosen(car);
            var rel = bus.Velocity - carVel;
            rel.Y = 0;
            var closing = rel.Length();
            if (closing > 0.8f && _traffic.Clock - car.LastKnockAt > 1.2f)
            {
                car.LastKnockAt = _traffic.Clock;
                _traffic.OnKnocked(car, closing);
                // Felt in the bus as a jolt that grows with the blow, and heard (the bus plays its knock).
                _traffic.BusControl?.ReportImpact(MathF.Min(closing * 0.6f, 6f));
            }
        }
    }

    internal static void Loosen(TrafficCar car)
    {
        car.LeaveLanes();
        car.State = CarState.Knocked;
        car.RestFor = 0;
        car.Body.IsKinematic = false;
        car.Body.Velocity = car.Heading * car.Speed;
        car.Speed = 0;
        car.BrakeLit = true;
    }

    /// <summary>A knocked car's step: it slides and spins flat; once at rest it goes back to a lane or, out of sight, away.</summary>
    public void Loose(TrafficCar car, float dt)
    {
        var t = car.Root.Transform;
        car.Position = t.Position;
        var f = t.Forward;
        f.Y = 0;
        if (f.LengthSquared() > 1e-6f) car.Heading = Vector3.Normalize(f);
        // Cars slide and spin but never roll over; their tyres scrub the slide away.
        var spin = car.Body.AngularVelocity;
        car.Body.AngularVelocity = new Vector3(0, spin.Y, 0);
        var v = car.Body.Velocity;
        var level = new Vector3(v.X, 0, v.Z);
        var speed = level.Length();
        if (speed > 1e-4f) car.Body.Velocity = v - level / speed * MathF.Min(speed, TyreScrub * dt);
        var moving = car.Body.Velocity.LengthSquared() > 0.25f * 0.25f || MathF.Abs(spin.Y) > 0.2f;
        car.RestFor = moving ? 0 : car.RestFor + dt;
        var bus = _traffic.BusWatch;
        if (car.RestFor >= 1f && bus.Overlaps(car, NearBus))
        {
            // Left touching the bus, it eases off it first (a driver pulling away from it).
            var rel = car.Position - bus.Position;
            var right = new Vector3(-bus.Forward.Z, 0, bus.Forward.X);
            var (ahead, aside) = (Vector3.Dot(rel, bus.Forward) / (_traffic.BusSize.X / 2), Vector3.Dot(rel, right) / (_traffic.BusSize.Y / 2));
            var away = MathF.Abs(ahead) > MathF.Abs(aside) ? bus.Forward * MathF.Sign(ahead) : right * MathF.Sign(aside);
            car.Body.Velocity = away * 1.6f;
            car.RestFor = 0;
            return;
        }
        if (car.RestFor < RestBeforeReturn) return;
        // At rest: back onto the lane it stands on (turning round as far as a driver would), at the
        // nearest place along it clear of the bus and of other cars; else wait to be out of sight.
        var (lane, along, side) = _traffic.Network.Nearest(car.Position, car.Heading, -0.2f);
        if (MathF.Abs(side) < 4f && FreeSpot(lane, along, car) is float spot)
        {
            car.State = CarState.Returning;
            car.ReturnT = 0;
            car.ReturnFrom = car.Position with { Y = 0 };
            car.ReturnFromRot = car.Rotation;
            var turn = MathF.Acos(Math.Clamp(Vector3.Dot(car.Heading, lane.Direction), -1f, 1f));
            car.ReturnSeconds = Math.Clamp(1.2f + Vector3.Distance(car.ReturnFrom, lane.PointAt(spot)) / 4f + turn / (MathF.PI / 2), 1.5f, 4f);
            car.Body.IsKinematic = true;
            car.Lane = lane;
            car.S = spot;
            car.Connector = null;
            car.Committed = false;
            car.Next = _traffic.Driving.Choose(lane);
            lane.Insert(car);
        }
        else if (car.RestFor > 6f && !_traffic.Spawner.InView(car.Position, car.Length) && Vector3.Distance(car.Position, _traffic.BusWatch.Position) > 30f) _traffic.Spawner.Park(car, TrafficSystem.Removal.Knocked);
    }

    /// <summary>Nearer than this to the bus (m) a knocked car at rest eases away from it before anything else.</summary>
    private const float NearBus = 0.3f;

    /// <summary>Seconds a knocked car stands still before it sets off back to a lane.</summary>
    internal const float RestBeforeReturn = 2f;

    /// <summary>
    /// The place along <paramref name="lane"/> nearest <paramref name="along"/> (a few metres either
    /// way at most) where the car would stand clear of the bus, with room between the cars of the
    /// lane; none when there is no such place.
    /// </summary>
    private float? FreeSpot(Lane lane, float along, TrafficCar car)
    {
        var bus = _traffic.BusWatch;
        var size = _traffic.BusSize;
        for (var k = 0; k <= 10; k++)
        {
            var s = along + (k % 2 == 0 ? 1 : -1) * (k + 1) / 2 * 3f;
            if (s <= lane.Start + car.Half || s >= lane.StopAt - car.Half || !lane.HasRoom(s, car.Half, 3f)) continue;
            // Where it will stand, and the way there, clear of the bus with a little to spare.
            var target = lane.PointAt(s);
            if (bus.Known && Footprints.Overlap(bus.Position, bus.Forward, size.X / 2 + 0.6f, size.Y / 2 + 0.6f, target, lane.Direction, car.Half, car.Width / 2)) continue;
            var clear = true;
            for (var step = 1; step <= 6 && clear && bus.Known; step++)
            {
                var (at, facing) = ReturnPose(car.Position with { Y = 0 }, car.Heading, target, lane.Direction, step / 7f);
                clear = !Footprints.Overlap(bus.Position, bus.Forward, size.X / 2 + 0.2f, size.Y / 2 + 0.2f, at, facing, car.Half, car.Width / 2);
            }
            if (clear) return s;
        }
        return null;
    }

    /// <summary>
    /// Where a car easing back onto its lane is at <paramref name="t"/> (0 to 1) of the way, and
    /// which way it faces: it goes along the lane at once but moves over into it only after a
    /// while, as a driver pulls out and then in (so it leaves what it stood beside first).
    /// </summary>
    internal static (Vector3 At, Vector3 Facing) ReturnPose(Vector3 from, Vector3 fromHeading, Vector3 target, Vector3 laneDirection, float t)
    {
        var e = t * t * (3 - 2 * t);
        var late = Math.Clamp((t - 0.35f) / 0.65f, 0f, 1f);
        var over = late * late * (3 - 2 * late);
        var d = target - from;
        var along = laneDirection * Vector3.Dot(d, laneDirection);
        var at = from + along * e + (d - along) * over;
        return (at, Footprints.Flat(Vector3.Lerp(fromHeading, laneDirection, e)));
    }

    /// <summary>A car easing back onto its lane after a knock, driving again once there.</summary>
    public static void Return(TrafficCar car, float dt)
    {
        car.ReturnT = MathF.Min(1, car.ReturnT + dt / MathF.Max(car.ReturnSeconds, 0.5f));
        var e = car.ReturnT * car.ReturnT * (3 - 2 * car.ReturnT);
        var (pos, _) = ReturnPose(car.ReturnFrom, Vector3.Zero, car.Lane!.PointAt(car.S), car.Lane.Direction, car.ReturnT);
        var rot = Quaternion.Slerp(car.ReturnFromRot, World.RoadPose.Facing(car.Lane.Direction), e);
        car.Position = pos;
        car.Heading = Vector3.Transform(-Vector3.UnitZ, rot);
        car.Body.MoveKinematic(pos, rot);
        if (car.ReturnT >= 1)
        {
            car.State = CarState.Driving;
            car.Heading = car.Lane.Direction;
        }
    }
}
