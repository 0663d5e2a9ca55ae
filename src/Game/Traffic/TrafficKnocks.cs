using System.Numerics;

namespace BusMission.Game.Traffic;

/// <summary>
/// The bus against the cars: a car it is about to meet is let go of its lane as a dynamic body
/// (so the bus pushes it rather than stopping dead), a blow is reported once, a knocked car
/// slides to rest, and eases back onto a lane it stands near, or is taken away out of sight.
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
        if (car.RestFor < 2f) return;
        // At rest: back to a lane if it stands near one facing its way, else wait to be out of sight.
        var (lane, along, side) = _traffic.Network.Nearest(car.Position, car.Heading, 0.75f);
        var fits = MathF.Abs(side) < 3.5f && along > lane.Start + car.Half && along < lane.StopAt - car.Half && lane.HasRoom(along, car.Length + 3f) && !_traffic.BusWatch.Overlaps(car, 2f);
        if (fits)
        {
            car.State = CarState.Returning;
            car.ReturnT = 0;
            car.ReturnFrom = car.Position with { Y = 0 };
            car.ReturnFromRot = car.Rotation;
            car.Body.IsKinematic = true;
            car.Lane = lane;
            car.S = along;
            car.Connector = null;
            car.Committed = false;
            car.Next = _traffic.Driving.Choose(lane);
            lane.Insert(car);
        }
        else if (car.RestFor > 6f && !_traffic.Spawner.InView(car.Position, car.Length) && Vector3.Distance(car.Position, _traffic.BusWatch.Position) > 30f) _traffic.Spawner.Park(car);
    }

    /// <summary>A car easing back onto its lane after a knock, driving again once there.</summary>
    public static void Return(TrafficCar car, float dt)
    {
        car.ReturnT = MathF.Min(1, car.ReturnT + dt / 1.5f);
        var e = car.ReturnT * car.ReturnT * (3 - 2 * car.ReturnT);
        var target = car.Lane!.PointAt(car.S);
        var pos = Vector3.Lerp(car.ReturnFrom, target, e);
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
