using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// Static scenery parts shared by the maps: kerbs, buildings, lamps, trees, shelters. Everything
/// standing in the bus's way is solid (<see cref="Fixture"/>); paving and lawns hold back its wheels.
/// </summary>
public static class WorldKit
{
    /// <summary>
    /// How much paving and lawns hold back a rolling wheel (<see cref="Collider.RollingDrag"/>): a bus
    /// with the throttle held runs at no more than about 30 km/h on them, and soon slows when it leaves the road.
    /// </summary>
    public const float PavementDrag = 0.22f, GrassDrag = 0.26f;

    public static readonly Color Asphalt = Color.FromHex("#3B3F45");
    public static readonly Color Pavement = Color.FromHex("#B9B4AA");
    public static readonly Color Grass = Color.FromHex("#6DAA4F");
    public static readonly Color Marking = Color.FromHex("#F4F4F0");
    public static readonly Color Yellow = Ui.Theme.Accent;

    public static MeshRenderer Static(Scene scene, SceneObject parent, string name, MeshShape shape, Vector3 pos, Vector3 size, Color color,
        float yaw = 0, SurfacePattern pattern = SurfacePattern.None, Color? patternColor = null)
    {
        // Yaw is in degrees; zero passes no rotation at all instead of an identity one.
        var m = Shapes.Add(scene, parent, name, shape, pos, size, color, isStatic: true, localRotation: yaw == 0 ? null : Shapes.Yaw(yaw), pattern: pattern);
        if (patternColor is Color pc) m.PatternColor = pc;
        return m;
    }

    /// <summary>A solid static box: drawn and collided with; a wheel on it is held back by <paramref name="drag"/>.</summary>
    public static MeshRenderer Solid(Scene scene, SceneObject parent, string name, Vector3 pos, Vector3 size, Color color, float yaw = 0,
        SurfacePattern pattern = SurfacePattern.None, Color? patternColor = null, float drag = 0)
    {
        var m = Static(scene, parent, name, MeshShape.Box, pos, size, color, yaw, pattern, patternColor);
        m.Object.Add(new BoxCollider { Size = size, RollingDrag = drag });
        return m;
    }

