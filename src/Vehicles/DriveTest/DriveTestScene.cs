using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Vehicles.Cameras;
using BusMission.Vehicles.Controls;

namespace BusMission.Vehicles.DriveTest;

/// <summary>
/// A test track to try the buses in a window: a long street between buildings, a cross
/// street, a ramp, kerbs and a bus stop that holds the bus with its door open for a few
/// seconds. N shows the next model, M changes the control mode, C the camera. The bollards and
/// the stop's box are in the controls' accent.
/// </summary>
public static class DriveTestScene
{
    private static readonly Color Asphalt = Color.FromHex("#3B3F45");
    private static readonly Color Pavement = Color.FromHex("#B9B4AA");
    private static readonly Color Grass = Color.FromHex("#6DAA4F");
    private static readonly Color Marking = Color.FromHex("#F4F4F0");
    private static readonly Color[] Facades = { Color.FromHex("#E9DFC7"), Color.FromHex("#D8C3A0"), Color.FromHex("#B5654B"), Color.FromHex("#9DB08E"), Color.FromHex("#7D8A99") };

    public static void Build(Scene scene, IReadOnlyList<BusSpec> catalog, int busIndex, ControlsLook look)
    {
        if (busIndex < 0 || busIndex >= catalog.Count) busIndex = 0;
        scene.Engine.Ui.Base.KeyboardFocus = false;
        var world = scene.CreateObject("World");

        // Ground and the streets: a long one along Z and a cross street along X.
        Solid(scene, world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(800, 1, 800), Grass);
        Visual(scene, world, "MainStreet", new Vector3(0, 0.01f, -150), new Vector3(14, 0.02f, 500), Asphalt);
        Visual(scene, world, "CrossStreet", new Vector3(0, 0.012f, -200), new Vector3(300, 0.02f, 14), Asphalt);
        for (var z = 80f; z > -390f; z -= 12f)
            if (MathF.Abs(z + 200) > 10) Visual(scene, world, "Dash", new Vector3(0, 0.03f, z), new Vector3(0.18f, 0.02f, 5f), Marking);
        for (var x = -140f; x < 140f; x += 12f)
            if (MathF.Abs(x) > 10) Visual(scene, world, "Dash", new Vector3(x, 0.03f, -200), new Vector3(5f, 0.02f, 0.18f), Marking);

        // Pavements with kerbs the wheels climb, and buildings behind them.
        foreach (var side in new[] { -1f, 1f })
        {
            foreach (var (z0, z1) in new[] { (90f, -190f), (-210f, -400f) })
            {
                var len = z0 - z1;
                Solid(scene, world, "Pavement", new Vector3(side * 9.5f, 0.075f, (z0 + z1) / 2), new Vector3(5, 0.15f, len), Pavement);
                var rng = new Random((int)(side * 100 + z0));
                for (var z = z0 - 6; z > z1 + 6; z -= 22f)
                {
                    var storeys = rng.Next(2, 9);
                    var h = storeys * 3.2f;
                    var depth = 14f + (float)rng.NextDouble() * 6f;
                    var b = Solid(scene, world, "Building", new Vector3(side * (12f + depth / 2), h / 2, z - 9), new Vector3(depth, h, 18), Facades[rng.Next(Facades.Length)]);
                    b.Pattern = SurfacePattern.Windows;
                    b.PatternColor = b.Color.Scale(0.45f);
                }
            }
        }

        // A ramp and a few bollards to knock into.
        var ramp = Solid(scene, world, "Ramp", new Vector3(-60, 0.2f, -205), new Vector3(10, 1.2f, 12), Pavement);
        ramp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f);
        for (var i = 0; i < 4; i++)
            Solid(scene, world, "Bollard", new Vector3(60 + i * 3, 0.5f, -194), new Vector3(0.4f, 1f, 0.4f), look.Accent);

        // The bus.
        var rig = BusBuilder.Build(scene, catalog, busIndex, new Vector3(3.5f, 0.05f, 60), Quaternion.Identity);
        rig.ShowModel(busIndex);

        // A stop on the kerb side, 60 m ahead.
        var stop = scene.CreateObject("BusStop");
        stop.Transform.Position = new Vector3(4f, 1.5f, -10);
        var volume = stop.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(5, 3, 10);
        var marker = Shapes.Box(scene, stop, "StopBox", new Vector3(0, -1.45f, 0), new Vector3(4.5f, 0.05f, 12f), look.Accent.WithAlpha(200));
        marker.Unlit = true;
        var hold = stop.AddComponent<DriveTestStop>();
        hold.Rig = rig;

        var camera = DrivingCamera.Build(scene, rig.Controller);
        camera.Object.AddComponent<AudioListener>();
        var boarding = MountedCamera.BuildBoarding(scene, rig);
        boarding.Object.SetActive(false);
        hold.BoardingCamera = boarding.Object;
        DrivingControls.Build(scene, rig.Controller, look, camera);
        var keys = scene.CreateObject("DriveTestKeys").AddComponent<DriveTestKeys>();
        keys.Rig = rig;
        keys.Model = busIndex;
    }

    private static MeshRenderer Visual(Scene scene, SceneObject parent, string name, Vector3 pos, Vector3 size, Color color) =>
        Shapes.Add(scene, parent, name, MeshShape.Box, pos, size, color, isStatic: true);

    private static MeshRenderer Solid(Scene scene, SceneObject parent, string name, Vector3 pos, Vector3 size, Color color)
    {
        var m = Visual(scene, parent, name, pos, size, color);
        m.Object.AddComponent<BoxCollider>().Size = size;
        return m;
    }
}
