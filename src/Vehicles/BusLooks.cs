using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Vehicles;

/// <summary>
/// Builds the bus models out of primitive shapes. A model's origin is on the ground under the
/// middle of the bus, its front towards -Z and its kerb side (doors) towards +X. The hull sits
/// on a child that leans; the wheels stay upright beside it.
/// </summary>
public static partial class BusLooks
{
    /// <summary>
    /// Also used as the height of the wheel centres, so the tyres just touch the ground at y = 0,
    /// and copied into each BusModel.
    /// </summary>
    public const float WheelRadius = 0.5f;
    public const float TyreWidth = 0.32f;

    private static readonly Color Glass = new(34, 46, 58);
    private static readonly Color GlassLight = new(58, 82, 102);
    private static readonly Color Rubber = new(28, 28, 30);
    private static readonly Color Hub = new(190, 194, 200);
    private static readonly Color HubCap = new(96, 100, 108);
    private static readonly Color HeadLight = new(255, 250, 225);
    private static readonly Color Sign = new(255, 160, 40);

    /// <summary>Front axle distance from the front bumper.</summary>
    public static float FrontOverhang(BusSpec s) => s.Style == BusStyle.School ? 1.15f : (s.Length - s.Wheelbase) * 0.42f;

    /// <summary>Front and rear axle positions along Z in model space.</summary>
    public static (float front, float rear) Axles(BusSpec s)
    {
        // The nose is at -Length/2. Except for school buses, 42% of the length outside the
        // wheelbase goes ahead of the front axle: length 12 and wheelbase 6 give an overhang of
        // 2.52, so the axles are at -3.48 and 2.52. The school bus's fixed 1.15 keeps its axle
        // under the 1.6 long bonnet.
        var front = -s.Length / 2 + FrontOverhang(s);
        return (front, front + s.Wheelbase);
    }

    /// <summary>Middle of the front door along Z in model space.</summary>
    public static float DoorZ(BusSpec s) => -s.Length / 2 + s.DoorPosition;

    /// <summary>Where boarding passengers stand, on the kerb beside the front door (model space).</summary>
    public static Vector3 DoorTarget(BusSpec s) => new(s.Width / 2 + 0.9f, 0f, DoorZ(s));

    public static SceneObject BuildModel(Scene scene, SceneObject? parent, BusSpec s)
    {
        var root = scene.CreateObject("Bus " + s.Name, parent);
        var model = root.AddComponent<BusModel>();
        model.Spec = s;
        model.WheelRadius = WheelRadius;
        model.DoorTarget = DoorTarget(s);
        var hull = scene.CreateObject("Hull", root);
        model.Hull = hull;

        switch (s.Style)
        {
            case BusStyle.City: City(scene, hull, s, model); break;
            case BusStyle.School: School(scene, hull, s, model); break;
            case BusStyle.Coach: Coach(scene, hull, s, model); break;
            default: DoubleDecker(scene, hull, s, model); break;
        }
        Wheels(scene, root, s, model);
        Cockpit(scene, hull, s, model);
        Detail(scene, hull, s, model);
        Interior(scene, hull, s, model);
        return root;
    }

    // ---- shared parts ----

    private static MeshRenderer Part(Scene scene, SceneObject parent, string name, Vector3 center, Vector3 size, Color color,
        SurfacePattern pattern = SurfacePattern.None, MeshShape shape = MeshShape.Box)
    {
        var m = Shapes.Add(scene, parent, name, shape, center, size, color, pattern: pattern);
        // Finds the BusModel by walking up from the parent, so any part with the Glass pattern
        // joins the model's list, door leaves included, without the caller doing anything. Under a
        // parent with no BusModel the part is built but not listed.
        if (pattern == SurfacePattern.Glass && parent.GetComponentInParent<BusModel>() is { } model) model.Glass.Add(m);
        return m;
    }

    /// <summary>A box spanning heights y0..y1 and lengths z0..z1 (model space).</summary>
    private static MeshRenderer Slab(Scene scene, SceneObject parent, string name, float width, float y0, float y1, float z0, float z1, Color color,
        SurfacePattern pattern = SurfacePattern.None, float x = 0)
    {
        // Converts ranges to centre and size: heights 0.32 to 1.15 become centre 0.735 and size
        // 0.83. Give the lower bound first, or the size turns negative.
        return Part(scene, parent, name, new Vector3(x, (y0 + y1) / 2, (z0 + z1) / 2), new Vector3(width, y1 - y0, z1 - z0), color, pattern);
    }

