using System.Numerics;
using BusMission.Engine.Input;

namespace BusMission.Vehicles.Tests;

/// <summary>Walls and kerbs: the bus glances off the one, climbs the other and never ends stuck.</summary>
public class BusContactTests
{
    private const float Face = -30f;

    /// <summary>
    /// A long wall whose face is the line z = -30; the bus meets it at <paramref name="angle"/>
    /// degrees from head-on (90: running along it, pressed against it) under full throttle for 3 s,
    /// then the player holds the brake key, which stops it and backs it off.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 15)]
    [InlineData(0, 0, 40)]
    [InlineData(0, 0, 70)]
    [InlineData(3, 0, 40)]
    [InlineData(0, 30, 15)]
    [InlineData(0, 30, 40)]
    [InlineData(0, 30, 70)]
    [InlineData(3, 30, 70)]
    [InlineData(0, 60, 15)]
    [InlineData(0, 60, 40)]
    [InlineData(0, 60, 70)]
    [InlineData(2, 60, 40)]
    [InlineData(0, 90, 15)]
    [InlineData(0, 90, 40)]
    [InlineData(0, 90, 70)]
    [InlineData(1, 90, 40)]
    public void The_bus_glances_off_a_wall_never_enters_it_and_always_backs_off_it(int bus, int angle, int kmh)
    {
        var t = new Track(bus, scene => Track.Wall(scene, new Vector3(0, 3, Face - 0.5f), new Vector3(600, 6, 1f)));
        var spec = t.Bus.Spec;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        // Head-on and at an angle the front reaches the wall in about a second; along it the side touches it.
        var start = angle == 90
            ? new Vector3(200, 0, Face + spec.Width / 2 + 0.05f)
            : new Vector3(200, 0, Face + spec.Length / 2 * MathF.Cos(angle * MathF.PI / 180f) + spec.Width / 2 * MathF.Sin(angle * MathF.PI / 180f) + kmh / 3.6f + 1f);
        t.Rig.Root.Transform.SetPositionAndRotation(start, rot);
        t.Drive(DriveInput.None, 0.3f);
        var knock = 0f;
        t.Body.Velocity = forward * kmh / 3.6f;
        t.Engine.Step(1 / 60f);
        t.Bus.Collided += s => knock = MathF.Max(knock, s);

        var deepest = 0f;
        for (var i = 0; i < 60 * 3; i++)
        {
            // Along the wall the wheel is held a touch towards it, so the side keeps rubbing.
            t.Hand(new DriveInput(1, 0, angle == 90 ? 0.15f : 0f));
            t.Engine.Step(1 / 60f);
            deepest = MathF.Min(deepest, Gap(t));
        }
        var pushed = t.Bus.SpeedKmh;
        Assert.True(deepest > -0.05f, $"the bus went {-deepest:0.00} m into the wall");
        Assert.True(Vector3.Dot(t.Rig.Root.Transform.Up, Vector3.UnitY) > 0.98f, "the bus stays upright");
        if (angle == 0)
        {
            Assert.True(knock > 2f, $"a head-on hit is a knock ({knock:0.0})");
            Assert.True(pushed < 1f, $"head-on the bus stops ({pushed:0.0} km/h)");
        }
        if (angle >= 60)
        {
            // It slid on along the wall and turned to run with it.
            Assert.True(pushed > 15f, $"at {angle}° the bus slides on along the wall ({pushed:0.0} km/h)");
            Assert.True(MathF.Abs(t.Rig.Root.Transform.Forward.Z) < 0.35f, $"at {angle}° the bus runs along the wall (heading {t.Rig.Root.Transform.Forward})");
        }

        // The player brakes to a stop and holds the brake: the bus backs away.
        t.Rig.Driver.Enabled = true;
        t.Engine.Input.SetKey(Key.S, true);
        Assert.True(t.Engine.RunUntil(() => t.Bus.SpeedKmh < 1f, 60 * 8), "the brake stops the bus");
        var stopped = t.Position;
        t.Engine.RunSeconds(3);
        t.Engine.Input.SetKey(Key.S, false);
        var moved = (t.Position - stopped).Length();
        Assert.True(moved >= 3f, $"reverse moved the bus {moved:0.00} m in 3 s");
        Assert.True(Gap(t) > -0.05f, "backing off never pushes the bus into the wall");
    }

