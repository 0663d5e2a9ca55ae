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
    private static readonly Color HeadLamp = new(255, 248, 220);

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
        var lamps = Lamps(scene, root, length, width, kind.LampHeight, kind.BrakeOff);

        var axle = length / 2 - MathF.Max(0.75f, length * 0.17f);
        foreach (var z in new[] { -axle, axle })
            foreach (var side in new[] { -1f, 1f })
            {
                Shapes.Add(scene, root, "Tyre", MeshShape.Cylinder, new Vector3(side * (width / 2 - 0.12f), wheelRadius, z), new Vector3(wheelRadius * 2, 0.24f, wheelRadius * 2), Rubber,
                    localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            }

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
        // Down to the road, so a car let go of its lane rests on it where it stood.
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
            BrakeLamps = lamps,
        };
    }

    private static float Vary(float value, float spread, Random rng) => spread > 0 ? value + (float)rng.NextDouble() * spread : value;

    private static MeshRenderer[] Lamps(Scene scene, SceneObject root, float length, float width, float y, Color brakeOff)
    {
        var head = Shapes.Add(scene, root, "HeadLamps", MeshShape.Box, new Vector3(0, y, -length / 2 - 0.02f), new Vector3(width - 0.3f, 0.12f, 0.06f), HeadLamp);
        head.Unlit = true;
        var lamps = new MeshRenderer[2];
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            var brake = Shapes.Add(scene, root, "BrakeLamp", MeshShape.Box, new Vector3(side * (width / 2 - 0.22f), y + 0.05f, length / 2 + 0.02f), new Vector3(0.3f, 0.16f, 0.06f), brakeOff);
            brake.Unlit = true;
            lamps[i] = brake;
        }
        return lamps;
    }
}
