using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Game.Content;
using BusMission.Game.Scenes.World;
using BusMission.Game.Traffic;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Scenes;

/// <summary>
/// The streets are solid where they look solid: the bus meets every tree, pole, signal, lamp post,
/// bench, shelter and sign; it stops at a trunk or a sign's pole, glances off a lamp post, and paving
/// holds it back.
/// </summary>
[Collection("Scenes")]
public class SolidWorldTests
{
    /// <summary>What stands in the bus's way on the maps, by the names the world builders give it.</summary>
    private static readonly string[] Furniture = { "Trunk", "LampPole", "SignalPole", "Bench", "Back", "Side", "PostA", "PostB", "SignPole", "TownSignPole", SpeedSign.PoleName };

    private static GameEngine Start(string scene, TrafficDensity traffic, int level = 0) => TestGame.Start(scene, level, traffic, frames: 10);

    [Theory]
    [InlineData("Gameplay1")]
    [InlineData("Gameplay2")]
    public void Every_piece_of_street_furniture_is_met_where_it_is_drawn(string scene)
    {
        var e = Start(scene, TrafficDensity.Normal);
        var parts = e.Scenes.FindAll<MeshRenderer>().Where(m => Furniture.Contains(m.Object.Name) && m.Object.ActiveInHierarchy).ToList();
        Assert.Contains(parts, m => m.Object.Name == "Trunk");
        Assert.Contains(parts, m => m.Object.Name == "LampPole");
        Assert.Contains(parts, m => m.Object.Name == "Bench");
        Assert.Contains(parts, m => m.Object.Name == SpeedSign.PoleName);
        if (scene == "Gameplay1") Assert.Contains(parts, m => m.Object.Name == "SignalPole");
        var missed = new List<string>();
        foreach (var part in parts)
        {
            // Level rays at bumper height from just beside the part, square to its sides, at its
            // middle: one of them (the others may start in a wall or meet the glass beside) meets it
            // at its face.
            var t = part.Transform;
            var bottom = t.Position.Y - part.Size.Y / 2;
            var at = t.Position with { Y = MathF.Min(t.Position.Y, bottom + 0.8f) };
            var met = false;
            var what = "nothing";
            var shielded = 0;
            foreach (var (axis, half) in new[] { (t.Right, part.Size.X / 2), (-t.Right, part.Size.X / 2), (t.Forward, part.Size.Z / 2), (-t.Forward, part.Size.Z / 2) })
            {
                var across = Vector3.Normalize(axis with { Y = 0 });
                var from = at + across * (half + 0.6f);
                if (!e.Physics.Raycast(from, -across, 1f, out var hit)) continue;
                if (MathF.Abs(hit.Distance - 0.6f) < 0.05f) { met = true; break; }
                if (hit.Distance < 0.6f) shielded++;
                what = $"{hit.Collider?.Object.Name} at {hit.Distance:0.00} m";
            }
            // A sign planted in a hedge: from every side the bus meets the hedge before the pole.
            met |= shielded == 4;
            if (!met) missed.Add($"{part.Object.Name} at {t.Position} ({what})");
        }
        Assert.True(missed.Count == 0, $"{missed.Count} of {parts.Count} not met:\n{string.Join("\n", missed.Take(12))}");

        // And none of it stands in a street.
        var streets = e.Scenes.FindFirst<Game.Hud.Minimap>()!.World!.Streets;
        var inStreet = parts.Where(p => streets.Any(s => Distance(p.Transform.Position, s.A, s.B) < s.Width / 2)).Select(p => $"{p.Object.Name} at {p.Transform.Position}").ToList();
        Assert.True(inStreet.Count == 0, $"in the street: {string.Join(", ", inStreet.Take(12))}");
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent) if (at == root) return true;
        return false;
    }

    /// <summary>Level distance of <paramref name="p"/> from the segment <paramref name="a"/>–<paramref name="b"/>.</summary>
    private static float Distance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return (ap - ab * t).Length();
    }

    /// <summary>A bus of the city put on a block's pavement facing <paramref name="towards"/>, driven from here on by the test.</summary>
    private static BusController PutBus(GameEngine e, Vector3 at, Vector3 towards, float kmh)
    {
        var bus = e.Scenes.FindFirst<BusController>()!;
        bus.Object.GetComponent<PlayerDriver>()!.Enabled = false;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-towards.X, -towards.Z));
        bus.Transform.SetPositionAndRotation(at, rot);
        bus.SetInput(DriveInput.None);
        e.Run(20);
        bus.Body!.Velocity = towards * kmh / 3.6f;
        return bus;
    }

    /// <summary>The trunks and lamp posts on the pavements of the city's blocks, each with the way along its strip of pavement that is clear for 30 m.</summary>
    private static List<(Vector3 Foot, Vector3 Along, float Half)> OnPavements(GameEngine e, string name)
    {
        var found = new List<(Vector3, Vector3, float)>();
        foreach (var m in e.Scenes.FindAll<MeshRenderer>().Where(m => m.Object.Name == name))
        {
            var foot = m.Transform.Position with { Y = 0.15f };
            foreach (var along in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var start = foot + along * 30f;
                // Paving under the whole way, and nothing standing in it but the part itself.
                var paved = Enumerable.Range(1, 6).All(k => e.Physics.Raycast(foot + along * (k * 5f) + Vector3.UnitY, -Vector3.UnitY, 2f, out var g) && g.Collider?.Object.Name == "Pavement");
                if (!paved) continue;
                // Its collider on the part or on the piece of furniture it is drawn under.
                if (!e.Physics.Raycast(start + Vector3.UnitY * 0.8f, -along, 30f, out var hit) || hit.Collider is not { } c || !IsUnder(m.Object.Transform, c.Object.Transform)) continue;
                // Clear as wide as a bus: nothing else standing anywhere across its way before the part.
                var side = Vector3.Cross(along, Vector3.UnitY);
                var clear = Enumerable.Range(-28, 57).Select(k => k * 0.05f).All(o =>
                    !e.Physics.Raycast(start + side * o + Vector3.UnitY * 0.8f, -along, hit.Distance, out var other) || other.Collider?.Object == c.Object);
                if (clear) found.Add((foot, along, m.Size.X / 2));
            }
        }
        return found;
    }

    [Theory]
    [InlineData("Trunk")]
    [InlineData(SpeedSign.PoleName)]
    public void Head_on_into_a_trunk_or_a_sign_pole_the_bus_stops_against_it(string name)
    {
        var e = Start("Gameplay1", TrafficDensity.Off);
        var (foot, along, half) = OnPavements(e, name).First();
        var bus = PutBus(e, foot + along * 14f, -along, 25);
        var knock = 0f;
        bus.Collided += s => knock = MathF.Max(knock, s);
        for (var i = 0; i < 60 * 4; i++)
        {
            bus.SetInput(new DriveInput(1, 0, 0));
            e.Step(1 / 60f);
        }
        // The gap from the bus's front to the part's face.
        var gap = Vector3.Dot(bus.Transform.Position - foot, along) - bus.Spec.Length / 2 - half;
        Assert.True(bus.SpeedKmh < 1f, $"held at the {name} ({bus.SpeedKmh:0.0} km/h)");
        Assert.InRange(gap, -0.15f, 0.4f);
        Assert.True(knock > 2f, $"a knock ({knock:0.0})");
    }

    [Fact]
    public void Past_a_lamp_post_the_bus_glances_off_and_drives_on()
    {
        // Along a strip of pavement with a lamp post a fifth of a metre inside the line of the bus's side: its front corner clips it.
        var e = Start("Gameplay1", TrafficDensity.Off);
        var (lamp, way, _) = OnPavements(e, "LampPole").First();
        var side = Vector3.Cross(way, Vector3.UnitY);
        var spec = e.Scenes.FindFirst<BusController>()!.Spec;
        var start = lamp + way * 16f + side * (spec.Width / 2 - 0.2f);
        // The bus's edge must be on the paving, the rest of it too: try the other side.
        if (!e.Physics.Raycast(start + side * spec.Width / 2 + Vector3.UnitY, -Vector3.UnitY, 2f, out var g) || g.Collider?.Object.Name != "Pavement")
            start = lamp + way * 16f - side * (spec.Width / 2 - 0.2f);
        var bus = PutBus(e, start, -way, 25);
        var knock = 0f;
        bus.Collided += s => knock = MathF.Max(knock, s);
        var slowest = float.MaxValue;
        for (var i = 0; i < 60 * 4.5f; i++)
        {
            bus.SetInput(new DriveInput(1, 0, 0));
            e.Step(1 / 60f);
            if (i > 30) slowest = MathF.Min(slowest, bus.SpeedKmh);
        }
        var past = -Vector3.Dot(bus.Transform.Position - lamp, way);
        Assert.True(past > spec.Length / 2 + 1f, $"the bus went on past the post ({past:0.0} m)");
        Assert.True(slowest > 8f, $"a glance, not a stop ({slowest:0.0} km/h)");
        Assert.True(knock > 0f, "the clip is felt");
        var heading = Vector3.Normalize(bus.Transform.Forward with { Y = 0 });
        Assert.True(Vector3.Dot(heading, -way) < 0.9995f, "the post turned the bus a little");
    }

    /// <summary>Paving and lawns hold every bus back: flat out on them it runs at about 30 km/h at most, on the road far faster.</summary>
    [Theory]
    [InlineData(0, "road")]
    [InlineData(0, "pavement")]
    [InlineData(0, "grass")]
    [InlineData(1, "pavement")]
    [InlineData(2, "pavement")]
    [InlineData(3, "pavement")]
    [InlineData(1, "grass")]
    [InlineData(2, "grass")]
    public void Flat_out_on_paving_or_grass_a_bus_runs_at_no_more_than_about_30_km_h(int busIndex, string surface)
    {
        var drag = surface switch { "pavement" => WorldKit.PavementDrag, "grass" => WorldKit.GrassDrag, _ => 0f };
        BusRig rig = null!;
        var e = Harness.WithScene(scene =>
        {
            var ground = scene.CreateObject(surface);
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Add(new BoxCollider { Size = new Vector3(2000, 1, 2000), RollingDrag = drag });
            rig = BusCatalog.BuildPlayerBus(scene, busIndex, Vector3.Zero, Quaternion.Identity);
        });
        rig.Driver.Enabled = false;
        e.RunSeconds(0.5f);
        var top = 0f;
        rig.Controller.SetInput(new DriveInput(1, 0, 0));
        for (var i = 0; i < 60 * 25; i++)
        {
            e.Step(1 / 60f);
            top = MathF.Max(top, rig.Controller.SpeedKmh);
        }
        if (drag == 0) Assert.True(top > 60f, $"on the road {top:0.0} km/h");
        else Assert.InRange(top, 20f, 31f);
    }

    [Fact]
    public void On_a_city_pavement_the_throttle_held_down_gives_no_more_than_about_30_km_h()
    {
        var e = Start("Gameplay1", TrafficDensity.Off);
        // The pavement round the city runs on for hundreds of metres between the kerb and the hedge.
        var outer = e.Scenes.FindAll<BoxCollider>().First(c => c.Object.Name == "OuterPavement" && c.Size.X > c.Size.Z);
        var bus = PutBus(e, outer.Transform.Position with { X = outer.Transform.Position.X + outer.Size.X / 2 - 20f, Y = 0.15f }, -Vector3.UnitX, 0);
        var top = 0f;
        for (var i = 0; i < 60 * 20; i++)
        {
            bus.SetInput(new DriveInput(1, 0, 0));
            e.Step(1 / 60f);
            top = MathF.Max(top, bus.SpeedKmh);
        }
        Assert.InRange(top, 18f, 31f);
        Assert.True(bus.Wheels.All(w => w.SurfaceDrag > 0f), "every wheel on the paving");
    }

    /// <summary>The two scenes the README's pictures of a knock and a glance are taken in stage what they name.</summary>
    [Theory]
    [InlineData("KnockShow")]
    [InlineData("PoleShow")]
    public void The_picture_scenes_show_a_knock_and_a_glance(string scene)
    {
        var e = TestGame.Start(scene, traffic: TrafficDensity.Normal, frames: 1);
        var bus = e.Scenes.FindFirst<BusController>()!;
        var knocks = 0;
        bus.Collided += _ => knocks++;
        e.RunSeconds(2.5);
        Assert.True(knocks > 0, "the bus met nothing");
        if (scene == "KnockShow") Assert.Contains(e.Scenes.FindFirst<TrafficSystem>()!.Active, c => c.State != CarState.Driving);
        else Assert.True(bus.SpeedKmh > 8f, $"a glance, not a stop ({bus.SpeedKmh:0.0} km/h)");
    }
}
