using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Game.Traffic;

namespace BusMission.Game.Scenes.World;

/// <summary>The trees a world is planted with: each its trunk, crown and sizes.</summary>
public enum TreeKind { Round, Oak, Poplar, Birch, Pine }

/// <summary>
/// The street furniture and country pieces of the dressing, built into a <see cref="Dressing"/>:
/// each drawn plain or in full detail, and solid at both where the bus can reach it. Local frames:
/// -Z is where a piece faces (a bench's seat, a sign's face), +X its right.
/// </summary>
public static class StreetKit
{
    public static readonly Color Wood = Color.FromHex("#9C6B3E");
    public static readonly Color Metal = Color.FromHex("#3E4349");
    public static readonly Color BinGreen = Color.FromHex("#2F5D3A");
    public static readonly Color PoleGrey = Color.FromHex("#8A9097");
    public static readonly Color SignRed = Color.FromHex("#C8202A");
    public static readonly Color SignWhite = Color.FromHex("#F4F4F0");
    public static readonly Color Bark = Color.FromHex("#7A5A3A");
    public static readonly Color Leaves = Color.FromHex("#4F8F3A");
    public static readonly Color HedgeGreen = Color.FromHex("#3F7A35");

    private static readonly Color[] Greens =
    {
        Color.FromHex("#4F8F3A"), Color.FromHex("#3E7A33"), Color.FromHex("#5E9C44"), Color.FromHex("#6BA348"), Color.FromHex("#457F3C"),
    };

    // ---- street furniture ----

