using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Game.Content;
using BusMission.Game.Frontend;
using BusMission.Game.Scenes.World;

namespace BusMission.Game.Scenes.Menu;

/// <summary>The menu's 3D backdrop: a small town plaza with the garage turntable in its middle.</summary>
public static class MenuPlaza
{
    /// <summary>The turntable with its spin, and the four bus models on it (only the first active).</summary>
    public sealed record Stage(SceneObject Turntable, TouchRotate Rotate, List<SceneObject> Models);

    public static Stage Build(Scene scene)
    {
        var root = scene.CreateObject("Plaza");
        Ground(scene, root);
        Street(scene, root);
        // The facades in the city's own paints: the plaza is a corner of the same town.
        Buildings(scene, root, GameMode.City.Map().Palette);
        Greenery(scene, root);
        return Turntable(scene);
    }

    private static void Ground(Scene scene, SceneObject root)
    {
        Shapes.Add(scene, root, "Grass", MeshShape.Plane, new(0, -0.02f, 0), new(420, 1, 420), WorldKit.Grass, true, pattern: SurfacePattern.Grass);
        Shapes.Add(scene, root, "PlazaPaving", MeshShape.Cylinder, new(0, 0.04f, 0), new(48, 0.08f, 48), WorldKit.Pavement, true, pattern: SurfacePattern.Bricks);
        Shapes.Add(scene, root, "PlazaKerb", MeshShape.Cylinder, new(0, 0.02f, 0), new(49.5f, 0.1f, 49.5f), Color.FromHex("#8F8A80"), true);
        // Rings of darker paving and bollards around the turntable.
        Shapes.Add(scene, root, "PavingRing", MeshShape.Cylinder, new(0, 0.06f, 0), new(30, 0.08f, 30), Color.FromHex("#A39E94"), true);
        Shapes.Add(scene, root, "PavingInner", MeshShape.Cylinder, new(0, 0.07f, 0), new(27, 0.08f, 27), Color.FromHex("#C4BFB5"), true);
        for (var i = 0; i < 16; i++)
        {
            var a = MathF.PI * 2 * i / 16;
            if (MathF.Sin(a) > -0.2f) continue; // none between the turntable and the camera
            Shapes.Add(scene, root, $"Bollard{i}", MeshShape.Cylinder, new(MathF.Cos(a) * 15.6f, 0.45f, MathF.Sin(a) * 15.6f), new(0.28f, 0.9f, 0.28f),
                Color.FromHex("#4B5563"), true);
        }
        // A paved walk from the plaza to the street.
        Shapes.Box(scene, root, "Walk", new(0, 0.05f, -26), new(8, 0.08f, 8), WorldKit.Pavement, true);
    }