    public static BoxCollider Collider(Scene scene, SceneObject parent, string name, Vector3 pos, Vector3 size, float yaw = 0, float drag = 0)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = pos;
        if (yaw != 0) o.Transform.LocalRotation = Shapes.Yaw(yaw);
        var c = o.Add(new BoxCollider { Size = size, RollingDrag = drag });
        return c;
    }

    /// <summary>
    /// A part of the street furniture: drawn, and solid as a box of <paramref name="solid"/> (the
    /// part's own size when null) about <paramref name="solidCenter"/>. Under a <see cref="Furniture"/>
    /// object, or no wider than the cameras' thin things, it is looked through rather than kept clear of.
    /// </summary>
    public static MeshRenderer Fixture(Scene scene, SceneObject parent, string name, MeshShape shape, Vector3 pos, Vector3 size, Color color,
        float yaw = 0, Vector3? solid = null, Vector3 solidCenter = default, SurfacePattern pattern = SurfacePattern.None)
    {
        var m = Static(scene, parent, name, shape, pos, size, color, yaw, pattern);
        m.Object.Add(new BoxCollider { Size = solid ?? size, Center = solidCenter });
        return m;
    }

    /// <summary>A bench of <paramref name="sizeX"/> by <paramref name="sizeZ"/> standing on <paramref name="ground"/>: its seat, solid down to the ground.</summary>
    public static void Bench(Scene scene, SceneObject parent, Vector3 ground, float sizeX, float sizeZ, float yaw = 0) =>
        Fixture(scene, parent, "Bench", MeshShape.Box, ground + new Vector3(0, 0.45f, 0), new Vector3(sizeX, 0.1f, sizeZ), Color.FromHex("#9C6B3E"), yaw,
            solid: new Vector3(sizeX, 0.9f, sizeZ));

    /// <summary>A building of <paramref name="storeys"/> floors with window rows and a roof ledge.</summary>
    public static void Building(Scene scene, SceneObject parent, Vector3 groundCentre, float width, float depth, int storeys, Color color, Random rng)
    {
        // Five storeys give 5 * 3.2 + 0.6 = 16.6. The mesh is placed by its middle, so half of
        // that lifts its base to the ground.
        var h = storeys * 3.2f + 0.6f;
        Static(scene, parent, "Building", MeshShape.Box, groundCentre + new Vector3(0, h / 2, 0), new Vector3(width, h, depth), color,
            pattern: SurfacePattern.Windows, patternColor: color.Scale(0.45f));
        var roof = color.Scale(0.75f);
        // The ledge is 0.5 thick with its middle 0.25 above the walls, so it rests on them, and it
        // overhangs by 0.3 on each side.
        Static(scene, parent, "Roof", MeshShape.Box, groundCentre + new Vector3(0, h + 0.25f, 0), new Vector3(width + 0.6f, 0.5f, depth + 0.6f), roof);
        // Below five storeys nothing is drawn from rng; from five up it is one number, or two when
        // the roof house is built. Changing a storey count can therefore shift the results of
        // later calls sharing the same rng. The house moves at most 0.2 of the width off centre
        // and is 0.3 wide, so it stays on the roof.
        if (storeys >= 5 && rng.NextDouble() < 0.5)
            Static(scene, parent, "RoofHouse", MeshShape.Box, groundCentre + new Vector3((float)(rng.NextDouble() - 0.5) * width * 0.4f, h + 1.6f, 0),
                new Vector3(width * 0.3f, 2.2f, depth * 0.3f), Color.FromHex("#8E9096"));
    }

    /// <summary>A street lamp at the kerb, its arm reaching over the road along <paramref name="towardsRoad"/>; the cameras look through it.</summary>
    public static SceneObject Lamp(Scene scene, SceneObject parent, Vector3 ground, Vector3 towardsRoad)
    {
        var lamp = Furniture(scene, parent, "Lamp", ground, 0.3f, 7.1f);
        Fixture(scene, lamp, "LampPole", MeshShape.Cylinder, new Vector3(0, 3.5f, 0), new Vector3(0.18f, 7f, 0.18f), Color.FromHex("#55595F"));
        var head = Static(scene, lamp, "LampHead", MeshShape.Box, towardsRoad * 1.1f + new Vector3(0, 6.9f, 0), new Vector3(0.5f, 0.2f, 0.5f), Color.FromHex("#FFF3C4"));
        head.Unlit = true;
        return lamp;
    }

    /// <summary>
    /// The object a thin piece of street furniture is built under: at its foot, a view obstacle
    /// of its width and height. A collider added to it (or below) is one the cameras pass through.
    /// </summary>
    public static SceneObject Furniture(Scene scene, SceneObject parent, string name, Vector3 ground, float radius, float height)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = ground;
        o.Add(new ViewObstacle { Radius = radius, Height = height });
        return o;
    }

    /// <summary>
    /// A bus shelter on the pavement: roof, back glass, side glass, bench and sign pole; the open side
    /// faces the road. In full detail a band crosses its flag and a timetable hangs on its back.
    /// </summary>
    public static SceneObject Shelter(Scene scene, SceneObject parent, Vector3 ground, Vector3 along, Vector3 towardsRoad)
    {
        var yaw = MathF.Atan2(-along.X, -along.Z) * 180f / MathF.PI;
        var root = scene.CreateObject("BusShelter", parent);
        root.Transform.LocalPosition = ground;
        root.Transform.LocalRotation = Shapes.Yaw(yaw);
        // Local axes: -Z along the road, +X towards the road (right of "along" is the kerb... the road is to the left of the pavement's right side).
        var sideToRoad = SideToRoad(along, towardsRoad);
        var frame = Color.FromHex("#4A5058");
        var glass = new Color(170, 210, 230, 110);
        Static(scene, root, "Roof", MeshShape.Box, new Vector3(0, 2.6f, 0), new Vector3(1.8f, 0.12f, 4.2f), frame);
        Fixture(scene, root, "Back", MeshShape.Box, new Vector3(-0.8f * sideToRoad, 1.35f, 0), new Vector3(0.06f, 2.3f, 4.0f), glass, pattern: SurfacePattern.Glass);
        Fixture(scene, root, "Side", MeshShape.Box, new Vector3(0, 1.35f, -1.95f), new Vector3(1.6f, 2.3f, 0.06f), glass, pattern: SurfacePattern.Glass);
        Fixture(scene, root, "PostA", MeshShape.Box, new Vector3(-0.8f * sideToRoad, 1.3f, 2.0f), new Vector3(0.1f, 2.6f, 0.1f), frame);
        Fixture(scene, root, "PostB", MeshShape.Box, new Vector3(-0.8f * sideToRoad, 1.3f, -2.0f), new Vector3(0.1f, 2.6f, 0.1f), frame);
        Bench(scene, root, new Vector3(-0.45f * sideToRoad, 0, 0), 0.5f, 2.6f);
        Fixture(scene, root, "SignPole", MeshShape.Cylinder, new Vector3(0.7f * sideToRoad, 1.5f, 2.6f), new Vector3(0.08f, 3f, 0.08f), frame);
        var sign = Static(scene, root, "Sign", MeshShape.Box, new Vector3(0.7f * sideToRoad, 2.9f, 2.6f), new Vector3(0.08f, 0.6f, 0.6f), Yellow);
        sign.Unlit = true;
        StreetKit.ShelterDetail(scene, root, sideToRoad);
        return root;
    }

    /// <summary>Which way along its own X a shelter built for <paramref name="along"/> has the road: +1 or -1.</summary>
    public static float SideToRoad(Vector3 along, Vector3 towardsRoad) => Vector3.Dot(towardsRoad, new Vector3(-along.Z, 0, along.X)) > 0 ? 1f : -1f;
}