    /// <summary>
    /// The player turns into a building front: the bus meets the wall at <paramref name="toFace"/>
    /// degrees to its face at 20 km/h, the wheel held at full lock towards the wall and the
    /// throttle down. It scrapes on along the wall instead of sticking nose-first.
    /// </summary>
    [Theory]
    [InlineData(0, 15)]
    [InlineData(0, 45)]
    [InlineData(0, 60)]
    [InlineData(0, 75)]
    [InlineData(1, 60)]
    [InlineData(2, 75)]
    [InlineData(3, 45)]
    [InlineData(3, 75)]
    public void At_full_lock_into_a_wall_the_bus_scrapes_along_it(int bus, int toFace)
    {
        var t = new Track(bus, scene => Track.Wall(scene, new Vector3(0, 3, Face - 0.5f), new Vector3(600, 6, 1f)));
        var spec = t.Bus.Spec;
        var fromHeadOn = (90 - toFace) * MathF.PI / 180f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, fromHeadOn);
        // The front corner nearest the wall starts half a metre off it.
        var start = new Vector3(200, 0, Face + spec.Length / 2 * MathF.Cos(fromHeadOn) + spec.Width / 2 * MathF.Sin(fromHeadOn) + 0.5f);
        t.Rig.Root.Transform.SetPositionAndRotation(start, rot);
        t.Drive(DriveInput.None, 0.3f);
        t.Body.Velocity = Vector3.Transform(-Vector3.UnitZ, rot) * 20f / 3.6f;
        t.Engine.Step(1 / 60f);

