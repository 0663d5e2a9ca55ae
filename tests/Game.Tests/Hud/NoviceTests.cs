using System.Numerics;
using BusMission.Engine.Rendering;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Hud;

/// <summary>
/// A newcomer at the wheel: sees only the turn arrow (which way, how far) and the next point of
/// the drawn line, drives no faster than 35 km/h, slows for a turn the arrow shows, reacts half a
/// second late and wobbles the wheel by up to 5°.
/// </summary>
public class NoviceTests
{
    private const float Dt = 1f / 60f;
    private const float TopKmh = 35f, TurnKmh = 16f;
    private const float ReactionSeconds = 0.5f, NoiseDegrees = 5f;

    private readonly record struct Seen(float Time, Vector3 Aim, float TurnDegrees, float TurnMetres, bool Turn);

    [Theory]
    [Trait("Category", "Slow")]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_newcomer_reading_the_arrow_and_the_line_finishes_the_first_city_level_with_time_to_spare(int seed)
    {
        // The streets as a newcomer finds them: the default traffic.
        var e = TestGame.Start("Gameplay1", 0, BusMission.Game.Traffic.TrafficDensity.Normal);
        var bus = e.Scenes.FindFirst<BusController>()!;
        e.Scenes.FindFirst<PlayerDriver>()!.Enabled = false;
        var guide = e.Scenes.FindFirst<RouteGuidance>()!;
        var line = e.Scenes.FindFirst<GpsHandler>()!.lineRenderer!;
        var director = e.Scenes.FindFirst<PickManager>()!;
        var clock = director.Timee!.GetComponent<Timers>()!;
        var complete = e.Scenes.FindByName("CompletePanel")!;
        var rng = new Random(seed);
        var seen = new Queue<Seen>();
        var noise = 0f;
        var nextWobble = 0f;
        var maxKmh = 0f;

        for (var f = 0; f < 240 * 60 && !complete.ActiveSelf; f++)
        {
            var now = (float)e.Time.SceneTime;
            seen.Enqueue(new Seen(now, NextPoint(line, bus.Transform.Position), guide.TurnAngle, guide.TurnMetres, guide.TurnAhead && guide.TurnPlate!.IsVisible));
            // What the driver acts on is what the screen showed half a second ago.
            while (seen.Count > 1 && seen.ElementAt(1).Time <= now - ReactionSeconds) seen.Dequeue();
            var look = seen.Peek();
            if (now >= nextWobble)
            {
                noise = ((float)rng.NextDouble() * 2 - 1) * NoiseDegrees;
                nextWobble = now + 0.25f + (float)rng.NextDouble() * 0.25f;
            }
            maxKmh = MathF.Max(maxKmh, bus.SpeedKmh);
            bus.SetInput(Drive(bus, look, noise));
            e.Step(Dt);
        }

        Assert.True(complete.ActiveSelf, $"seed {seed}: the level was not finished (bus at {bus.Transform.Position})");
        var left = clock.Secondleft[clock.temp];
        Console.WriteLine($"novice seed {seed}: {left} s left, top {maxKmh:0} km/h, {e.Time.SceneTime:0} s in all");
        Assert.True(left >= 15, $"seed {seed}: finished with {left} s of the clock left");
        Assert.True(maxKmh <= TopKmh + 2f, $"seed {seed}: drove at {maxKmh:0} km/h");
    }

    /// <summary>The drawn line's next point: the first beyond the few metres under the bus's front.</summary>
    private static Vector3 NextPoint(LineRenderer line, Vector3 bus)
    {
        var pts = line.Points;
        if (pts.Length == 0) return bus;
        var start = pts[0];
        foreach (var p in pts)
            if (Flat(p - start) > MissionHud.CornerReach) return p + line.Transform.Position;
        return pts[^1] + line.Transform.Position;
    }

    private static DriveInput Drive(BusController bus, Seen look, float noiseDegrees)
    {
        var t = bus.Transform;
        var to = look.Aim - t.Position;
        to.Y = 0;
        var dist = MathF.Max(to.Length(), 1f);
        var fwd = new Vector2(t.Forward.X, t.Forward.Z);
        var dir = new Vector2(to.X, to.Z) / dist;
        var alpha = MathF.Atan2(fwd.X * dir.Y - fwd.Y * dir.X, Vector2.Dot(fwd, dir));
        // Aim for the point as a driver would: a wheel angle that would carry the bus onto it.
        var wheel = MathF.Atan(2 * bus.Spec.Wheelbase * MathF.Sin(alpha) / dist) * 180f / MathF.PI + noiseDegrees;
        var steer = Math.Clamp(wheel / bus.MaxSteerAngle, -1f, 1f);
        var want = look.Turn && look.TurnMetres < 40f && MathF.Abs(look.TurnDegrees) > 45f ? TurnKmh : TopKmh - 3f;
        var err = want - bus.SpeedKmh;
        var throttle = err > 0 ? Math.Clamp(err * 0.08f, 0f, 0.8f) : 0f;
        var brake = err < -2f ? Math.Clamp(-err * 0.05f, 0f, 0.8f) : 0f;
        return new DriveInput(throttle, brake, steer);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
