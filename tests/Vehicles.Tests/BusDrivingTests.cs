/*
 * Drives buses frame by frame on a Track and measures the motion: pulling away, braking, turning
 * circle, gears, reversing, walls, kerbs and teleports. Most tests hand a DriveInput straight to
 * the bus through Drive, DriveUntil or Hand; the reversing test later enables the rig's Driver and
 * presses keys instead. Forward is -Z, so progress shows as a falling Z and backing up as a rising
 * one.
 */
using System.Numerics;

namespace BusMission.Vehicles.Tests;

public class BusDrivingTests
{
    /// <summary>
    /// The arguments are throttle, brake and steering, in that order.
    /// </summary>
    private static readonly DriveInput Coast = new(0, 0, 0);
    private static readonly DriveInput FullThrottle = new(1, 0, 0);
    private static readonly DriveInput FullBrake = new(0, 1, 0);

    [Fact]
    public void A_frozen_bus_keeps_its_pose_under_gravity_and_full_throttle_and_drives_off_once_released()
    {
        // Starting half a metre up gives gravity something to pull on, so a frozen bus that still
        // fell would show it.
        var t = new Track(0, start: new Vector3(5, 0.5f, -3));
        var pose = (t.Position, t.Rig.Root.Transform.Rotation);
        t.Body.IsKinematic = true;
        t.Drive(FullThrottle, 10f);
        Assert.Equal(pose.Position, t.Position);
        Assert.Equal(pose.Item2, t.Rig.Root.Transform.Rotation);

        t.Body.IsKinematic = false;
        t.Drive(FullThrottle, 4f);
        Assert.True(t.Position.Z < pose.Position.Z - 5f, $"released bus only reached {t.Position}");
        Assert.True(t.Bus.SpeedKmh > 10f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_bus_pulls_away_stops_and_turns_like_a_bus(int bus)
    {
        var t = new Track(bus);
        t.Drive(Coast, 1f);

        // DriveUntil gives the seconds taken, or null if the condition was not met within the
        // limit.
        var to50 = t.DriveUntil(FullThrottle, () => t.Bus.SpeedKmh >= 50f, 20f);
        Assert.NotNull(to50);
        Assert.InRange(to50!.Value, 6f, 15f);

        var from = t.Position;
        Assert.NotNull(t.DriveUntil(FullBrake, () => t.Bus.SpeedKmh < 0.5f, 10f));
        // From 50 km/h, about 13.9 m/s, stopping in 15 to 30 m means a mean deceleration of
        // roughly 6.4 to 3.2 m/s².
        Assert.InRange((t.Position - from).Length(), 15f, 30f);

        // Full lock at walking pace: the middle of the bus runs round a circle 20 to 25 m across.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            // Holds the speed near 12 km/h at full lock: a light brake above it, a light throttle
            // below.
            t.Hand(t.Bus.SpeedKmh > 12f ? new DriveInput(0, 0.2f, 1) : new DriveInput(0.3f, 0, 1));
            t.Engine.Step(1 / 60f);
            // The first 10 s are left out so the run-in does not widen the extents. The remaining
            // 30 s at about 12 km/h cover some 100 m, more than the 79 m round a 25 m circle, so
            // the extents span its full diameter.
            if (frame < 60 * 10) continue;
            var p = t.Position;
            (minX, maxX, minZ, maxZ) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minZ, p.Z), MathF.Max(maxZ, p.Z));
        }
        Assert.InRange(maxX - minX, 20f, 25f);
        Assert.InRange(maxZ - minZ, 20f, 25f);
    }

    [Fact]
    public void A_bus_at_top_speed_does_not_pass_through_a_building_wall()
    {
        var t = new Track(2, scene => Track.Wall(scene, new Vector3(0, 3, -40), new Vector3(30, 6, 0.4f)));
        t.Drive(Coast, 0.5f);
        // The wall is only 0.4 m thick. At 25 m/s, for example, a bus moves 0.42 m in one frame,
        // enough to step across it if only end positions were tested.
        t.Body.Velocity = new Vector3(0, 0, -t.Bus.Spec.TopSpeedMs);
        var hit = 0f;
        t.Bus.Collided += s => hit = MathF.Max(hit, s);
        t.Drive(FullThrottle, 4f);
        var front = t.Position.Z - t.Bus.Spec.Length / 2;
        Assert.True(front > -40.5f, $"bus front at z {front} went through the wall at z -40");
        Assert.True(hit > 2f, "hitting the wall is reported as a knock");
    }

    [Fact]
    public void Setting_the_transform_from_outside_teleports_the_bus_at_rest()
    {
        var t = new Track(0);
        t.Drive(FullThrottle, 5f);
        Assert.True(t.Bus.SpeedKmh > 20f);

        var target = new Vector3(100, 0.2f, 50);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        t.Rig.Root.Transform.Position = target;
        t.Rig.Root.Transform.Rotation = heading;
        // A single frame is enough to show the old speed is dropped; with more, a bus that merely
        // rolled to rest could pass.
        t.Drive(Coast, 1 / 60f);
        Assert.True((t.Position - target).Length() < 0.1f, $"bus at {t.Position}");
        Assert.True(t.Body.Velocity.Length() < 0.5f, $"velocity kept: {t.Body.Velocity}");
        // The dot product is the cosine of half the angle between the two rotations, so 0.999
        // allows about 5 degrees.
        Assert.True(Quaternion.Dot(heading, t.Rig.Root.Transform.Rotation) > 0.999f);
    }

    [Fact]
    public void The_players_brake_at_a_standstill_reverses_while_an_autopilots_brake_only_holds()
    {
        var t = new Track(0);
        t.Drive(Coast, 2f);
        var parked = t.Position;
        t.Drive(FullBrake, 5f);
        Assert.True((t.Position - parked).Length() < 0.01f, "a braked bus creeps");
        // Reverse is driven with the throttle and a flag; the brake alone has just been shown to
        // hold the bus still.
        t.Drive(new DriveInput(1, 0, 0, Reverse: true), 3f);
        Assert.Equal("R", t.Bus.GearLabel);
        Assert.True(t.Position.Z > parked.Z + 1f, "the autopilot backs up when it asks for reverse");
        t.DriveUntil(FullBrake, () => t.Bus.SpeedKmh < 0.3f, 5f);

        // The autopilot hands the bus back to the player.
        t.Rig.Driver.Enabled = true;
        var stopped = t.Position;
        t.Engine.Input.SetKey(BusMission.Engine.Input.Key.S, true);
        // The engine is run directly, without Drive, so the enabled Driver turns the held key into
        // input.
        t.Engine.RunSeconds(3);
        t.Engine.Input.SetKey(BusMission.Engine.Input.Key.S, false);
        Assert.Equal("R", t.Bus.GearLabel);
        Assert.True(t.Position.Z > stopped.Z + 1f, "holding the brake key at a standstill backs the bus up");

        t.Engine.Input.SetKey(BusMission.Engine.Input.Key.W, true);
        t.Engine.RunUntil(() => t.Bus.ForwardSpeed > 3f, 60 * 10);
        // Any forward gear will do, since only the sign is compared.
        Assert.Equal(1, Math.Sign(t.Bus.Gear));
    }

    [Fact]
    public void The_gearbox_shifts_up_as_speed_grows()
    {
        var t = new Track(0);
        var gears = new HashSet<int>();
        for (var i = 0; i < 60 * 25; i++)
        {
            t.Hand(FullThrottle);
            t.Engine.Step(1 / 60f);
            // Gears are gathered on each frame, so one held only briefly still counts.
            gears.Add(t.Bus.Gear);
        }
        Assert.Contains(1, gears);
        Assert.Contains(4, gears);
        Assert.True(t.Bus.SpeedKmh <= t.Bus.Spec.TopSpeed + 1f);
    }

    [Fact]
    public void The_bus_climbs_a_kerb_and_comes_down_the_other_side_upright()
    {
        var t = new Track(0, scene => Track.Ground(scene, new Vector3(0, 0.15f, -40), new Vector3(20, 0.4f, 20), "Pavement"));
        // The pavement spans Z -30 to -50, so reaching -80 puts the whole bus well past its far
        // edge.
        Assert.NotNull(t.DriveUntil(new DriveInput(0.5f, 0, 0), () => t.Position.Z < -80, 40));
        Assert.True(Vector3.Dot(t.Rig.Root.Transform.Up, Vector3.UnitY) > 0.99f);
        // On the pavement the height would be about 0.15, so this range also proves the bus came
        // back down.
        Assert.InRange(t.Position.Y, -0.1f, 0.1f);
    }
}