    private static void Lights(Scene scene, SceneObject hull, BusSpec s, BusModel model, float frontZ, float headY, float rearY)
    {
        var hx = s.Width / 2 - 0.35f;
        var rearZ = s.Length / 2;
        foreach (var side in new[] { -1f, 1f })
        {
            var head = Part(scene, hull, "HeadLight", new Vector3(side * hx, headY, frontZ - 0.03f), new Vector3(0.42f, 0.2f, 0.08f), BusModel.HeadOff);
            model.HeadLamps.Add(head);
            // Indicators at the four corners, amber, beside the head and brake lights.
            var flank = side < 0 ? model.LeftIndicators : model.RightIndicators;
            var front = Part(scene, hull, "IndicatorFront", new Vector3(side * (s.Width / 2 - 0.1f), headY, frontZ - 0.03f), new Vector3(0.16f, 0.2f, 0.08f), BusModel.IndicatorOff);
            front.Unlit = true;
            flank.Add(front);
            var rear = Part(scene, hull, "IndicatorRear", new Vector3(side * (s.Width / 2 - 0.18f), rearY + 0.34f, rearZ + 0.03f), new Vector3(0.24f, 0.18f, 0.08f), BusModel.IndicatorOff);
            rear.Unlit = true;
            flank.Add(rear);
            var brake = Part(scene, hull, "BrakeLight", new Vector3(side * (s.Width / 2 - 0.18f), rearY, rearZ + 0.03f), new Vector3(0.24f, 0.42f, 0.08f), BusModel.BrakeOff);
            brake.Unlit = true;
            model.BrakeLights.Add(brake);
            var rev = Part(scene, hull, "ReverseLight", new Vector3(side * (s.Width / 2 - 0.18f), rearY - 0.32f, rearZ + 0.03f), new Vector3(0.2f, 0.14f, 0.08f), BusModel.ReverseOff);
            rev.Unlit = true;
            model.ReverseLights.Add(rev);
            // Mirrors stand out from the front corners (from the seat they are the cab's mirror views).
            model.OutsideOnly.Add(Part(scene, hull, "Mirror", new Vector3(side * (s.Width / 2 + 0.22f), headY + 1.3f, frontZ + 0.25f), new Vector3(0.08f, 0.45f, 0.22f), Rubber));
        }
        Part(scene, hull, "Bumper", new Vector3(0, 0.55f, frontZ - 0.06f), new Vector3(s.Width - 0.05f, 0.28f, 0.14f), s.TrimColor);
        // The headlights' pool on the road ahead: on the model, not the hull, so it stays on the road as the body leans.
        if (hull.Transform.Parent is { } root)
        {
            var beam = Shapes.Add(scene, root.Object, "HeadlightBeam", MeshShape.Box, new Vector3(0, 0.03f, frontZ - 5f), new Vector3(s.Width + 0.6f, 0.01f, 9f), HeadLight.WithAlpha(46));
            beam.Unlit = true;
            model.Beam = beam.Object;
            beam.Object.SetActive(false);
        }
        Part(scene, hull, "RearBumper", new Vector3(0, 0.55f, rearZ + 0.06f), new Vector3(s.Width - 0.05f, 0.28f, 0.14f), s.TrimColor);
    }

    /// <summary>A door leaf on the kerb side; it swings out and slides back when the door opens.</summary>
    private static void Door(Scene scene, SceneObject hull, BusSpec s, BusModel model, float zMid, float width, float y0, float y1, string name)
    {
        // The dark doorway the leaf uncovers as it opens.
        Slab(scene, hull, name + "Opening", 0.02f, y0, y1, zMid - width / 2, zMid + width / 2, new Color(16, 18, 22), x: s.Width / 2 + 0.006f);
        var leaf = Slab(scene, hull, name, 0.06f, y0, y1, zMid - width / 2, zMid + width / 2, GlassLight, SurfacePattern.Glass, s.Width / 2 + 0.04f);
        // Beside and behind the driver, out of the cab's view but in its right mirror: it stays.
        model.Glass.Remove(leaf);
        // A frame line around the opening so a closed door still reads as a door.
        Slab(scene, hull, name + "Frame", 0.04f, y1, y1 + 0.08f, zMid - width / 2 - 0.05f, zMid + width / 2 + 0.05f, s.TrimColor, x: s.Width / 2 + 0.01f);
        Slab(scene, hull, name + "Step", 0.05f, y0 - 0.05f, y0, zMid - width / 2, zMid + width / 2, Rubber, x: s.Width / 2 + 0.01f);
        model.AddDoorLeaf(leaf.Transform, new Vector3(0.12f, 0f, width * 0.9f));
    }