        // Heading -X along the wall, the wall on the right: full right lock turns into it.
        var slowest = float.MaxValue;
        var deepest = 0f;
        for (var i = 0; i < 60 * 4; i++)
        {
            t.Hand(new DriveInput(1, 0, 1));
            t.Engine.Step(1 / 60f);
            deepest = MathF.Min(deepest, Gap(t));
            if (i >= 30) slowest = MathF.Min(slowest, -t.Body.Velocity.X * 3.6f);
        }
        Assert.True(deepest > -0.05f, $"the bus went {-deepest:0.00} m into the wall");
        Assert.True(slowest >= 5f, $"at {toFace}° to the wall the bus kept only {slowest:0.0} km/h along it");
        Assert.True(Vector3.Dot(t.Rig.Root.Transform.Up, Vector3.UnitY) > 0.98f, "the bus stays upright");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 45)]
    [InlineData(3, 70)]
    public void A_kerb_is_driven_over_with_a_bump_not_a_wall(int bus, int angle)
    {
        // A raised pavement 0.15 m high, 12 m deep, with its edge on the line z = -30.
        var t = new Track(bus, scene => Track.Ground(scene, new Vector3(0, 0.15f, Face - 6f), new Vector3(600, 0.4f, 12f), "Pavement"));
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        t.Rig.Root.Transform.SetPositionAndRotation(new Vector3(0, 0, Face + 14f), rot);
        t.Drive(DriveInput.None, 0.3f);
        var knock = 0f;
        t.Bus.Collided += s => knock = MathF.Max(knock, s);
        var bumped = false;
        var climbed = t.DriveUntil(new DriveInput(0.6f, 0, 0), () =>
        {
            bumped |= t.Bus.Wheels.Any(w => w.Compression > 0.1f);
            return t.Position.Z < Face - 3f && t.Bus.Wheels.All(w => w.Grounded);
        }, 30f);
        Assert.NotNull(climbed);
        Assert.True(knock < 1.5f, $"the kerb is no wall (knock {knock:0.0})");
        Assert.True(bumped, "the wheels feel the kerb");
        Assert.InRange(t.Position.Y, 0.1f, 0.2f);
        Assert.True(Vector3.Dot(t.Rig.Root.Transform.Up, Vector3.UnitY) > 0.98f);
    }

    /// <summary>
    /// The bus coasts at <paramref name="kmh"/> over a 0.15 m kerb (its top no rougher than the
    /// road, so only the strike counts) square on or at 45°: against the same coast on the flat it
    /// ends 3 to 6 km/h slower, the body jolts, and nothing counts as a knock.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 20)]
    [InlineData(0, 0, 35)]
    [InlineData(0, 0, 50)]
    [InlineData(0, 45, 35)]
    [InlineData(3, 0, 20)]
    [InlineData(3, 0, 50)]
    [InlineData(1, 45, 50)]
    public void A_kerb_strike_costs_a_few_km_h_and_jolts_the_body(int bus, int angle, int kmh)
    {
        (float Speed, float Jolt, float Knock, int Strikes) Coast(bool kerb)
        {
            var t = new Track(bus, kerb ? scene => Track.Ground(scene, new Vector3(0, 0.15f, Face - 30f), new Vector3(600, 0.4f, 60f), "Kerb") : null);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
            t.Rig.Root.Transform.SetPositionAndRotation(new Vector3(0, 0, Face + 12f), rot);
            t.Drive(DriveInput.None, 0.3f);
            t.Body.Velocity = Vector3.Transform(-Vector3.UnitZ, rot) * kmh / 3.6f;
            t.Drive(DriveInput.None, 0.1f);
            var knock = 0f;
            var strikes = 0;
            t.Bus.Collided += s => knock = MathF.Max(knock, s);
            t.Bus.KerbStruck += _ => strikes++;
            var jolt = 0f;
            // Long enough for both axles to be up at the slowest pace.
            for (var i = 0; i < 60 * 4; i++)
            {
                t.Hand(DriveInput.None);
                t.Engine.Step(1 / 60f);
                // Pitch and roll, and the body thrown up.
                var spin = t.Body.AngularVelocity;
                var tilt = (spin - Vector3.UnitY * spin.Y).Length();
                jolt = MathF.Max(jolt, MathF.Max(tilt, MathF.Abs(t.Body.Velocity.Y)));
            }
            Assert.True(!kerb || t.Position.Z < Face - 5f, $"the bus is over the kerb ({t.Position.Z - Face:0.0} m)");
            return (t.Bus.SpeedKmh, jolt, knock, strikes);
        }

        var flat = Coast(false);
        var kerbed = Coast(true);
        var cost = flat.Speed - kerbed.Speed;
        Assert.True(cost is >= 3f and <= 6f, $"the kerb cost {cost:0.0} km/h");
        Assert.True(kerbed.Jolt > flat.Jolt + 0.15f, $"the body jolts ({kerbed.Jolt:0.00} against {flat.Jolt:0.00} on the flat)");
        Assert.True(kerbed.Knock < 0.9f, $"a kerb is no knock ({kerbed.Knock:0.0})");
        Assert.InRange(kerbed.Strikes, 2, 4);
    }

    /// <summary>Distance of the bus's solid box (its front corners cut) from the wall's face, negative when a corner is inside it.</summary>
    private static float Gap(Track t)
    {
        var box = t.Rig.PickCollider;
        var m = box.Transform.LocalToWorldMatrix;
        var (h, cut) = (box.Size / 2, box.FrontCornerCut);
        var plan = new[]
        {
            new Vector2(-h.X, h.Z), new Vector2(h.X, h.Z), new Vector2(h.X, -h.Z + cut), new Vector2(h.X - cut, -h.Z),
            new Vector2(-h.X + cut, -h.Z), new Vector2(-h.X, -h.Z + cut),
        };
        var min = float.MaxValue;
        foreach (var p in plan)
            foreach (var y in new[] { -h.Y, h.Y })
                min = MathF.Min(min, Vector3.Transform(box.Center + new Vector3(p.X, y, p.Y), m).Z - Face);
        return min;
    }
}