    /// <summary>A bench with a back, facing -Z of <paramref name="yaw"/>; plain, its seat.</summary>
    public static void Bench(Dressing d, Vector3 ground, float yaw, float length = 1.8f)
    {
        d.Part(d.Plain, "Bench", MeshShape.Box, ground, yaw, new Vector3(0, 0.45f, 0), new Vector3(length, 0.1f, 0.5f), Wood);
        d.Part(d.Rich, "BenchSeat", MeshShape.Box, ground, yaw, new Vector3(0, 0.45f, -0.02f), new Vector3(length, 0.07f, 0.46f), Wood);
        d.Part(d.Rich, "BenchBack", MeshShape.Box, ground, yaw, new Vector3(0, 0.78f, 0.23f), new Vector3(length, 0.3f, 0.05f), Wood,
            tilt: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.18f));
        d.Solid("BenchCollider", ground, yaw, new Vector3(0, 0.45f, 0), new Vector3(length, 0.9f, 0.55f));
    }

    /// <summary>A litter bin, a box, the same at every level of detail.</summary>
    public static void Bin(Dressing d, Vector3 ground)
    {
        d.Part(d.Base, "Bin", MeshShape.Box, ground, 0, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), BinGreen);
        d.Solid("BinCollider", ground, 0, new Vector3(0, 0.46f, 0), new Vector3(0.55f, 0.92f, 0.55f));
    }

    /// <summary>A bollard, a post with a white cap in full detail.</summary>
    public static void Bollard(Dressing d, Vector3 ground)
    {
        d.Part(d.Base, "Bollard", MeshShape.Box, ground, 0, new Vector3(0, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.18f), Metal);
        d.Part(d.Rich, "BollardCap", MeshShape.Box, ground, 0, new Vector3(0, 0.92f, 0), new Vector3(0.2f, 0.06f, 0.2f), SignWhite);
        d.Solid("BollardCollider", ground, 0, new Vector3(0, 0.46f, 0), new Vector3(0.2f, 0.92f, 0.2f));
    }

    /// <summary>
    /// A give-way sign (a triangle, point down, red rim, white face) on a post, its face towards
    /// <paramref name="facing"/>; plain, a white plate. The cameras look through it.
    /// </summary>
    public static void GiveWay(Dressing d, Vector3 ground, Vector3 facing)
    {
        const float top = 2.35f;
        var sign = d.Piece("GiveWay", ground, Dressing.YawOf(facing), 0.45f, top + 0.4f);
        d.Local(sign.Root, "SignPost", MeshShape.Box, new Vector3(0, top / 2, 0), new Vector3(0.07f, top, 0.07f), PoleGrey);
        Dressing.SolidOn(sign.Root, new Vector3(0, top / 2, 0), new Vector3(0.08f, top, 0.08f));
        const float side = 0.8f;
        var h = side * MathF.Sqrt(3) / 2;
        var mid = top - h / 2 + 0.05f;
        d.Local(sign.Plain, "SignPlate", MeshShape.Box, new Vector3(0, mid, -0.06f), new Vector3(side * 0.7f, h * 0.7f, 0.03f), SignWhite);
        if (sign.Rich is not { } rich) return;
        // The rim: a bar along the top and one down each side to the point.
        const float rim = 0.1f;
        d.Local(rich, "SignRim", MeshShape.Box, new Vector3(0, mid + h / 2 - rim / 2, -0.06f), new Vector3(side, rim, 0.03f), SignRed);
        foreach (var s in new[] { -1f, 1f })
        {
            // From the top corner (s·side/2, h/2) to the point (0, -h/2), moved in by half the rim.
            var along = Vector2.Normalize(new Vector2(-s * side / 2, -h));
            var inward = new Vector2(-along.Y, along.X) * (s > 0 ? 1 : -1);
            var centre = new Vector2(s * side / 4, 0) + inward * (rim / 2);
            var angle = MathF.Atan2(along.Y, along.X);
            d.Local(rich, "SignRim", MeshShape.Box, new Vector3(centre.X, mid + centre.Y, -0.06f), new Vector3(side * 1.02f, rim, 0.03f), SignRed,
                tilt: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        }
        // The white face in steps, each as wide as the triangle at its lower edge.
        const int steps = 2;
        var inner = h - rim * 2.2f;
        for (var k = 0; k < steps; k++)
        {
            var y0 = mid + h / 2 - rim - inner * (k + 1) / steps;
            var y1 = mid + h / 2 - rim - inner * k / steps;
            var w = (y0 - (mid - h / 2)) / h * side - rim * 1.6f;
            if (w <= 0.02f) continue;
            d.Local(rich, "SignFace", MeshShape.Box, new Vector3(0, (y0 + y1) / 2, -0.055f), new Vector3(w, y1 - y0, 0.025f), SignWhite);
        }
    }

    /// <summary>The arm of a street lamp (<see cref="WorldKit.Lamp"/>'s object), in full detail only, under the lamp so the cameras look through them with it.</summary>
    public static void LampDetail(Dressing d, SceneObject lamp, Vector3 towardsRoad)
    {
        if (!d.BuildsRich) return;
        var rich = DetailLevel.Group(d.Scene, lamp, "Detail");
        var turn = Shapes.Yaw(Dressing.YawOf(towardsRoad));
        Vector3 At(Vector3 local) => Vector3.Transform(local, turn);
        d.Local(rich, "LampArm", MeshShape.Box, At(new Vector3(0, 7.04f, -0.6f)), new Vector3(0.1f, 0.1f, 1.3f), Color.FromHex("#55595F"), tilt: turn);
    }

    /// <summary>
    /// What a shelter shows in full detail, in the shelter's own axes (<paramref name="sideToRoad"/>:
    /// which way along X the road lies): a band across the flag, a timetable on the back wall.
    /// </summary>
    public static void ShelterDetail(Scene scene, SceneObject shelter, float sideToRoad)
    {
        // Built only for a scene drawn in full detail, as the rest of the dressing.
        if (!DetailLevel.RichIn(scene.Engine)) return;
        var rich = DetailLevel.Group(scene, shelter, "Detail");
        var band = Shapes.Add(scene, rich, "FlagBand", MeshShape.Box, new Vector3(0.7f * sideToRoad, 2.82f, 2.6f), new Vector3(0.1f, 0.14f, 0.62f), Color.FromHex("#1F2A44"), isStatic: true);
        band.Unlit = true;
        Shapes.Add(scene, rich, "Timetable", MeshShape.Box, new Vector3(-0.76f * sideToRoad, 1.45f, 1.2f), new Vector3(0.03f, 0.7f, 0.5f), Color.FromHex("#E9E7DE"), isStatic: true);
    }

    /// <summary>
    /// A shelter's name boards, under the roof's front edge and at the end the bus comes from,
    /// showing <paramref name="name"/>, built
    /// under <paramref name="parent"/> (a level's object, shown while the level is played) at the
    /// shelter's place; in full detail only. Nothing when the stop has no name the signs can show.
    /// </summary>
    public static void StopName(Scene scene, SceneObject parent, SceneObject shelter, float sideToRoad, string? name)
    {
        if (name is null || !Lettering.CanShow(name) || !DetailLevel.RichIn(scene.Engine)) return;
        var board = DetailLevel.Group(scene, parent, "StopName");
        board.Transform.SetPositionAndRotation(shelter.Transform.Position, shelter.Transform.Rotation);
        Shapes.Add(scene, board, "NameBoard", MeshShape.Box, new Vector3(0.9f * sideToRoad, 2.36f, 0), new Vector3(0.05f, 0.34f, 4.0f), Color.FromHex("#F2F0E8"), isStatic: true);
        // Facing the road: +Z of this frame turned onto the road's side.
        var face = scene.CreateObject("NameText", board);
        face.Transform.LocalPosition = new Vector3(0.94f * sideToRoad, 2.36f, 0);
        face.Transform.LocalRotation = Shapes.Yaw(90f * sideToRoad);
        Lettering.Add(scene, face, name, Vector3.Zero, 0.2f, Color.FromHex("#1F2A44"), maxWidth: 3.7f);
        // And at the end the bus comes from, facing it, so a driver reads it pulling in.
        Shapes.Add(scene, board, "EndBoard", MeshShape.Box, new Vector3(0, 2.36f, 2.13f), new Vector3(1.76f, 0.3f, 0.05f), Color.FromHex("#F2F0E8"), isStatic: true);
        var end = scene.CreateObject("EndText", board);
        end.Transform.LocalPosition = new Vector3(0, 2.36f, 2.17f);
        Lettering.Add(scene, end, name, Vector3.Zero, 0.18f, Color.FromHex("#1F2A44"), maxWidth: 1.62f);
    }

    /// <summary>
    /// A town sign by the road, its face towards <paramref name="facing"/> (the drivers coming into
    /// the town) with the town's name; on its back, in full detail, the next town the other way
    /// and how far it is. Its post is solid.
    /// </summary>
    public static void TownSign(Dressing d, Vector3 ground, Vector3 facing, string name, string next, string distance)
    {
        var yaw = Dressing.YawOf(facing);
        d.Part(d.Base, "TownSignPole", MeshShape.Cylinder, ground, yaw, new Vector3(0, 1.2f, 0), new Vector3(0.1f, 2.4f, 0.1f), Color.FromHex("#55595F"));
        d.Solid("TownSignPoleCollider", ground, yaw, new Vector3(0, 1.2f, 0), new Vector3(0.12f, 2.4f, 0.12f));
        d.Part(d.Base, "TownSign", MeshShape.Box, ground, yaw, new Vector3(0, 2.5f, 0), new Vector3(2.2f, 0.8f, 0.1f), Color.FromHex("#F2D24B"));
        var ink = Color.FromHex("#1A1A1A");
        // Frames whose +Z is the sign's face (its -Z in the piece's axes) and its back.
        var front = d.RichFrame("TownSignFront", ground + Dressing.Turn(new Vector3(0, 2.5f, -0.05f), yaw), Shapes.Yaw(yaw + 180f));
        var back = d.RichFrame("TownSignBack", ground + Dressing.Turn(new Vector3(0, 2.5f, 0.065f), yaw), Shapes.Yaw(yaw));
        if (front is null || back is null) return;
        d.Part(d.Rich, "TownSignRim", MeshShape.Box, ground, yaw, new Vector3(0, 2.5f, -0.055f), new Vector3(2.05f, 0.66f, 0.01f), ink);
        d.Part(d.Rich, "TownSignFace", MeshShape.Box, ground, yaw, new Vector3(0, 2.5f, -0.065f), new Vector3(1.95f, 0.56f, 0.01f), Color.FromHex("#F2D24B"));
        Lettering.Add(d.Scene, front, name, new Vector3(0, 0, 0.03f), 0.3f, ink, maxWidth: 1.8f);
        Lettering.Add(d.Scene, back, next, new Vector3(0, 0.13f, 0), 0.22f, ink, maxWidth: 1.9f);
        Lettering.Add(d.Scene, back, distance, new Vector3(0, -0.18f, 0), 0.18f, ink, maxWidth: 1.9f);
    }

    /// <summary>
    /// A bridge carrying a country road over the highway at <paramref name="centre"/> (the road's
    /// middle), the highway running along <paramref name="along"/>: a deck over the carriageways on
    /// two walls beyond the rails (<paramref name="clear"/> metres out from the middle). Deck and
    /// walls are solid (cameras keep under the deck); in full detail the parapets, the road on top
    /// and the ramps down to the fields on either side.
    /// </summary>
    public static void Bridge(Dressing d, Vector3 centre, Vector3 along, float clear)
    {
        var yaw = Dressing.YawOf(along);
        const float under = 6.2f, deck = 0.8f, width = 9f;
        var span = clear + 3f;
        var concrete = Color.FromHex("#B9B5AC");
        d.Part(d.Base, "BridgeDeck", MeshShape.Box, centre, yaw, new Vector3(0, under + deck / 2, 0), new Vector3(span * 2, deck, width), concrete);
        d.Solid("BridgeDeckCollider", centre, yaw, new Vector3(0, under + deck / 2, 0), new Vector3(span * 2, deck, width));
        foreach (var side in new[] { -1f, 1f })
        {
            d.Part(d.Base, "BridgeWall", MeshShape.Box, centre, yaw, new Vector3(side * (clear + 0.8f), under / 2, 0), new Vector3(1.6f, under, width + 1), concrete.Scale(0.92f));
            d.Solid("BridgeWallCollider", centre, yaw, new Vector3(side * (clear + 0.8f), under / 2, 0), new Vector3(1.6f, under, width + 1));
            // Parapets along the deck's edges and the road's two ramps down to the fields.
            d.Part(d.Rich, "Parapet", MeshShape.Box, centre, yaw, new Vector3(0, under + deck + 0.5f, side * (width / 2 - 0.2f)), new Vector3(span * 2, 1f, 0.4f), concrete.Scale(1.04f));
            const float ramp = 60f;
            var top = under + deck;
            var slope = MathF.Atan2(top, ramp);
            var mid = new Vector3(side * (span + ramp / 2), top / 2 - 0.4f, 0);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * -slope);
            var length = MathF.Sqrt(ramp * ramp + top * top);
            d.Part(d.Rich, "BridgeRamp", MeshShape.Box, centre, yaw, mid, new Vector3(length, 0.8f, width), Color.FromHex("#6F6F6A"), tilt: tilt);
            d.Part(d.Rich, "Embankment", MeshShape.Box, centre, yaw, mid + new Vector3(0, -2.2f, 0), new Vector3(length, 4f, width + 5f), Color.FromHex("#6E9E57"), SurfacePattern.Grass, tilt: tilt);
        }
        d.Part(d.Rich, "BridgeRoad", MeshShape.Box, centre, yaw, new Vector3(0, under + deck + 0.01f, 0), new Vector3(span * 2, 0.02f, width - 1.2f), Color.FromHex("#55585D"));
    }

    // ---- trees ----

    /// <summary>The kind a tree of the streets, parks or fields is given, by the dressing's draw.</summary>
    public static TreeKind AnyKind(Dressing d, bool pines = true)
    {
        var roll = d.Random.Next(pines ? 5 : 4);
        return (TreeKind)roll;
    }

    /// <summary>
    /// A tree of <paramref name="kind"/>. Plain, it is the round tree of old (a trunk and a ball).
    /// With <paramref name="reachable"/> it stands where the bus can go: its trunk is solid at every
    /// level of detail and the cameras look through it. One the bus cannot reach (fields, copses)
    /// is dressing only, with no plain form.
    /// </summary>
    public static void Tree(Dressing d, Vector3 ground, float scale, TreeKind kind, bool reachable = true)
    {
        var green = Greens[d.Random.Next(Greens.Length)];
        var s = scale;
        SceneObject? rich;
        if (reachable)
        {
            // As thick as its kind's trunk at every level of detail, solid just as it is drawn; never
            // slimmer than the round tree's, so met head-on any tree by a street stops the bus.
            var girth = Girth(kind, reachable) * s;
            var tree = d.Piece("Tree", ground, 0, 1.8f * s, 5.7f * s);
            Dressing.SolidOn(tree.Root, new Vector3(0, 1.4f * s, 0), new Vector3(girth, 2.8f * s, girth));
            d.Local(tree.Plain, "Trunk", MeshShape.Cylinder, new Vector3(0, 1.4f * s, 0), new Vector3(girth, 2.8f * s, girth), Bark);
            d.Local(tree.Plain, "Crown", MeshShape.Sphere, new Vector3(0, 4.0f * s, 0), new Vector3(3.6f, 3.4f, 3.6f) * s, Leaves);
            if (tree.Rich is null) return;
            rich = tree.Rich;
        }
        else
        {
            if (d.Rich is null) return;
            rich = d.Scene.CreateObject("Tree", d.Rich);
            rich.Transform.LocalPosition = ground;
        }
        // One ball of leaves each (as the plain tree), so full detail costs no more: the kinds differ in
        // shape and colour. Out of the bus's reach, the trunk is a field tree's, solid nowhere.
        var trunk = reachable ? "Trunk" : "FieldTrunk";
        switch (kind)
        {
            case TreeKind.Round:
                d.Local(rich, trunk, MeshShape.Cylinder, new Vector3(0, 1.4f * s, 0), new Vector3(Girth(kind, reachable), 2.8f, Girth(kind, reachable)) * s, Bark);
                d.Local(rich, "Crown", MeshShape.Sphere, new Vector3(0, 4.0f * s, 0), new Vector3(3.6f, 3.3f, 3.4f) * s, green);
                break;
            case TreeKind.Oak:
                d.Local(rich, trunk, MeshShape.Cylinder, new Vector3(0, 1.3f * s, 0), new Vector3(Girth(kind, reachable), 2.6f, Girth(kind, reachable)) * s, Bark.Scale(0.85f));
                d.Local(rich, "Crown", MeshShape.Sphere, new Vector3(0.2f * s, 4.1f * s, 0), new Vector3(5.2f, 3.4f, 4.6f) * s, green.Scale(0.9f));
                break;
            case TreeKind.Poplar:
                d.Local(rich, trunk, MeshShape.Cylinder, new Vector3(0, 1.5f * s, 0), new Vector3(Girth(kind, reachable), 3f, Girth(kind, reachable)) * s, Bark);
                d.Local(rich, "Crown", MeshShape.Sphere, new Vector3(0, 5.6f * s, 0), new Vector3(1.9f, 7.4f, 1.9f) * s, green.Scale(0.92f));
                break;
            case TreeKind.Birch:
                d.Local(rich, trunk, MeshShape.Cylinder, new Vector3(0, 2.1f * s, 0), new Vector3(Girth(kind, reachable), 4.2f, Girth(kind, reachable)) * s, Color.FromHex("#E6E1D6"));
                d.Local(rich, "Crown", MeshShape.Sphere, new Vector3(0, 4.9f * s, 0), new Vector3(2.4f, 3.4f, 2.4f) * s, Color.FromHex("#8CBE5C"));
                break;
            default:
                // Tiers of cones, darker than the broadleaves.
                var pine = Color.FromHex("#2F6A3A");
                d.Local(rich, trunk, MeshShape.Cylinder, new Vector3(0, 0.8f * s, 0), new Vector3(Girth(kind, reachable), 1.6f, Girth(kind, reachable)) * s, Bark.Scale(0.8f));
                d.Local(rich, "Crown", MeshShape.Cone, new Vector3(0, 2.9f * s, 0), new Vector3(3.4f, 3.0f, 3.4f) * s, pine);
                d.Local(rich, "Crown", MeshShape.Cone, new Vector3(0, 4.4f * s, 0), new Vector3(2.6f, 2.6f, 2.6f) * s, pine.Scale(1.08f));
                d.Local(rich, "Crown", MeshShape.Cone, new Vector3(0, 5.8f * s, 0), new Vector3(1.6f, 2.2f, 1.6f) * s, pine.Scale(1.16f));
                break;
        }
    }

    /// <summary>How thick a tree of <paramref name="kind"/> is at its foot (m, at scale 1): one the bus can reach at least as the round tree.</summary>
    private static float Girth(TreeKind kind, bool reachable)
    {
        var girth = kind switch
        {
            TreeKind.Oak => 0.6f,
            TreeKind.Poplar => 0.32f,
            TreeKind.Birch => 0.24f,
            TreeKind.Pine => 0.34f,
            _ => 0.4f,
        };
        return reachable ? MathF.Max(girth, 0.4f) : girth;
    }

    // ---- cars ----

    /// <summary>
    /// A parked car of <paramref name="kind"/> standing at <paramref name="ground"/> (the middle of its
    /// footprint), its front along <paramref name="along"/>, leant by <paramref name="roll"/> radians
    /// (two wheels up on a kerb). Solid; plain, its body and cabin as two boxes.
    /// </summary>
    public static void ParkedCar(Dressing d, Vector3 ground, Vector3 along, float roll, CarKind kind, Random rng)
    {
        var length = kind.Length + (float)rng.NextDouble() * kind.LengthSpread;
        var height = kind.Height + (float)rng.NextDouble() * kind.HeightSpread;
        var livery = kind.Liveries[rng.Next(kind.Liveries.Count)];
        var rotation = Shapes.Yaw(Dressing.YawOf(along)) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
        var (frame, rich, plain) = d.Frame("ParkedCar", ground, rotation);
        frame.Add(new Engine.Physics.BoxCollider { Size = new Vector3(kind.Width, height - 0.2f, length), Center = new Vector3(0, 0.15f + (height - 0.2f) / 2, 0) });

        // Plain, one box in its paint.
        Shapes.Add(d.Scene, plain, "Car", MeshShape.Box, new Vector3(0, (0.3f + height) / 2, 0), new Vector3(kind.Width, height - 0.3f, length), livery.Body, isStatic: true);

        if (rich is null) return;
        // In full detail its body in its paint down to the wheels' shade, and its windows: a van's
        // at the front of its tall box, a car's a cabin over the bonnet and boot; a taxi's sign.
        var dark = Color.FromHex("#1A1A1C");
        var glass = Color.FromHex("#28343F");
        Shapes.Add(d.Scene, rich, "Wheels", MeshShape.Box, new Vector3(0, 0.2f, 0), new Vector3(kind.Width - 0.1f, 0.36f, length - 0.4f), dark, isStatic: true);
        if (kind.Height > 2f)
        {
            Shapes.Add(d.Scene, rich, "Body", MeshShape.Box, new Vector3(0, (0.38f + height) / 2, 0.1f), new Vector3(kind.Width, height - 0.38f, length - 0.2f), livery.Body, isStatic: true);
            Shapes.Add(d.Scene, rich, "Windscreen", MeshShape.Box, new Vector3(0, height - 0.75f, -length / 2 + 0.05f), new Vector3(kind.Width + 0.02f, 0.7f, 0.5f), glass, isStatic: true,
                pattern: SurfacePattern.Glass);
            return;
        }
        var waist = MathF.Min(0.85f, height * 0.58f);
        Shapes.Add(d.Scene, rich, "Body", MeshShape.Box, new Vector3(0, (0.38f + waist) / 2, 0), new Vector3(kind.Width, waist - 0.38f, length), livery.Body, isStatic: true);
        Shapes.Add(d.Scene, rich, "Cabin", MeshShape.Box, new Vector3(0, (waist + height) / 2, length * 0.04f), new Vector3(kind.Width - 0.14f, height - waist, length * 0.52f), glass,
            isStatic: true, pattern: SurfacePattern.Glass);
        if (kind == CarKind.Taxi)
            Shapes.Add(d.Scene, rich, "TaxiSign", MeshShape.Box, new Vector3(0, height + 0.08f, length * 0.04f), new Vector3(0.6f, 0.16f, 0.26f), Color.FromHex("#FFF6D8"), isStatic: true);
    }
}
