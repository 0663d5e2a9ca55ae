/*
 * Builds the loading screen as a small 3D scene with a flat interface over it. Build creates the
 * camera and an empty LoadingShow first, because BuildWorld and BuildBus fill that component with
 * the transforms it works on: road, scenery, bus body and wheels. The title, bar, percentage and
 * tip come next, and the last three are then handed to the show. The progress bar is shared, since
 * the Loading component gets the same image. Nothing moves here; the code only places objects and
 * connects them.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;
using BusMission.Game.Ui;

namespace BusMission.Game.Scenes;

/// <summary>The first screen: title, a bus driving in place on a sunny road, the bar and its component, tips.</summary>
public static class LoadingScene
{
    private static readonly Color BusYellow = Color.FromHex("#FFC83D");
    private static readonly Color BusWhite = Color.FromHex("#F4F1EA");
    private static readonly Color Glass = Color.FromHex("#2B3A4C");
    private static readonly Color Tyre = Color.FromHex("#22252A");
    private static readonly Color Hub = Color.FromHex("#C9CDD2");

    /// <summary>
    /// Lays out the screen in dependency order: the show must exist before the two builders run,
    /// and the bar before it is given to the show and to Loading.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 34;
        cam.Transform.Position = new Vector3(0, 5.5f, 30);
        // Tilts the view down at the bus. From 30 units away, 6.5 degrees drops the line of sight
        // by about 3.4, so from a height of 5.5 it passes z = 0 near y = 2.1, close to the middle
        // of the bus. Changing distance, height or angle alone moves the bus off centre.
        cam.Transform.Rotation = Shapes.Euler(-6.5f, 0, 0);

        var show = scene.CreateObject("Show").AddComponent<LoadingShow>();
        BuildWorld(scene, show);
        BuildBus(scene, show);

        scene.Text(null, "Title", "BusMission").At(Anchor.TopCenter, new(0, 90), new(1000, 120)).Font(96);
        scene.Text(null, "Subtitle", "Pick them up. Drop them off. Beat the clock.").At(Anchor.TopCenter, new(0, 200), new(1000, 40)).Font(26).Tint(Theme.Cream);

        var frame = scene.Image(null, "BarFrame").At(Anchor.BottomCenter, new(0, -180), new(640, 36)).Tint(Theme.Plate).Rounded(18).Border(Theme.Muted, 3);
        // The bar is inset by 6 on each side of its frame: 628 + 12 = 640 wide and 24 + 12 = 36
        // high. It starts with a fill of 0, so it looks empty until something raises it.
        var bar = scene.Image(frame.Object, "Barw").At(Anchor.MiddleLeft, new(6, 0), new(628, 24)).Tint(Theme.AccentLight).Rounded(12)
            .Filling(FillMethod.Horizontal, 0f);
        bar.GradientBottom = Theme.AccentDeep;

        var percent = scene.Text(null, "Percent", "Loading… 0%").At(Anchor.BottomCenter, new(0, -130), new(640, 40)).Font(28);
        var tip = scene.Text(null, "Tip", "").At(Anchor.BottomCenter, new(0, -50), new(1100, 40)).Font(24).Tint(Theme.White);

        show.Bar = bar;
        show.Percent = percent;
        show.Tip = tip;

        var loading = scene.CreateObject("Loading").AddComponent<Loading>();
        // Loading and LoadingShow hold the same image, so a change one makes to the bar is seen by
        // the other.
        loading.Barw = bar;

        Ads.AdsScene.Place(scene);
    }

    /// <summary>
    /// Adds the static ground and the moving pieces behind the bus. What is meant to move goes into
    /// the show's Road or Scenery list; grass, pavement and kerb are left out and stay put.
    /// </summary>
    private static void BuildWorld(Scene scene, LoadingShow show)
    {
        var world = scene.CreateObject("World");
        // Grass lies at -0.01 and the road at 0.005, so the two planes never share a height and
        // cannot flicker through each other where they overlap.
        Shapes.Add(scene, world, "Grass", MeshShape.Plane, new Vector3(0, -0.01f, -40), new Vector3(400, 0, 120), Color.FromHex("#6DAA4F"), true, pattern: SurfacePattern.Grass);
        // Pavement and kerb are boxes 0.12 high centred at 0.06, so they rest on y = 0 and rise
        // above the road. The pavement's near edge at z = -4.7 meets the road's far edge at -4.75
        // without a gap.
        Shapes.Add(scene, world, "Pavement", MeshShape.Box, new Vector3(0, 0.06f, -6.2f), new Vector3(400, 0.12f, 3), Color.FromHex("#B9B4AA"), true);
        Shapes.Add(scene, world, "Kerb", MeshShape.Box, new Vector3(0, 0.06f, 5.1f), new Vector3(400, 0.12f, 1.2f), Color.FromHex("#B9B4AA"), true);
        // The road slides by one dash period and jumps back, so it seems to run on forever.
        var road = Shapes.Add(scene, world, "Road", MeshShape.Plane, new Vector3(0, 0.005f, 0), new Vector3(240, 0, 9.5f), Color.FromHex("#3B3F45"), pattern: SurfacePattern.RoadMarkings);
        road.Size = new Vector3(240, 0, 9.5f);
        show.Road.Add(road.Transform);

        // Scenery behind the road: trees and low houses that wrap around.
        var palette = new[] { "#EAD9B5", "#D8C7A0", "#B86B4B", "#A7B89A", "#8E9AAB" };
        // Nine houses stand 10 apart from x = -45 to 35, each with a tree 5 further right, between
        // it and the next. The remainders vary depth and height without randomness: house 2 sits
        // at z = -32 and is 3.5 + 4 * 0.9 = 7.1 high, house 3 is back at -22 and 4.4 high.
        for (var i = 0; i < 9; i++)
        {
            var x = -45 + i * 10f;
            var house = scene.CreateObject($"House{i}", world);
            house.Transform.LocalPosition = new Vector3(x, 0, -22 - (i % 3) * 5);
            var h = 3.5f + (i * 7 % 5) * 0.9f;
            Shapes.Add(scene, house, "Walls", MeshShape.Box, new Vector3(0, h / 2, 0), new Vector3(7, h, 6), Color.FromHex(palette[i % palette.Length]), pattern: SurfacePattern.Windows);
            Shapes.Add(scene, house, "Roof", MeshShape.Box, new Vector3(0, h + 0.2f, 0), new Vector3(7.4f, 0.4f, 6.4f), Color.FromHex("#6F5B4E"));
            // The parent object is registered, not its walls and roof, so one move carries the
            // whole house. The tree is a separate entry and moves on its own.
            show.Scenery.Add(house.Transform);

            var tree = scene.CreateObject($"Tree{i}", world);
            tree.Transform.LocalPosition = new Vector3(x + 5, 0, -9.5f);
            Shapes.Add(scene, tree, "Trunk", MeshShape.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(0.4f, 2.2f, 0.4f), Color.FromHex("#7A5536"));
            Shapes.Add(scene, tree, "Crown", MeshShape.Sphere, new Vector3(0, 3.1f, 0), new Vector3(2.6f, 2.8f, 2.6f), Color.FromHex(i % 2 == 0 ? "#4E8F3A" : "#5FA044"));
            show.Scenery.Add(tree.Transform);
        }
    }

    /// <summary>
    /// Assembles the bus from boxes and cylinders. Body and wheels are siblings under "Bus", so the
    /// show can move the body without shifting the wheels, and turn each wheel without turning the
    /// body.
    /// </summary>
    private static void BuildBus(Scene scene, LoadingShow show)
    {
        // A city bus, side on, driving to the right (+X).
        var bus = scene.CreateObject("Bus");
        var body = scene.CreateObject("Body", bus);
        body.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        // Centred at 1.95 and 2.7 high, the shell spans y = 0.6 to 3.3, leaving the lower part of
        // the wheels in view beneath it.
        var shell = Shapes.Add(scene, body, "Shell", MeshShape.Box, new Vector3(0, 1.95f, 0), new Vector3(11, 2.7f, 2.5f), BusYellow);
        shell.CastsShadowBlob = true;
        // Slightly larger than the shell, 11.02 against 11, so its faces stand 0.01 proud. With
        // equal sizes the two colours would fight for the same surface; the red band below uses
        // the same trick with 11.03.
        Shapes.Add(scene, body, "Skirt", MeshShape.Box, new Vector3(0, 0.85f, 0), new Vector3(11.02f, 0.5f, 2.52f), BusWhite);
        Shapes.Add(scene, body, "Roof", MeshShape.Box, new Vector3(-0.3f, 3.38f, 0), new Vector3(9.6f, 0.18f, 2.2f), BusWhite);
        Shapes.Add(scene, body, "Band", MeshShape.Box, new Vector3(0, 1.5f, 0), new Vector3(11.03f, 0.16f, 2.53f), Color.FromHex("#E0533D"));
        // Side windows facing the camera.
        for (var i = 0; i < 5; i++)
            Shapes.Add(scene, body, $"Window{i}", MeshShape.Box, new Vector3(-4.1f + i * 1.75f, 2.5f, 1.26f), new Vector3(1.5f, 1.0f, 0.04f), Glass, pattern: SurfacePattern.Glass);
        Shapes.Add(scene, body, "Door", MeshShape.Box, new Vector3(3.9f, 1.85f, 1.26f), new Vector3(1.3f, 2.1f, 0.04f), Glass, pattern: SurfacePattern.Glass);
        Shapes.Add(scene, body, "Windscreen", MeshShape.Box, new Vector3(5.51f, 2.4f, 0), new Vector3(0.04f, 1.5f, 2.2f), Glass, pattern: SurfacePattern.Glass);
        // Unlit keeps the lamp's own colour whatever the scene lighting, so it reads as glowing.
        // The tail lamp does likewise.
        Shapes.Add(scene, body, "Headlight", MeshShape.Box, new Vector3(5.52f, 1.0f, 0.9f), new Vector3(0.05f, 0.25f, 0.45f), Color.FromHex("#FFF6C8")).Unlit = true;
        Shapes.Add(scene, body, "Tail", MeshShape.Box, new Vector3(-5.52f, 1.0f, 0.9f), new Vector3(0.05f, 0.3f, 0.35f), Color.FromHex("#D8342B")).Unlit = true;
        Shapes.Add(scene, body, "Sign", MeshShape.Box, new Vector3(5.2f, 3.1f, 0.6f), new Vector3(0.2f, 0.35f, 1.2f), Color.FromHex("#1E242C"));
        show.Body = body.Transform;

        foreach (var x in new[] { -3.4f, 3.0f })
        {
            var wheel = scene.CreateObject($"Wheel{(x < 0 ? "Rear" : "Front")}", bus);
            wheel.Transform.LocalPosition = new Vector3(x, 0.5f, 1.55f);
            // Cylinders stand upright by default, as the tree trunks show, so a quarter turn about
            // X lays the axle along Z. The 0.45 height then becomes the tyre's width.
            Shapes.Add(scene, wheel, "Tyre", MeshShape.Cylinder, Vector3.Zero, new Vector3(1.0f, 0.45f, 1.0f), Tyre, localRotation: Shapes.Euler(90, 0, 0));
            Shapes.Add(scene, wheel, "Hub", MeshShape.Cylinder, new Vector3(0, 0, 0.2f), new Vector3(0.55f, 0.1f, 0.55f), Hub, localRotation: Shapes.Euler(90, 0, 0));
            // Two crossed bars make the rotation visible, since a plain round tyre and hub look
            // the same at every angle. They reach 0.03 in front of the hub's face.
            Shapes.Add(scene, wheel, "Spoke", MeshShape.Box, new Vector3(0, 0, 0.26f), new Vector3(0.5f, 0.09f, 0.04f), Color.FromHex("#7E848C"));
            Shapes.Add(scene, wheel, "Spoke2", MeshShape.Box, new Vector3(0, 0, 0.26f), new Vector3(0.09f, 0.5f, 0.04f), Color.FromHex("#7E848C"));
            show.Wheels.Add(wheel.Transform);
        }
        // Half the tyre's diameter of 1.0, and equal to the height of the wheel centres, which
        // makes the tyres touch y = 0. Keep the three in step when resizing the wheels.
        show.WheelRadius = 0.5f;
    }
}