    private static void Street(Scene scene, SceneObject root)
    {
        Shapes.Add(scene, root, "Street", MeshShape.Box, new(0, 0.03f, -36), new(420, 0.06f, 12), WorldKit.Asphalt, true, pattern: SurfacePattern.RoadMarkings);
        Shapes.Box(scene, root, "PavementNear", new(0, 0.09f, -28.5f), new(420, 0.18f, 3), WorldKit.Pavement, true);
        Shapes.Box(scene, root, "PavementFar", new(0, 0.09f, -43.5f), new(420, 0.18f, 3), WorldKit.Pavement, true);
        Shapes.Add(scene, root, "Crossing", MeshShape.Box, new(0, 0.065f, -36), new(6, 0.02f, 11), Color.White, true, pattern: SurfacePattern.Zebra);

        // A bus stop on the far pavement: shelter, bench and sign.
        var stop = scene.CreateObject("BusStop", root);
        stop.Transform.LocalPosition = new(-18, 0.18f, -44.5f);
        Shapes.Box(scene, stop, "Roof", new(0, 2.6f, 0), new(5, 0.15f, 1.8f), Color.FromHex("#DDE3EA"), true);
        Shapes.Add(scene, stop, "Back", MeshShape.Box, new(0, 1.3f, -0.8f), new(5, 2.5f, 0.08f), new Color(180, 220, 240, 140), true, pattern: SurfacePattern.Glass);
        Shapes.Box(scene, stop, "Bench", new(0, 0.45f, -0.4f), new(3, 0.12f, 0.5f), Color.FromHex("#8B5E3C"), true);
        Shapes.Add(scene, stop, "Pole", MeshShape.Cylinder, new(3.2f, 1.5f, 0.4f), new(0.12f, 3, 0.12f), Color.FromHex("#6B7280"), true);
        Shapes.Add(scene, stop, "Sign", MeshShape.Cylinder, new(3.2f, 3.1f, 0.4f), new(0.8f, 0.1f, 0.8f), Ui.Theme.Accent, true,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
    }

    private static void Buildings(Scene scene, SceneObject root, IReadOnlyList<Color> facades)
    {
        var rng = new Random(7);
        // Behind the street, a continuous row of mixed heights.
        var x = -110f;
        var n = 0;
        while (x < 110)
        {
            var w = 12 + (float)rng.NextDouble() * 12;
            var h = 7 + (float)rng.NextDouble() * (Math.Abs(x) < 30 ? 26 : 40);
            var d = 14 + (float)rng.NextDouble() * 8;
            Building(scene, root, $"Row{n++}", new(x + w / 2, 0, -46 - d / 2), new(w - 1, h, d), facades[rng.Next(facades.Count)]);
            x += w;
        }
        // Lower blocks on both sides of the plaza frame the view as the camera drifts.
        for (var side = -1; side <= 1; side += 2)
            for (var i = 0; i < 4; i++)
            {
                var w = 14 + (float)rng.NextDouble() * 6;
                var h = 6 + (float)rng.NextDouble() * 14;
                Building(scene, root, $"Side{side}_{i}", new(side * (44 + w / 2), 0, -18 + i * 20), new(w, h, 17), facades[rng.Next(facades.Count)]);
            }
    }

    private static void Building(Scene scene, SceneObject root, string name, Vector3 foot, Vector3 size, Color color)
    {
        Shapes.Add(scene, root, name, MeshShape.Box, foot + new Vector3(0, size.Y / 2, 0), size, color, true, pattern: SurfacePattern.Windows)
            .PatternColor = Color.FromHex("#3E5366");
        Shapes.Box(scene, root, name + "Roof", foot + new Vector3(0, size.Y + 0.25f, 0), new(size.X + 0.6f, 0.5f, size.Z + 0.6f), color.Scale(0.8f), true);
    }

    private static void Greenery(Scene scene, SceneObject root)
    {
        // Trees and lamps around the plaza, leaving the camera's side open.
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.PI * (0.05f + i / 11f * 0.9f) + MathF.PI; // the half circle away from the camera
            var p = new Vector3(MathF.Cos(a) * 27, 0, MathF.Sin(a) * 27);
            if (MathF.Abs(p.X) < 6) continue; // keep the walk to the street clear
            Tree(scene, root, $"Tree{i}", p, 0.8f + (i % 3) * 0.2f);
        }
        for (var i = 0; i < 6; i++)
        {
            var a = MathF.PI * 2 * i / 6 + MathF.PI / 6;
            var p = new Vector3(MathF.Cos(a) * 22, 0, MathF.Sin(a) * 22);
            Shapes.Add(scene, root, $"Lamp{i}", MeshShape.Cylinder, p + new Vector3(0, 2.4f, 0), new(0.16f, 4.8f, 0.16f), Color.FromHex("#4B5563"), true);
            Shapes.Add(scene, root, $"LampHead{i}", MeshShape.Sphere, p + new Vector3(0, 4.9f, 0), new(0.55f, 0.55f, 0.55f), Color.FromHex("#FFF4C2"), true).Unlit = true;
        }
        for (var i = 0; i < 4; i++)
        {
            var a = MathF.PI * (1.2f + i * 0.2f);
            var p = new Vector3(MathF.Cos(a) * 18, 0, MathF.Sin(a) * 18);
            Shapes.Add(scene, root, $"Bench{i}", MeshShape.Box, p + new Vector3(0, 0.45f, 0), new(2.4f, 0.14f, 0.6f), Color.FromHex("#8B5E3C"), true,
                Shapes.Yaw(-a * 180 / MathF.PI + 90));
        }
        // Flower beds on the near side.
        for (var side = -1; side <= 1; side += 2)
        {
            Shapes.Add(scene, root, $"Bed{side}", MeshShape.Cylinder, new(side * 17, 0.25f, 12), new(5, 0.5f, 5), Color.FromHex("#7A5A3A"), true);
            Shapes.Add(scene, root, $"Flowers{side}", MeshShape.Sphere, new(side * 17, 0.6f, 12), new(4.2f, 0.9f, 4.2f), Color.FromHex("#E86A92"), true);
        }
    }

