using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Vehicles;

/// <summary>
/// The finer parts of the bus models, drawn in full detail only (under <see cref="DetailGroup"/>s):
/// trimmed wheel arches, mirror arms and glass, a lit destination display with the route number
/// and a number at the back, and the saloon seen from the driver's seat (seats, poles, floor,
/// ceiling, the driver's seat and screen, a ticket machine). The saloon shows with the cockpit, in
/// the cab view only; it keeps clear of the driver's eye and of the dashboard in front of it.
/// </summary>
public static partial class BusLooks
{
    private static readonly Color DisplayDark = new(24, 24, 26);
    private static readonly Color DisplayAmber = new(255, 172, 48);
    private static readonly Color MirrorGlass = new(150, 170, 186);
    private static readonly Color PoleYellow = new(236, 190, 40);

    /// <summary>What a bus of a style shows on its front display and at its back (none for a school bus's back).</summary>
    public static (string Front, string? Back) RouteOf(BusSpec s) => s.Style switch
    {
        BusStyle.City => ("12 CITY CENTRE", "12"),
        BusStyle.School => ("SCHOOL BUS", null),
        BusStyle.Coach => ("X40 EXPRESS", "X40"),
        _ => ("24 HARBOUR", "24"),
    };

    private static void Detail(Scene scene, SceneObject hull, BusSpec s, BusModel model)
    {
        var rich = DetailLevel.Group(scene, hull, "Detail");
        float f = -s.Length / 2, r = s.Length / 2, w = s.Width, top = s.Height;
        var (front, back) = RouteOf(s);

        // The front display over the head sign: dark, with the route in lit amber; from the seat it is out of sight, as the sign is.
        var (signY, signZ, signW) = s.Style switch
        {
            BusStyle.City => (2.89f, f - 0.04f, w - 0.5f),
            BusStyle.School => (top - 0.335f, f + 1.6f - 0.04f, w - 0.7f),
            BusStyle.Coach => (top - 0.23f, f - 0.05f, w - 0.6f),
            _ => (2.425f, f - 0.05f, w - 0.6f),
        };
        Display(scene, rich, model, new Vector3(0, signY, signZ), signW - 0.06f, 0.18f, front, facingBack: false);
        if (back is not null)
            Display(scene, rich, model, new Vector3(0, s.Style == BusStyle.DoubleDecker ? top - 0.45f : top - 0.42f, r + 0.03f), 0.7f, 0.2f, back, facingBack: true);

        // Arches round the wheels: a trim proud of the side over each dark arch.
        var (frontAxle, rearAxle) = Axles(s);
        foreach (var z in new[] { frontAxle, rearAxle })
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * (w / 2 + 0.02f);
                var trim = s.TrimColor;
                Shapes.Box(scene, rich, "ArchTop", new Vector3(x, WheelRadius * 2 + 0.18f, z), new Vector3(0.03f, 0.08f, WheelRadius * 1.2f), trim);
                // Each side slopes from the top's end down and out to the sill.
                foreach (var end in new[] { -1f, 1f })
                    Shapes.Add(scene, rich, "ArchSide", MeshShape.Box, new Vector3(x, WheelRadius * 1.78f, z + end * WheelRadius * 0.98f), new Vector3(0.03f, 0.08f, WheelRadius * 1.36f), trim,
                        localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, end * 0.96f));
            }

        // The mirrors' arms out from the front corners and their glass, facing back; outside parts, as the mirrors are.
        var (mirrorZ, headY) = s.Style switch
        {
            BusStyle.School => (f + 0.1f + 0.25f, 1.1f),
            BusStyle.Coach => (f + 0.25f, 0.82f),
            BusStyle.DoubleDecker => (f + 0.25f, 0.8f),
            _ => (f + 0.25f, 0.85f),
        };
        foreach (var side in new[] { -1f, 1f })
        {
            model.OutsideOnly.Add(Shapes.Box(scene, rich, "MirrorArm", new Vector3(side * (w / 2 + 0.1f), headY + 1.5f, mirrorZ - 0.02f), new Vector3(0.22f, 0.04f, 0.04f), Rubber));
            model.OutsideOnly.Add(Shapes.Box(scene, rich, "MirrorGlass", new Vector3(side * (w / 2 + 0.22f), headY + 1.3f, mirrorZ + 0.115f), new Vector3(0.06f, 0.38f, 0.01f), MirrorGlass));
        }
    }

    /// <summary>A dark display of <paramref name="width"/> by <paramref name="height"/> on the bus's front (or back) at <paramref name="centre"/>, showing <paramref name="text"/> lit.</summary>
    private static void Display(Scene scene, SceneObject parent, BusModel model, Vector3 centre, float width, float height, string text, bool facingBack)
    {
        var outward = facingBack ? 1f : -1f;
        model.OutsideOnly.Add(Shapes.Box(scene, parent, "Display", centre + new Vector3(0, 0, outward * 0.008f), new Vector3(width, height, 0.01f), DisplayDark));
        var face = scene.CreateObject("DisplayText", parent);
        face.Transform.LocalPosition = centre + new Vector3(0, 0, outward * 0.016f);
        // Lettering faces +Z: turned round for the front, which faces -Z.
        if (!facingBack) face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var letter in Lettering.Add(scene, face, text, Vector3.Zero, height * 0.62f, DisplayAmber, isStatic: false, unlit: true, maxWidth: width - 0.08f))
            model.OutsideOnly.Add(letter);
    }

    /// <summary>
    /// The saloon behind the driver, shown with the cockpit (the cab view): floor, ceiling, the
    /// panels under the windows, rows of seats either side of the aisle (none at the doors), yellow
    /// poles, the driver's seat and the screen behind it, a ticket machine at the driver's side.
    /// </summary>
    private static void Interior(Scene scene, SceneObject hull, BusSpec s, BusModel model)
    {
        var interior = scene.CreateObject("Interior", hull);
        model.Interior = interior;
        var rich = DetailLevel.Group(scene, interior, "Detail");
        float f = -s.Length / 2, r = s.Length / 2, w = s.Width;
        var eye = Cameras.CabCamera.SeatFor(s);
        // The floor lies over every face of the body below it that looks up (the city bus's skirt).
        var (floor, ceiling, sill, fabric) = s.Style switch
        {
            BusStyle.School => (0.7f, s.Height - 0.25f, 1.6f, new Color(110, 64, 44)),
            BusStyle.Coach => (1.3f, s.Height - 0.3f, 1.55f, new Color(46, 53, 86)),
            BusStyle.DoubleDecker => (0.4f, 2.22f, 1.18f, new Color(130, 40, 44)),
            _ => (1.16f, s.Height - 0.25f, 1.28f, new Color(48, 74, 122)),
        };
        // Seat backs stay under the driver's eye, so the look back sees out of the rear window.
        var backTop = MathF.Min(floor + 0.95f, eye.Y - 0.3f);
        var cushion = MathF.Max(backTop - 0.5f, floor + 0.25f);
        // From just behind the driver to the back.
        var start = eye.Z + 0.75f;
        var end = r - 0.35f;
        var mid = (start + end) / 2;
        var length = end - start;
        Shapes.Box(scene, rich, "Floor", new Vector3(0, floor, mid), new Vector3(w - 0.1f, 0.04f, length), new Color(92, 96, 100));
        // Lit, as a saloon is.
        Shapes.Box(scene, rich, "Ceiling", new Vector3(0, ceiling, mid), new Vector3(w - 0.14f, 0.04f, length), new Color(214, 216, 210)).Unlit = true;
        foreach (var side in new[] { -1f, 1f })
            Shapes.Box(scene, rich, "SidePanel", new Vector3(side * (w / 2 - 0.08f), (floor + sill) / 2, mid), new Vector3(0.04f, sill - floor, length), new Color(200, 202, 198));
        Shapes.Box(scene, rich, "BackPanel", new Vector3(0, (floor + sill) / 2, end + 0.05f), new Vector3(w - 0.14f, sill - floor, 0.04f), new Color(200, 202, 198));

        // Seat pairs facing forward either side of the aisle, every 0.8 m; none beside a door on the kerb side.
        const float aisle = 0.6f, pitch = 0.82f;
        var seatW = (w - 0.2f - aisle) / 2;
        var doors = new List<float> { DoorZ(s) };
        if (s.Style == BusStyle.City) doors.Add(0.6f);
        var row = 0;
        for (var z = start + 0.35f; z < end - 0.3f; z += pitch, row++)
            foreach (var side in new[] { -1f, 1f })
            {
                if (side > 0 && doors.Any(d => MathF.Abs(d - z) < s.DoorWidth / 2 + 0.5f)) continue;
                var x = side * (aisle / 2 + seatW / 2);
                Shapes.Box(scene, rich, "SeatCushion", new Vector3(x, (floor + cushion) / 2, z), new Vector3(seatW, cushion - floor, 0.44f), fabric);
                Shapes.Box(scene, rich, "SeatBack", new Vector3(x, (cushion + backTop) / 2, z + 0.22f), new Vector3(seatW, backTop - cushion, 0.08f), fabric.Scale(0.85f));
                if (row % 3 == 1)
                    Shapes.Add(scene, rich, "Pole", MeshShape.Cylinder, new Vector3(side * (aisle / 2 - 0.03f), (floor + ceiling) / 2, z - 0.25f), new Vector3(0.04f, ceiling - floor, 0.04f), PoleYellow);
            }

        // The driver's seat under the eye, its back kept low enough to look back over, and the screen behind it.
        var driverFloor = eye.Y - 1.25f;
        Shapes.Box(scene, rich, "DriverPlatform", new Vector3(eye.X, (floor + driverFloor) / 2, eye.Z + 0.2f), new Vector3(0.95f, MathF.Max(driverFloor - floor, 0.04f), 1.0f), new Color(70, 72, 76));
        Shapes.Box(scene, rich, "DriverSeat", new Vector3(eye.X, eye.Y - 0.8f, eye.Z + 0.12f), new Vector3(0.5f, 0.1f, 0.48f), new Color(40, 42, 46));
        Shapes.Box(scene, rich, "DriverBack", new Vector3(eye.X, eye.Y - 0.58f, eye.Z + 0.42f), new Vector3(0.5f, 0.46f, 0.08f), new Color(40, 42, 46));
        Shapes.Box(scene, rich, "DriverScreen", new Vector3(-w / 2 + 0.56f, (floor + eye.Y - 0.45f) / 2, eye.Z + 0.62f), new Vector3(1.0f, eye.Y - 0.45f - floor, 0.04f), new Color(120, 126, 132));
        Shapes.Box(scene, rich, "TicketMachine", new Vector3(eye.X + 0.6f, eye.Y - 0.75f, eye.Z + 0.12f), new Vector3(0.24f, 0.4f, 0.22f), new Color(60, 64, 70));
        interior.SetActive(false);
    }
}