    private static void Wheels(Scene scene, SceneObject root, BusSpec s, BusModel model)
    {
        var (front, rear) = Axles(s);
        // Tyres stand a little proud of the sides, in front of the dark wheel arches, so they show from the side.
        var x = s.Width / 2 - TyreWidth / 2 + 0.06f;
        foreach (var (z, steer, tag) in new[] { (front, true, "F"), (rear, false, "R") })
            foreach (var side in new[] { -1f, 1f })
            {
                if (model.Hull is { } hull)
                    Shapes.Box(scene, hull, "WheelArch", new Vector3(side * (s.Width / 2 + 0.004f), WheelRadius + 0.12f, z),
                        new Vector3(0.02f, WheelRadius * 2 + 0.1f, WheelRadius * 2 + 0.3f), new Color(22, 22, 24));
                var wheel = scene.CreateObject("Wheel" + tag + (side < 0 ? "L" : "R"), root);
                wheel.Transform.LocalPosition = new Vector3(side * x, WheelRadius, z);
                if (steer) model.SteerPivots.Add(wheel.Transform);
                var spin = scene.CreateObject("Spin", wheel);
                model.SpinPivots.Add(spin.Transform);
                var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                // Tyre, rim and a hub in the rim's middle; a spoke across them so the turning of the wheel can be seen.
                Shapes.Add(scene, spin, "Tyre", MeshShape.Cylinder, Vector3.Zero, new Vector3(WheelRadius * 2, TyreWidth, WheelRadius * 2), Rubber, localRotation: axle);
                Shapes.Add(scene, spin, "Rim", MeshShape.Cylinder, new Vector3(side * 0.03f, 0, 0), new Vector3(WheelRadius * 1.15f, TyreWidth + 0.02f, WheelRadius * 1.15f), Hub, localRotation: axle);
                Shapes.Box(scene, spin, "Spoke", new Vector3(side * 0.05f, 0, 0), new Vector3(TyreWidth + 0.06f, WheelRadius * 1.0f, 0.1f), s.TrimColor);
                Shapes.Add(scene, spin, "Hub", MeshShape.Cylinder, new Vector3(side * 0.06f, 0, 0), new Vector3(WheelRadius * 0.42f, TyreWidth + 0.1f, WheelRadius * 0.42f), HubCap, localRotation: axle);
            }
    }

