using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Game.Traffic;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// The traffic's vehicles, built from primitives like the rest of the world, each by its
/// <see cref="CarKind"/>: its shape and paint, lamps, tyres, and a kinematic body with one box
/// collider that no trigger hears. A model's origin is on the ground under its middle, its front
/// towards -Z.
/// </summary>
public static class CarLooks
{
    private static readonly Color Rubber = new(26, 26, 28);
    private static readonly Color Rim = new(176, 180, 186);
    private static readonly Color HubCap = new(88, 92, 98);

    public static TrafficCar Build(Scene scene, SceneObject parent, string name, CarKind kind, Random rng)
    {
        var root = scene.CreateObject(name, parent);
        // The draws in this order (length, height, paint), each only where the kind varies.
        var length = Vary(kind.Length, kind.LengthSpread, rng);
        var height = Vary(kind.Height, kind.HeightSpread, rng);
        var width = kind.Width;
        var wheelRadius = kind.WheelRadius;
        var livery = kind.Liveries.Count == 1 ? kind.Liveries[0] : kind.Liveries[rng.Next(kind.Liveries.Count)];
        kind.Shape(scene, root, new CarSize(length, width, height), livery);
        var (head, brakes) = Lamps(scene, root, length, width, kind);
        var (left, right) = Indicators(scene, root, length, width, kind);
        var wheels = Wheels(scene, root, length, width, kind);

        // The body slides on nothing of its own: rubbing the bus or a wall it glances off, and the
        // road holds it back through its tyres while it is knocked loose (the traffic's knocks).
        var body = root.Add(new RigidBody
        {
            Mass = kind.Mass,
            IsKinematic = true,
            CenterOfMass = new Vector3(0, 0.65f, 0),
            ContinuousCollision = false,
            LinearDamping = 0.6f,
            AngularDamping = 3f,
            Friction = 0f,
        });
        // From the tyres' foot to just under the roof: a knocked car comes to rest on its wheels, on
        // the road where it stood.
        root.Add(new BoxCollider
        {
            Size = new Vector3(width, height - 0.05f, length),
            Center = new Vector3(0, (height - 0.05f) / 2, 0),
            SeenByTriggers = false,
        });
        return new TrafficCar
        {
            Root = root,
            Body = body,
            Kind = kind,
            Length = length,
            Width = width,
            BrakeLamps = brakes,
            HeadLamps = head,
            LeftIndicators = left,
            RightIndicators = right,
            Wheels = wheels,
            SteeredWheels = 2,
            WheelRadius = wheelRadius,
        };
    }

    private static float Vary(float value, float spread, Random rng) => spread > 0 ? value + (float)rng.NextDouble() * spread : value;

    /// <summary>Headlamps across the front (a lens by day) and a brake lamp at each rear corner.</summary>
    private static (MeshRenderer Head, MeshRenderer[] Brakes) Lamps(Scene scene, SceneObject root, float length, float width, CarKind kind)
    {
        var y = kind.LampHeight;
        var head = Shapes.Add(scene, root, "HeadLamps", MeshShape.Box, new Vector3(0, y, -length / 2 - 0.02f), new Vector3(width - 0.44f, 0.12f, 0.06f), kind.HeadLampDay);
        head.Unlit = true;
        var lamps = new MeshRenderer[2];
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            var brake = Shapes.Add(scene, root, "BrakeLamp", MeshShape.Box, new Vector3(side * (width / 2 - 0.3f), y + 0.05f, length / 2 + 0.02f), new Vector3(0.26f, 0.16f, 0.06f), kind.BrakeOff);
            brake.Unlit = true;
            lamps[i] = brake;
        }
        return (head, lamps);
    }

    /// <summary>An indicator at each corner, front and back: the left pair and the right pair.</summary>
    private static (MeshRenderer[] Left, MeshRenderer[] Right) Indicators(Scene scene, SceneObject root, float length, float width, CarKind kind)
    {
        var left = new MeshRenderer[2];
        var right = new MeshRenderer[2];
        for (var end = 0; end < 2; end++)
        {
            var z = end == 0 ? -length / 2 - 0.03f : length / 2 + 0.03f;
            var y = kind.LampHeight + (end == 0 ? 0 : 0.05f);
            for (var k = 0; k < 2; k++)
            {
                var side = k == 0 ? -1f : 1f;
                var lamp = Shapes.Add(scene, root, side < 0 ? "IndicatorLeft" : "IndicatorRight", MeshShape.Box, new Vector3(side * (width / 2 - 0.09f), y, z), new Vector3(0.14f, 0.12f, 0.05f), kind.IndicatorOff);
                lamp.Unlit = true;
                (side < 0 ? left : right)[end] = lamp;
            }
        }
        return (left, right);
    }

    /// <summary>
    /// The wheels, each on a pivot the presentation turns (and, for the front pair, steers): a tyre,
    /// a rim, a hub and a spoke across them so the turning shows. The front pair comes first.
    /// </summary>
    private static Transform[] Wheels(Scene scene, SceneObject root, float length, float width, CarKind kind)
    {
        var radius = kind.WheelRadius;
        var inset = kind.AxleInset ?? MathF.Max(0.75f, length * 0.17f);
        var axles = new List<float> { -(length / 2 - inset) };
        for (var k = 0; k < kind.RearAxles; k++) axles.Add(length / 2 - inset - k * (radius * 2 + 0.3f));
        var wheels = new Transform[axles.Count * 2];
        var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        const float tyre = 0.24f;
        var n = 0;
        foreach (var z in axles)
            foreach (var side in new[] { -1f, 1f })
            {
                var pivot = scene.CreateObject("Wheel", root);
                pivot.Transform.LocalPosition = new Vector3(side * (width / 2 - 0.12f), radius, z);
                Shapes.Add(scene, pivot, "Tyre", MeshShape.Cylinder, Vector3.Zero, new Vector3(radius * 2, tyre, radius * 2), Rubber, localRotation: axle);
                Shapes.Add(scene, pivot, "Rim", MeshShape.Cylinder, new Vector3(side * 0.01f, 0, 0), new Vector3(radius * 1.25f, tyre + 0.02f, radius * 1.25f), Rim, localRotation: axle);
                Shapes.Add(scene, pivot, "Spoke", MeshShape.Box, new Vector3(side * 0.02f, 0, 0), new Vector3(tyre + 0.05f, radius * 1.2f, 0.08f), HubCap);
                Shapes.Add(scene, pivot, "Hub", MeshShape.Cylinder, new Vector3(side * 0.03f, 0, 0), new Vector3(radius * 0.45f, tyre + 0.08f, radius * 0.45f), HubCap, localRotation: axle);
                wheels[n++] = pivot.Transform;
            }
        return wheels;
    }
}