    private static void Tree(Scene scene, SceneObject root, string name, Vector3 at, float scale)
    {
        Shapes.Add(scene, root, name + "Trunk", MeshShape.Cylinder, at + new Vector3(0, 1.6f * scale, 0), new Vector3(0.45f, 3.2f, 0.45f) * scale, Color.FromHex("#7A5230"), true);
        Shapes.Add(scene, root, name + "Crown", MeshShape.Sphere, at + new Vector3(0, 4.4f * scale, 0), new Vector3(3.6f, 3.4f, 3.6f) * scale, Color.FromHex("#4E8F3A"), true);
        Shapes.Add(scene, root, name + "Top", MeshShape.Sphere, at + new Vector3(0.4f, 5.6f * scale, 0.2f), new Vector3(2.2f, 2.1f, 2.2f) * scale, Color.FromHex("#5FA347"), true);
    }

    private static Stage Turntable(Scene scene)
    {
        Shapes.Add(scene, null, "TurntableRing", MeshShape.Cylinder, new(0, 0.16f, 0), new(17.4f, 0.32f, 17.4f), Ui.Theme.Accent, true);
        var table = scene.CreateObject("Turntable");
        table.Transform.LocalPosition = new(0, 0.34f, 0);
        table.Transform.LocalRotation = Shapes.Yaw(145); // the front three-quarters towards the camera
        var disc = Shapes.Add(scene, table, "Disc", MeshShape.Cylinder, new(0, 0.04f, 0), new(16.4f, 0.16f, 16.4f), Color.FromHex("#9AA1AA"));
        // A solid top, so the bus's shadow falls on the plate rather than on the paving under it
        // (without one the bus looks pressed into the disc).
        disc.Object.Add(new BoxCollider { Size = new(11.6f, 0.16f, 11.6f) });
        // Radial strips show the disc turning.
        for (var i = 0; i < 8; i++)
            Shapes.Add(scene, table, $"Strip{i}", MeshShape.Box, new(0, 0.125f, 0), new(0.25f, 0.02f, 15.6f), Color.FromHex("#7D848E"),
                localRotation: Shapes.Yaw(i * 22.5f));
        var spin = table.AddComponent<TouchRotate>();
        // A turn in about twenty seconds at 60 frames per second.
        spin.rotateSpeed = 0.3f;

        var models = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            var model = MenuBusModels.Build(scene, table, i);
            model.Transform.LocalPosition = new(0, 0.14f, 0); // tyres on the strips, which stand proud of the disc
            // A soft dark footprint on the plate: the bus stands on it rather than in it.
            var bus = BusCatalog.Get(i);
            Shapes.Add(scene, model, "Footprint", MeshShape.Box, new(0, 0.006f, 0), new(bus.Width + 0.5f, 0.01f, bus.Length + 0.4f), new Color(0, 0, 0, 90)); // tyres on the strips, which stand proud of the disc
            model.SetActive(i == 0);
            models.Add(model);
        }
        return new Stage(table, spin, models);
    }
}
