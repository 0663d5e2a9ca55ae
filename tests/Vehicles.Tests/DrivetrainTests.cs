/*
 * Feeds a Drivetrain made-up road speeds step by step and checks the gear, forces and revs that
 * come back. No physics runs: a test passes the speed in, so it can hold, raise or reverse it at
 * will. Each test builds its own Drivetrain, whose gear and revs carry over from one Step to the
 * next, so the order of the calls within a test matters.
 */
namespace BusMission.Vehicles.Tests;

public class DrivetrainTests
{
    private const float Dt = 0.02f;
    private static BusSpec Spec => TestBuses.All[0];

    /// <summary>Full throttle while the speed climbs steadily to top speed and falls back: the gears on the way.</summary>
    [Fact]
    public void The_box_shifts_up_one_gear_at_a_time_as_speed_climbs_and_down_as_it_falls()
    {
        var d = new Drivetrain(Spec);
        var top = Spec.TopSpeedMs;
        var up = new List<int>();
        // The speed rises 0.05 per 0.02 s step, or 2.5 m/s², quicker than the 1.9 this bus is
        // specified with.
        for (var v = 0f; v <= top; v += 0.05f)
        {
            d.Step(1, 0, false, v, Dt);
            // A gear is noted only when it differs from the last one noted, so hunting (1, 2, 1,
            // 2) or a skipped gear would break the comparison below.
            if (up.Count == 0 || up[^1] != d.Gear) up.Add(d.Gear);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, up);

        var down = new List<int>();
        for (var v = top; v >= 0f; v -= 0.05f)
        {
            d.Step(0, 0.5f, false, v, Dt);
            if (down.Count == 0 || down[^1] != d.Gear) down.Add(d.Gear);
        }
        Assert.Equal(new[] { 5, 4, 3, 2, 1 }, down);
    }

    [Fact]
    public void The_pull_is_strongest_pulling_away_fades_to_nothing_at_top_speed_and_the_revs_follow()
    {
        var d = new Drivetrain(Spec);
        d.Step(1, 0, false, 0.5f, Dt);
        var start = d.DriveForce;
        // For the City bus this is 12000 * (1.9 + 0.07848), about 23741.8.
        Assert.Equal(Spec.Mass * (Spec.Acceleration + 9.81f * 0.008f), start, 1);
        var pulls = new List<float>();
        for (var v = 2f; v < Spec.TopSpeedMs; v += 2f)
        {
            // Thirty steps hold the speed for 0.6 s.
            for (var i = 0; i < 30; i++) d.Step(1, 0, false, v, Dt); // past the shift pauses
            pulls.Add(d.DriveForce);
        }
        Assert.All(pulls, p => Assert.InRange(p, 0f, start));
        Assert.True(d.RpmFraction > 0.5f, $"revs {d.Rpm:0} near top speed");
        d.Step(1, 0, false, Spec.TopSpeedMs, Dt);
        Assert.Equal(0f, d.DriveForce);

        d.Step(0, 0, false, 0.2f, Dt);
        Assert.Equal(0f, d.DriveForce);
        Assert.True(d.Holds, "no pedal at a standstill holds the bus");
        Assert.Equal(Spec.Mass * 0.18f, d.CoastForce);
        d.Step(0, 0.5f, false, 10f, Dt);
        Assert.Equal(Spec.Mass * Drivetrain.BrakeDecel * 0.5f, d.BrakeForce, 1);
        Assert.False(d.Holds);
    }

    [Theory]
    [InlineData(5f, false)]  // rolling: the box stays in drive
    [InlineData(0.3f, true)] // standing: reverse goes in
    public void Reverse_goes_in_only_at_a_standstill_and_then_pulls_backwards_slowly(float speed, bool reverses)
    {
        var d = new Drivetrain(Spec);
        d.Step(0, 0, true, speed, Dt);
        Assert.Equal(reverses, d.Gear < 0);
        if (!reverses) return;

        d.Step(1, 0, true, -1f, Dt);
        Assert.True(d.DriveForce < 0f, "reverse pulls backwards");
        d.Step(1, 0, true, -5f, Dt);
        Assert.Equal(0f, d.DriveForce); // reverse is cut past walking pace
        d.Step(1, 0, true, 2f, Dt);
        Assert.Equal(0f, d.DriveForce); // rolling forwards in reverse: no pull
        // Drive is asked for while the bus still rolls back at 2 m/s; the change is taken only in
        // the next step, at 0.2 m/s.
        d.Step(1, 0, false, -2f, Dt);
        Assert.Equal(-1, d.Gear); // still rolling back: stays in reverse
        d.Step(1, 0, false, -0.2f, Dt);
        Assert.Equal(1, d.Gear);
    }

    [Fact]
    public void A_held_bus_idles_the_engine_and_pulls_nothing()
    {
        var d = new Drivetrain(Spec);
        // Two seconds at 8 m/s bring the revs well above idle, so the fall checked after four
        // seconds of Idle is a real one.
        for (var i = 0; i < 100; i++) d.Step(1, 0, false, 8f, Dt);
        Assert.True(d.Rpm > Drivetrain.IdleRpm + 500f);
        for (var i = 0; i < 200; i++) d.Idle(Dt);
        Assert.Equal(Drivetrain.IdleRpm, d.Rpm, 0);
        Assert.Equal((0f, 0f, 0f), (d.DriveForce, d.Drive, d.Brake));
    }
}
