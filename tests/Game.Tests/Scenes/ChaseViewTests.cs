using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Testing;
using BusMission.Vehicles;
using BusMission.Vehicles.Cameras;

namespace BusMission.Game.Tests.Scenes;

/// <summary>
/// The chase camera led along a scripted way through the city: along a street past its lamps and
/// signal poles, up on the pavement against a building, backed up to the building's wall, and
/// tight round the block's corner. The bus must never be out of sight for more than a few frames.
/// </summary>
public class ChaseViewTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Frames in a row the bus may be out of sight (a camera catching up after a jump).</summary>
    private const int FewFrames = 4;

    [Fact]
    [Trait("Category", "Slow")]
    public void The_chase_camera_never_loses_the_bus_behind_buildings_or_poles_nor_sits_on_its_roof()
    {
        var e = TestGame.Start("Gameplay1", 0);
        e.Scenes.FindFirst<PlayerDriver>()!.Enabled = false;
        var bus = e.Scenes.FindFirst<BusController>()!;
        var camera = e.Scenes.FindFirst<DrivingCamera>()!;
        var cam = camera.Object.GetComponent<Camera>()!;
        var start = bus.Transform.Position;

        // The block beside the start: its buildings' collider and the kerb round its pavement.
        var block = e.Scenes.FindAll<BoxCollider>().Where(c => c.Object.Name == "BlockCollider")
            .OrderBy(c => Vector3.Distance(c.Transform.Position with { Y = 0 }, start with { Y = 0 })).First();
        var c0 = block.Transform.Position;
        var half = block.Size / 2;
        var pavement = e.Scenes.FindAll<BoxCollider>().Where(c => c.Object.Name == "Pavement")
            .OrderBy(c => Vector3.Distance(c.Transform.Position with { Y = 0 }, c0 with { Y = 0 })).First();
        var kerbX = pavement.Transform.Position.X + pavement.Size.X / 2;
        var wallX = c0.X + half.X;
        var len = bus.Spec.Length;
        var north = Quaternion.Identity;
        var east = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        var poles = e.Scenes.FindAll<ViewObstacle>().Count(o => MathF.Abs(o.Transform.Position.X - kerbX) < 3f && MathF.Abs(o.Transform.Position.Z - c0.Z) < half.Z + 10);
        Assert.True(poles > 0, "lamps, trees or lights stand by the kerb on the way");

        var way = new List<(Vector3 At, Quaternion Facing, float Seconds)>();
        float roadX = kerbX + 2.2f, y = 0.05f, zSouth = c0.Z + half.Z + 6f, zNorth = c0.Z - half.Z - 4f;
        // Along the street past the kerb's furniture, then up on the pavement along the building.
        way.Add((new Vector3(roadX, y, zSouth), north, 0));
        way.Add((new Vector3(roadX, y, c0.Z), north, 5));
        way.Add((new Vector3(wallX + bus.Spec.Width / 2 + 0.6f, 0.2f, c0.Z - half.Z * 0.5f), north, 3));
        // Backed up to the wall, facing away from it, and standing there.
        way.Add((new Vector3(wallX + len / 2 + 0.4f, 0.2f, c0.Z - half.Z * 0.3f), east, 2));
        way.Add((new Vector3(wallX + len / 2 + 0.4f, 0.2f, c0.Z - half.Z * 0.3f), east, 3));
        // Out again, and tight round the block's corner.
        way.Add((new Vector3(roadX, y, c0.Z - half.Z * 0.6f), north, 3));
        var corner = new Vector3(wallX, y, c0.Z - half.Z);
        for (var k = 0; k <= 6; k++)
        {
            var a = k / 6f * MathF.PI / 2;
            var r = roadX - wallX;
            way.Add((corner + new Vector3(MathF.Cos(a) * r, 0, -MathF.Sin(a) * r) + new Vector3(0, 0, -2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), 0.7f));
        }
        way.Add((new Vector3(c0.X - half.X, y, zNorth), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 5));

        var hiddenRun = 0;
        var worst = 0;
        var frames = 0;
        string worstAt = "";
        bus.Transform.SetPositionAndRotation(way[0].At, way[0].Facing);
        camera.Chase!.Snap();
        for (var i = 1; i < way.Count; i++)
        {
            var (from, fromFacing, _) = way[i - 1];
            var (to, toFacing, seconds) = way[i];
            var steps = Math.Max(1, (int)(seconds / Dt));
            for (var s = 1; s <= steps; s++)
            {
                var t = s / (float)steps;
                bus.Transform.SetPositionAndRotation(Vector3.Lerp(from, to, t), Quaternion.Slerp(fromFacing, toFacing, t));
                e.Step(Dt);
                frames++;
                var why = Hidden(e, bus, cam);
                hiddenRun = why is null ? 0 : hiddenRun + 1;
                if (hiddenRun > worst) { worst = hiddenRun; worstAt = $"{why} (leg {i}, bus at {bus.Transform.Position}, camera at {cam.Transform.Position})"; }
            }
        }
        Assert.True(frames > 20 * 60);
        Assert.True(worst <= FewFrames, $"the bus was out of sight {worst} frames in a row: {worstAt}");
    }

    /// <summary>Why the bus cannot be made out from the drawing camera this frame, or null when it can.</summary>
    internal static string? Hidden(GameEngine e, BusController bus, Camera cam)
    {
        var eye = cam.EyePosition;
        var t = bus.Transform;
        var s = bus.Spec;
        var body = bus.Object.GetComponent<RigidBody>();
        // Too near its roof to see the bus as a bus.
        var local = Vector3.Transform(eye - t.Position, Quaternion.Inverse(t.Rotation));
        var outside = new Vector3(MathF.Max(0, MathF.Abs(local.X) - s.Width / 2), MathF.Max(0, local.Y - s.Height), MathF.Max(0, MathF.Abs(local.Z) - s.Length / 2));
        if (outside.Length() < 3f) return $"the camera is {outside.Length():0.0} m off the bus";
        if (e.Physics.CheckSphere(eye, 0.3f, body)) return "the camera is inside something";
        var seen = 0;
        var tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var tanH = tanV * 16f / 9f;
        var obstacles = new List<ViewObstacle>();
        foreach (var x in new[] { -0.45f, 0.45f })
            foreach (var z in new[] { -0.45f, 0f, 0.45f })
                foreach (var yy in new[] { 0.5f, 0.95f })
                {
                    var p = t.TransformPoint(new Vector3(x * s.Width, yy * s.Height, z * s.Length));
                    var to = p - eye;
                    var d = to.Length();
                    var v = Vector3.Transform(to, Quaternion.Inverse(cam.Transform.Rotation));
                    if (v.Z >= -0.1f || MathF.Abs(v.X / -v.Z) > tanH || MathF.Abs(v.Y / -v.Z) > tanV) continue;
                    if (e.Physics.Raycast(eye, to, d - 0.3f, out _, body)) continue;
                    obstacles.Clear();
                    ViewObstacles.Of(e).Between(eye, p, 0f, obstacles);
                    if (obstacles.Exists(o => !o.Faded)) continue;
                    seen++;
                }
        if (seen < 3) return $"only {seen} of 12 points of the bus in sight";
        // A post, pole or tree drawn solid across the middle of the bus hides it as much.
        obstacles.Clear();
        ViewObstacles.Of(e).Between(eye, t.TransformPoint(new Vector3(0, s.Height * 0.6f, 0)), 0f, obstacles);
        return obstacles.Find(o => !o.Faded) is { } pole ? $"{pole.Object.Name} at {pole.Transform.Position} stands solid in front of the bus" : null;
    }
}