    /// <summary>
    /// What the driver sees of the cab (hidden until the cab view): the dashboard with its
    /// instrument cluster (speedometer, rev counter, indicator and headlight telltales), the
    /// steering wheel on its column, and slim window pillars; all placed from the driver's eye.
    /// </summary>
    private static void Cockpit(Scene scene, SceneObject hull, BusSpec s, BusModel model)
    {
        var cockpit = scene.CreateObject("Cockpit", hull);
        model.Cockpit = cockpit;
        var eye = Cameras.CabCamera.SeatFor(s);
        var screen = eye.Z - 0.95f;
        float ey = eye.Y, sx = eye.X, sz = eye.Z;
        var dash = new Color(74, 78, 88);
        var dark = new Color(26, 28, 32);
        // The dash under the windscreen, stepping down in front of the driver where the wheel stands.
        Slab(scene, cockpit, "Dashboard", s.Width - 0.2f, ey - 0.95f, ey - 0.49f, screen + 0.06f, sz - 0.66f, dash);
        Slab(scene, cockpit, "DashTop", s.Width - 0.2f, ey - 0.49f, ey - 0.47f, screen + 0.06f, screen + 0.26f, dark);
        Slab(scene, cockpit, "DashLow", s.Width - 0.2f, ey - 1.1f, ey - 0.78f, sz - 0.66f, sz - 0.25f, dash);

        // The cluster: a hood on the dash in front of the driver, two dials and the telltales.
        var cluster = scene.CreateObject("Cluster", cockpit);
        cluster.Transform.LocalPosition = new Vector3(sx, ey - 0.41f, sz - 0.80f);
        Shapes.Box(scene, cluster, "Hood", new Vector3(0, 0, -0.05f), new Vector3(0.38f, 0.17f, 0.1f), dark);
        Transform Dial(string name, float x)
        {
            var face = Shapes.Add(scene, cluster, name, MeshShape.Cylinder, new Vector3(x, 0, 0.004f), new Vector3(0.13f, 0.01f, 0.13f), new Color(226, 230, 236),
                localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
            face.Unlit = true;
            // Ticks round the sweep, from down-left over the top to down-right.
            for (var k = 0; k <= 6; k++)
            {
                var a = Dashboard.NeedleFor(k / 6f) * MathF.PI / 180f;
                var tick = Shapes.Add(scene, cluster, "Tick", MeshShape.Box, new Vector3(x + MathF.Sin(a) * 0.054f, MathF.Cos(a) * 0.054f, 0.01f), new Vector3(0.006f, 0.018f, 0.003f), dark,
                    localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a));
                tick.Unlit = true;
            }
            var pivot = scene.CreateObject(name + "Needle", cluster);
            pivot.Transform.LocalPosition = new Vector3(x, 0, 0.012f);
            var needle = Shapes.Box(scene, pivot, "Needle", new Vector3(0, 0.027f, 0), new Vector3(0.011f, 0.056f, 0.004f), new Color(225, 40, 30));
            needle.Unlit = true;
            Shapes.Add(scene, pivot, "Cap", MeshShape.Cylinder, new Vector3(0, 0, 0.002f), new Vector3(0.022f, 0.006f, 0.022f), dark,
                localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
            return pivot.Transform;
        }
        var revs = Dial("RevCounter", -0.1f);
        var speed = Dial("Speedometer", 0.1f);
        MeshRenderer Telltale(string name, float x, Vector3 size)
        {
            var lamp = Shapes.Box(scene, cluster, name, new Vector3(x, 0.062f, 0.004f), size, Dashboard.TelltaleOff);
            lamp.Unlit = true;
            return lamp;
        }
        var left = Telltale("IndicatorLeftTelltale", -0.04f, new Vector3(0.034f, 0.02f, 0.006f));
        var beam = Telltale("HeadlightTelltale", 0f, new Vector3(0.026f, 0.02f, 0.006f));
        var right = Telltale("IndicatorRightTelltale", 0.04f, new Vector3(0.034f, 0.02f, 0.006f));

        // The wheel: on a column tilted back towards the driver, turning about it.
        var column = scene.CreateObject("SteeringColumn", cockpit);
        column.Transform.LocalPosition = new Vector3(sx, ey - 0.56f, sz - 0.48f);
        column.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 35f * MathF.PI / 180f);
        var wheel = scene.CreateObject("SteeringWheel", column);
        var rim = new Color(22, 22, 26);
        const float r = 0.23f;
        const int segments = 16;
        for (var k = 0; k < segments; k++)
        {
            var a = k * MathF.Tau / segments;
            Shapes.Add(scene, wheel, "Rim", MeshShape.Box, new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r), new Vector3(0.1f, 0.035f, 0.035f), rim,
                localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
        foreach (var a in new[] { MathF.PI / 2, -MathF.PI / 2, 0f })
            Shapes.Add(scene, wheel, "Spoke", MeshShape.Box, new Vector3(MathF.Sin(a) * r / 2, -0.005f, MathF.Cos(a) * r / 2), new Vector3(0.03f, 0.02f, r), new Color(58, 60, 66),
                localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        Shapes.Add(scene, wheel, "Hub", MeshShape.Cylinder, new Vector3(0, -0.01f, 0), new Vector3(0.1f, 0.04f, 0.1f), new Color(58, 60, 66));

        // Slim pillars at the windscreen's edges, in the cab's grey, not a black bar across the view.
        foreach (var side in new[] { -1f, 1f })
            Slab(scene, cockpit, "Pillar", 0.03f, ey - 0.48f, s.Style == BusStyle.Coach ? s.Height - 0.3f : ey + 0.75f, screen + 0.02f, screen + 0.05f,
                new Color(150, 154, 162), x: side * (s.Width / 2f - 0.04f));

        cockpit.Add(new Dashboard
        {
            Model = model,
            SpeedNeedle = speed,
            RevNeedle = revs,
            Wheel = wheel.Transform,
            LeftTelltale = left,
            RightTelltale = right,
            BeamTelltale = beam,
        });
        cockpit.SetActive(false);
    }

    // ---- the four silhouettes ----

    private static void City(Scene scene, SceneObject h, BusSpec s, BusModel model)
    {
        float f = -s.Length / 2, r = s.Length / 2, w = s.Width, top = s.Height;
        var skirt = Slab(scene, h, "Skirt", w, 0.32f, 1.15f, f, r, s.BodyColor);
        skirt.CastsShadowBlob = true;
        Slab(scene, h, "Upper", w, 1.15f, top - 0.15f, f + 0.05f, r, s.SecondColor);
        Slab(scene, h, "Windows", w + 0.02f, 1.3f, 2.5f, f + 0.6f, r - 0.5f, Glass, SurfacePattern.Glass);
        Slab(scene, h, "Stripe", w + 0.03f, 1.0f, 1.12f, f, r, s.BodyColor.Scale(0.8f));
        Slab(scene, h, "Roof", w - 0.1f, top - 0.15f, top, f + 0.1f, r - 0.05f, s.SecondColor.Scale(0.95f));
        Slab(scene, h, "RoofPod", w - 0.7f, top, top + 0.22f, f + 3f, f + 6.5f, s.SecondColor.Scale(0.88f));
        Slab(scene, h, "Windscreen", w - 0.12f, 1.0f, 2.75f, f - 0.03f, f + 0.04f, Glass, SurfacePattern.Glass);
        var sign = Slab(scene, h, "DestinationSign", w - 0.5f, 2.78f, 3.0f, f - 0.04f, f + 0.02f, Sign);
        sign.Unlit = true;
        model.OutsideOnly.Add(sign);
        Slab(scene, h, "RearWindow", w - 0.4f, 1.6f, 2.5f, r, r + 0.03f, Glass, SurfacePattern.Glass);
        Door(scene, h, s, model, DoorZ(s), s.DoorWidth, 0.35f, 2.55f, "FrontDoor");
        // The second door, a little behind the middle of the bus.
        Door(scene, h, s, model, 0.6f, s.DoorWidth, 0.35f, 2.55f, "MiddleDoor");
        Lights(scene, h, s, model, f, 0.85f, 1.3f);
    }

    private static void School(Scene scene, SceneObject h, BusSpec s, BusModel model)
    {
        float f = -s.Length / 2, r = s.Length / 2, w = s.Width, top = s.Height;
        const float bonnet = 1.6f;
        var cab = f + bonnet;
        var body = Slab(scene, h, "Body", w, 0.45f, top - 0.2f, cab, r, s.BodyColor);
        body.CastsShadowBlob = true;
        Slab(scene, h, "Roof", w - 0.12f, top - 0.2f, top, cab + 0.1f, r - 0.05f, s.BodyColor.Scale(1.08f));
        Slab(scene, h, "Bonnet", w - 0.35f, 0.5f, 1.55f, f + 0.1f, cab, s.BodyColor);
        Slab(scene, h, "Grille", w - 0.9f, 0.65f, 1.4f, f + 0.04f, f + 0.1f, s.TrimColor);
        Slab(scene, h, "Fenders", w - 0.1f, 0.45f, 0.95f, f + 0.2f, cab, s.TrimColor);
        Slab(scene, h, "Windscreen", w - 0.15f, 1.7f, 2.55f, cab - 0.03f, cab + 0.04f, Glass, SurfacePattern.Glass);
        Slab(scene, h, "Windows", w + 0.02f, 1.65f, 2.45f, cab + 1.6f, r - 0.4f, Glass, SurfacePattern.Glass);
        // Across the saloon, the rails would run through it from the driver's seat.
        model.OutsideOnly.Add(Slab(scene, h, "RubRail1", w + 0.04f, 1.05f, 1.13f, cab, r, s.TrimColor));
        model.OutsideOnly.Add(Slab(scene, h, "RubRail2", w + 0.04f, 1.45f, 1.52f, cab, r, s.TrimColor));
        Slab(scene, h, "RubRail3", w + 0.04f, 0.6f, 0.68f, cab, r, s.TrimColor);
        var sign = Slab(scene, h, "SchoolSign", w - 0.7f, top - 0.45f, top - 0.22f, cab - 0.04f, cab + 0.02f, s.TrimColor);
        sign.PatternColor = s.BodyColor;
        var warn = Slab(scene, h, "WarnLights", w - 0.3f, top - 0.18f, top - 0.05f, cab - 0.05f, cab + 0.05f, new Color(230, 40, 30));
        warn.Unlit = true;
        model.OutsideOnly.Add(sign);
        model.OutsideOnly.Add(warn);
        Door(scene, h, s, model, DoorZ(s), s.DoorWidth, 0.5f, 2.5f, "FrontDoor");
        Lights(scene, h, s, model, f + 0.1f, 1.1f, 1.5f);
    }

    private static void Coach(Scene scene, SceneObject h, BusSpec s, BusModel model)
    {
        float f = -s.Length / 2, r = s.Length / 2, w = s.Width, top = s.Height;
        var body = Slab(scene, h, "Body", w, 0.42f, top - 0.25f, f, r, s.BodyColor);
        body.CastsShadowBlob = true;
        Slab(scene, h, "Roof", w - 0.14f, top - 0.25f, top, f + 0.3f, r - 0.1f, s.BodyColor.Scale(1.1f));
        // The band runs across the saloon above its floor: from the driver's seat it is not there.
        model.OutsideOnly.Add(Slab(scene, h, "Band", w + 0.03f, 1.25f, 1.5f, f, r, s.SecondColor));
        Slab(scene, h, "Band2", w + 0.03f, 0.5f, 0.58f, f, r, s.SecondColor);
        Slab(scene, h, "Windows", w + 0.02f, 1.6f, top - 0.5f, f + 1.4f, r - 0.35f, Glass, SurfacePattern.Glass);
        Slab(scene, h, "Windscreen", w - 0.12f, 1.05f, top - 0.35f, f - 0.03f, f + 0.05f, Glass, SurfacePattern.Glass);
        Slab(scene, h, "LuggageDoors", w + 0.02f, 0.62f, 1.2f, f + 3.2f, r - 2.5f, s.BodyColor.Scale(0.85f));
        var sign = Slab(scene, h, "DestinationSign", w - 0.6f, top - 0.33f, top - 0.13f, f - 0.05f, f + 0.01f, Sign);
        sign.Unlit = true;
        model.OutsideOnly.Add(sign);
        Door(scene, h, s, model, DoorZ(s), s.DoorWidth, 0.45f, top - 0.55f, "FrontDoor");
        Lights(scene, h, s, model, f, 0.82f, 1.45f);
    }

    private static void DoubleDecker(Scene scene, SceneObject h, BusSpec s, BusModel model)
    {
        float f = -s.Length / 2, r = s.Length / 2, w = s.Width, top = s.Height;
        var body = Slab(scene, h, "Body", w, 0.32f, top - 0.15f, f, r, s.BodyColor);
        body.CastsShadowBlob = true;
        Slab(scene, h, "Roof", w - 0.1f, top - 0.15f, top, f + 0.1f, r - 0.1f, s.BodyColor.Scale(0.9f));
        Slab(scene, h, "LowerWindows", w + 0.02f, 1.2f, 2.15f, f + 0.4f, r - 0.4f, Glass, SurfacePattern.Glass);
        // Over the low windscreen the band would run across the driver's view from underneath.
        model.OutsideOnly.Add(Slab(scene, h, "Band", w + 0.03f, 2.28f, 2.5f, f, r, s.SecondColor));
        Slab(scene, h, "UpperWindows", w + 0.02f, 2.75f, 3.75f, f + 0.2f, r - 0.3f, Glass, SurfacePattern.Glass);
        Slab(scene, h, "Windscreen", w - 0.12f, 1.0f, 2.15f, f - 0.03f, f + 0.04f, Glass, SurfacePattern.Glass);
        Slab(scene, h, "UpperScreen", w - 0.12f, 2.75f, 3.8f, f - 0.03f, f + 0.04f, Glass, SurfacePattern.Glass);
        var sign = Slab(scene, h, "DestinationSign", w - 0.6f, 2.3f, 2.55f, f - 0.05f, f + 0.01f, Sign);
        sign.Unlit = true;
        model.OutsideOnly.Add(sign);
        Door(scene, h, s, model, DoorZ(s), s.DoorWidth, 0.35f, 2.25f, "FrontDoor");
        Lights(scene, h, s, model, f, 0.8f, 1.35f);
    }
}
