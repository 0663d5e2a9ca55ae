using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Game.Traffic;
using BusMission.Vehicles;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// The traffic's vehicles, built from primitives like the rest of the world: cars, taxis, vans
/// and other buses, each with its own size and paint. A model's origin is on the ground under
/// its middle, its front towards -Z. Each is a kinematic body with one box collider that no
/// trigger hears.
/// </summary>
public static class CarLooks
{
    private static readonly Color Glass = new(40, 52, 64);
    private static readonly Color Rubber = new(26, 26, 28);
    private static readonly Color HeadLamp = new(255, 248, 220);

    private static readonly Color[] CarPaints =
    {
        Color.FromHex("#C0392B"), Color.FromHex("#2E6DB4"), Color.FromHex("#BFC5CC"), Color.FromHex("#EEEEEC"),
        Color.FromHex("#2B2D31"), Color.FromHex("#3E8E5A"), Color.FromHex("#2A9D8F"), Color.FromHex("#7B2D3B"),
        Color.FromHex("#D9732B"), Color.FromHex("#5B6770"), Color.FromHex("#8FB8DE"),
    };

    private static readonly Color[] VanPaints =
    {
        Color.FromHex("#F2F2EE"), Color.FromHex("#C9CED3"), Color.FromHex("#2F5D8C"), Color.FromHex("#B8352E"), Color.FromHex("#4F7A3A"),
    };

    private static readonly (Color Body, Color Band)[] BusPaints =
    {
        (Color.FromHex("#2F6FB3"), Color.FromHex("#F4F4F0")),
        (Color.FromHex("#3E8E5A"), Color.FromHex("#F4F4F0")),
        (Color.FromHex("#7A3E8E"), Color.FromHex("#E9D8A6")),
    };

    public static readonly Color TaxiYellow = Color.FromHex("#F2C230");

