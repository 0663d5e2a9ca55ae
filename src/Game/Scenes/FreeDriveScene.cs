/*
 * Assembles a playable city without a mission: Build makes the world, dresses the streets, places
 * the stored bus, adds traffic, and then wires cameras, sound, a pause card and a small HUD to
 * them. Plane makes the aircraft that circles overhead and gives it its own controller, while
 * Build adds the cameras and the engine sound. The scene object, the world and one navigation
 * builder are handed from step to step, so later steps rely on what earlier ones returned.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Navigation;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Content;
using BusMission.Game.Hud;
using BusMission.Game.Overlays;
using BusMission.Game.Progress;
using BusMission.Game.Samples;
using BusMission.Game.Scenes.World;
using BusMission.Game.Ui;
using BusMission.Vehicles;
using BusMission.Vehicles.Cameras;
using BusMission.Vehicles.Controls;

namespace BusMission.Game.Scenes;

/// <summary>
/// "Gameplay": free driving in the city with no mission, a small plane looping overhead and a
/// camera that rides with it; its own pause menu (resume, menu).
/// </summary>
public static class FreeDriveScene
{
    public static void Build(Scene scene)
    {
        // One builder is passed to the world, the street dressing and the traffic in turn. The
        // mesh is made from it only after all three, so a new step that takes the builder belongs
        // before nav.Build().
        var nav = new NavMeshBuilder();
        var world = CityWorld.Build(scene, GameMode.City.Map(), nav);

        // The selected bus on a quiet street, with its cameras and on-screen controls.
        var start = world.Resolve(LevelTable.RoadPlace.OnGrid((4, 3), (4, 4), 0.3f));
        // The places of the city's levels are kept clear here too, and the bus's start is added
        // before the dressing is built so that nothing is set down on it.
        var keepClear = StreetDressing.PlacesOf(world, GameMode.City.Levels());
        keepClear.Add(start.Position);
        StreetDressing.Build(scene, world, keepClear, nav);
        var busIndex = scene.Engine.Store.GetInt(Keys.Bus);
        var rig = BusBuilder.Build(scene, BusCatalog.All, busIndex, start.Position, start.Rotation);
        // The stored index may lie outside the models, so it is held to the range: with 3 models,
        // 7 shows model 2 and -1 shows model 0. At least one model is needed, since Math.Clamp
        // throws when the maximum is below the minimum.
        rig.ShowModel(Math.Clamp(busIndex, 0, rig.Models.Length - 1));
        var driving = DrivingCamera.Build(scene, rig.Controller, depth: 10);
        var controls = DrivingControls.Build(scene, rig.Controller, Theme.DrivingControls, driving);
        var drive = driving.Object.GetComponent<Camera>()!;
        LevelSound.HearTraffic(scene, TrafficBuilder.Build(scene, world, rig, nav, GameMode.City.Traffic));
        scene.Engine.Navigation.Mesh = nav.Build();

        // The plane flies in physics steps: drawn between them, as the bus is.
        var plane = Plane(scene, new Vector3(-60, 140, 120));
        scene.Engine.Poses.Track(plane.Transform);
        var planeCamObj = scene.CreateObject("PlaneCamera");
        // FollowPlayerX copies only the position, so this tilt of about 20 degrees (0.35 radians)
        // stays fixed while the plane pitches through its loop.
        planeCamObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        var planeCam = planeCamObj.AddComponent<Camera>();
        // Below the driving camera's 10, so the bus's view is the one shown at the start.
        planeCam.Depth = 0;
        planeCam.FieldOfView = 70;
        planeCam.RidesWith = plane;
        planeCamObj.Add(new FollowPlayerX { plane = plane });

        // The plane seen from behind and above, through a camera of the scene's own.
        var behindObj = scene.CreateObject("PlaneBehindCamera");
        var behindCam = behindObj.AddComponent<Camera>();
        behindCam.Depth = 0;
        behindCam.FieldOfView = 60;
        behindCam.Far = 2000f;
        // It shares depth 0 with the other plane camera, so it stays off until it is wanted.
        behindCam.Enabled = false;
        behindObj.Add(new BehindCamera { Target = plane });

        // Sound: the city around, heard from whichever camera draws; the plane drones overhead.
        var sound = LevelSound.Build(scene, null, null);
        sound.Ambience.PlayOnStart = true;
        // The propeller is heard from the bus a few hundred metres off, fading with distance.
        plane.Add(new AudioSource { Clip = scene.Engine.Audio.Clip("plane"), Loop = true, PlayOnStart = true, Trim = 0.8f, Spatial = true, NearDistance = 60f, FarDistance = 900f });

        var (panel, card) = Widgets.Card(scene, "PausePanel", "Paused", new Vector2(640, 300));
        var menu = scene.CreateObject("FreeDrive").AddComponent<FreeDriveMenu>();
        menu.PausePanel = panel;
        menu.Object.Add(new Audio.MissionCues { PausePanel = panel });
        menu.DriveCamera = drive;
        menu.PlaneCamera = planeCam;
        menu.PlaneBehindCamera = behindCam;
        menu.Driver = rig.Driver;
        menu.Bus = rig.Controller;
        menu.Controls = controls.Object;
        var settings = SettingsPanel.Build(scene);
        // Settings opens from the pause card, so it is given that card to go back to.
        settings.ReturnTo = panel;
        menu.Settings = settings;
        var row = Widgets.ButtonRow(scene, card, ("Menu", "Menu", Theme.Steel), ("Settings", "Settings", Theme.Grey), ("Resume", "Resume", Theme.Accent));
        // The indices follow the order of the tuples above; moving a button there means moving its
        // binding here.
        row[0].Bind(menu, nameof(FreeDriveMenu.Menu));
        row[1].Bind(settings, nameof(SettingsPanel.Open));
        row[2].Bind(menu, nameof(FreeDriveMenu.Resume));

        var pause = scene.Button(null, "PauseButton").At(Anchor.TopLeft, new Vector2(24, DrivingControls.TopRowY), Theme.HudRoundButton).IconButton("pause");
        pause.Bind(menu, nameof(FreeDriveMenu.Pause));
        pause.FocusableByKeys = false;
        var camButton = scene.Button(null, "PlaneCameraButton", "Plane").At(Anchor.TopLeft, new Vector2(200, DrivingControls.TopRowY + 4), new Vector2(96, 64)).Look(Theme.Plate).Font(20);
        camButton.Bind(menu, nameof(FreeDriveMenu.SwitchCamera));
        camButton.FocusableByKeys = false;
        // Invisible itself: a clear, full-screen parent for the minimap.
        var hud = scene.Image(null, "Hud").Stretch().Tint(Color.Clear).Square();
        Minimap.Build(scene, hud.Object, rig.Root, world);
        scene.Text(null, "Hint", "Free drive  ·  plane views: the button or V  ·  Esc: menu").At(Anchor.TopCenter, new Vector2(0, 24), new Vector2(640, 40)).Font(Theme.SmallFont);
    }

    /// <summary>A small plane of primitives, flying with the sample controller.</summary>
    public static SceneObject Plane(Scene scene, Vector3 at)
    {
        var plane = scene.CreateObject("Plane");
        plane.Transform.Position = at;
        var body = Color.FromHex("#E8ECF0");
        var accent = Color.FromHex("#D2473A");
        Shapes.Add(scene, plane, "Fuselage", MeshShape.Capsule, Vector3.Zero, new Vector3(1.4f, 1.4f, 9f), body, localRotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        // The nose points along local -Z, the way the controller moves the plane, so the tail
        // parts have positive Z and the propeller negative.
        Shapes.Box(scene, plane, "Wings", new Vector3(0, 0, -0.5f), new Vector3(11f, 0.15f, 1.8f), accent);
        Shapes.Box(scene, plane, "Tailplane", new Vector3(0, 0.2f, 3.8f), new Vector3(3.6f, 0.12f, 0.9f), accent);
        Shapes.Box(scene, plane, "Fin", new Vector3(0, 1.0f, 3.9f), new Vector3(0.12f, 1.6f, 1.0f), accent);
        Shapes.Add(scene, plane, "Propeller", MeshShape.Cylinder, new Vector3(0, 0, -4.7f), new Vector3(2.4f, 0.1f, 0.2f), Color.FromHex("#333840"));
        // Each physics step moves the plane 0.8 along its nose and pitches it by 12 times the
        // step's duration, which bends the path into a closed loop. Only the turn is scaled by
        // time: twice as many steps a second would double both the speed and the loop's radius.
        plane.Add(new PlayerControllerX { speed = 0.8f, rotationSpeed = 12f });
        return plane;
    }
}