    public static TrafficCar Build(Scene scene, SceneObject parent, string name, CarKind kind, Random rng)
    {
        var root = scene.CreateObject(name, parent);
        var lamps = new List<MeshRenderer>();
        float length, width, height, wheelRadius;
        switch (kind)
        {
            case CarKind.Van:
                (length, width, height, wheelRadius) = (5.2f + (float)rng.NextDouble() * 0.5f, 2.0f, 2.25f, 0.36f);
                Van(scene, root, length, width, height, VanPaints[rng.Next(VanPaints.Length)], lamps);
                break;
            case CarKind.Bus:
                (length, width, height, wheelRadius) = (11f, 2.5f, 3.0f, 0.5f);
                Bus(scene, root, length, width, height, BusPaints[rng.Next(BusPaints.Length)], lamps);
                break;
            case CarKind.Taxi:
                (length, width, height, wheelRadius) = (4.6f, 1.82f, 1.48f, 0.33f);
                Saloon(scene, root, length, width, height, TaxiYellow, lamps, taxi: true);
                break;
            default:
                (length, width, height, wheelRadius) = (4.1f + (float)rng.NextDouble() * 0.6f, 1.78f, 1.42f + (float)rng.NextDouble() * 0.12f, 0.32f);
                Saloon(scene, root, length, width, height, CarPaints[rng.Next(CarPaints.Length)], lamps, taxi: false);
                break;
        }
        var axle = length / 2 - MathF.Max(0.75f, length * 0.17f);
        foreach (var z in new[] { -axle, axle })
            foreach (var side in new[] { -1f, 1f })
            {
                Shapes.Add(scene, root, "Tyre", MeshShape.Cylinder, new Vector3(side * (width / 2 - 0.12f), wheelRadius, z), new Vector3(wheelRadius * 2, 0.24f, wheelRadius * 2), Rubber,
                    localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            }

        var mass = kind switch { CarKind.Bus => 11000f, CarKind.Van => 2600f, _ => 1350f };
        var body = root.Add(new RigidBody
        {
            Mass = mass,
            IsKinematic = true,
            CenterOfMass = new Vector3(0, 0.65f, 0),
            ContinuousCollision = false,
            LinearDamping = 0.6f,
            AngularDamping = 3f,
        });
        root.Add(new BoxCollider
        {
            Size = new Vector3(width, height - 0.25f, length),
            Center = new Vector3(0, 0.2f + (height - 0.25f) / 2, 0),
            SeenByTriggers = false,
        });
        return new TrafficCar
        {
            Root = root,
            Body = body,
            Kind = kind,
            Length = length,
            Width = width,
            BrakeLamps = lamps.ToArray(),
            LampOff = BusModel.BrakeOff,
        };
    }

    private static MeshRenderer Part(Scene scene, SceneObject parent, string name, Vector3 centre, Vector3 size, Color color, SurfacePattern pattern = SurfacePattern.None) =>
        Shapes.Add(scene, parent, name, MeshShape.Box, centre, size, color, pattern: pattern);

    private static void Lamps(Scene scene, SceneObject root, float length, float width, float y, List<MeshRenderer> lamps)
    {
        var head = Part(scene, root, "HeadLamps", new Vector3(0, y, -length / 2 - 0.02f), new Vector3(width - 0.3f, 0.12f, 0.06f), HeadLamp);
        head.Unlit = true;
        foreach (var side in new[] { -1f, 1f })
        {
            var brake = Part(scene, root, "BrakeLamp", new Vector3(side * (width / 2 - 0.22f), y + 0.05f, length / 2 + 0.02f), new Vector3(0.3f, 0.16f, 0.06f), BusModel.BrakeOff);
            brake.Unlit = true;
            lamps.Add(brake);
        }
    }

    private static void Saloon(Scene scene, SceneObject root, float length, float width, float height, Color paint, List<MeshRenderer> lamps, bool taxi)
    {
        var sill = 0.28f;
        var waist = 0.82f;
        var lower = Part(scene, root, "Body", new Vector3(0, (sill + waist) / 2, 0), new Vector3(width, waist - sill, length), paint);
        lower.CastsShadowBlob = true;
        var cabinLength = length * 0.52f;
        var cabinZ = length * 0.04f;
        Part(scene, root, "Cabin", new Vector3(0, (waist + height - 0.06f) / 2, cabinZ), new Vector3(width - 0.14f, height - 0.06f - waist, cabinLength), Glass, SurfacePattern.Glass);
        Part(scene, root, "Roof", new Vector3(0, height - 0.04f, cabinZ), new Vector3(width - 0.18f, 0.08f, cabinLength - 0.2f), paint);
        if (taxi)
        {
            var sign = Part(scene, root, "TaxiSign", new Vector3(0, height + 0.1f, cabinZ), new Vector3(0.7f, 0.2f, 0.3f), Color.FromHex("#FFF6D8"));
            sign.Unlit = true;
            Part(scene, root, "Chequers", new Vector3(0, waist - 0.12f, 0), new Vector3(width + 0.02f, 0.1f, length * 0.6f), Color.FromHex("#222222"));
        }
        Lamps(scene, root, length, width, 0.62f, lamps);
    }

    private static void Van(Scene scene, SceneObject root, float length, float width, float height, Color paint, List<MeshRenderer> lamps)
    {
        var body = Part(scene, root, "Body", new Vector3(0, (0.32f + height) / 2, 0.15f), new Vector3(width, height - 0.32f, length - 0.3f), paint);
        body.CastsShadowBlob = true;
        Part(scene, root, "Bonnet", new Vector3(0, 0.65f, -length / 2 + 0.3f), new Vector3(width - 0.06f, 0.66f, 0.6f), paint.Scale(0.92f));
        Part(scene, root, "Windscreen", new Vector3(0, 1.45f, -length / 2 + 0.6f), new Vector3(width - 0.12f, 0.8f, 0.1f), Glass, SurfacePattern.Glass);
        Part(scene, root, "SideWindows", new Vector3(0, 1.5f, -length / 2 + 1.25f), new Vector3(width + 0.02f, 0.6f, 1.2f), Glass, SurfacePattern.Glass);
        Lamps(scene, root, length, width, 0.7f, lamps);
    }

    private static void Bus(Scene scene, SceneObject root, float length, float width, float height, (Color Body, Color Band) paint, List<MeshRenderer> lamps)
    {
        var body = Part(scene, root, "Body", new Vector3(0, (0.35f + height) / 2, 0), new Vector3(width, height - 0.35f, length), paint.Body);
        body.CastsShadowBlob = true;
        Part(scene, root, "Windows", new Vector3(0, 1.95f, 0.3f), new Vector3(width + 0.03f, 0.95f, length - 1.6f), Glass, SurfacePattern.Glass);
        Part(scene, root, "Windscreen", new Vector3(0, 1.75f, -length / 2 - 0.02f), new Vector3(width - 0.15f, 1.4f, 0.08f), Glass, SurfacePattern.Glass);
        Part(scene, root, "Band", new Vector3(0, 1.2f, 0), new Vector3(width + 0.02f, 0.22f, length + 0.02f), paint.Band);
        var sign = Part(scene, root, "DestinationSign", new Vector3(0, height - 0.28f, -length / 2 - 0.04f), new Vector3(width - 0.7f, 0.24f, 0.06f), Color.FromHex("#FFA028"));
        sign.Unlit = true;
        Lamps(scene, root, length, width, 0.75f, lamps);
    }
}
