/*
 * Measures the cost of one engine step in a gameplay scene put together in code. Setup registers
 * Build under the city scene's name, loads that scene and runs the engine ahead, so Frame times a
 * world already in motion. Frame calls share one engine and nothing is reset between them, so the
 * load has to sustain itself. Shuttle does that by moving the door target which the walkers share.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game;
using BusMission.Game.Mission;
using BusMission.Game.Scenes;
using BusMission.Vehicles;

namespace BusMission.Bench;

/// <summary>
/// One frame of a gameplay scene in its busiest state: the director, a running clock, the route
/// line from the bus to its goal over a street grid, and 40 walkers heading for the bus door.
/// </summary>
[MemoryDiagnoser]
public class MissionBenchmarks
{
    private const int Walkers = 40;
    private GameEngine _engine = null!;

    /// <summary>Sends the door target to the far end of the street once the walkers come close, so they keep walking.</summary>
    private sealed class Shuttle : Component
    {
        public SceneObject? Lead;
        /// <summary>
        /// Flipped before use, so the first trigger picks +280, where Build already put the door;
        /// if the lead is still close on the next frame, the door then goes to -280.
        /// </summary>
        private bool _east;

        protected override void OnFrame()
        {
            if (Lead is null) return;
            var d = Lead.Transform.Position - Transform.Position;
            // Squared distance against 5 squared, which spares a square root: the door moves once
            // the lead is within 5 units.
            if (d.LengthSquared() > 25f) return;
            _east = !_east;
            Transform.Position = new Vector3(_east ? 280f : -280f, 0, 0);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.Scenes.Register(GameMode.City.Scene, Build);
        _engine.Scenes.LoadNow(GameMode.City.Scene);
        _engine.Run(120); // past start-up and the first route plans
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);

    private void Build(Scene scene)
    {
        // A street grid: one long avenue and cross streets every 50 m.
        var mesh = new NavMeshBuilder().AddBounds(-300, -6, 300, 6);
        // Gives 13 cross streets, 12 wide, centred on x = -300, -250 up to 300; they cross the
        // avenue at z = 0.
        for (var x = -300; x <= 300; x += 50) mesh.AddBounds(x - 6, -200, x + 6, 200);
        // Overlaps the cross streets' ends (z 194 to 200), which joins them at the far side; the
        // goal at (200, 0, 200) lies on this strip.
        mesh.AddBounds(-300, 194, 300, 206);
        scene.Engine.Navigation.Mesh = mesh.Build();

        var pm = scene.CreateObject("Director").AddComponent<PickManager>();

        var bus = scene.CreateObject("Bus");
        bus.Transform.Position = new Vector3(-250, 0, 0);
        bus.AddComponent<RigidBody>().IsKinematic = true;
        bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3, 11);
        scene.CreateObject("Body", bus);
        pm.Target = bus;
        VehiclePackage.Of(scene.Engine).PlayerVehicle = bus;

        var goal = scene.CreateObject("Goal");
        goal.Tag = "Target";
        goal.Transform.Position = new Vector3(200, 0, 200);

        var line = scene.CreateObject("RouteLine").AddComponent<LineRenderer>();
        scene.CreateObject("Gps").Add(new GpsHandler { lineRenderer = line });

        var cam = scene.CreateObject("DriveCamera");
        cam.AddComponent<Camera>();
        pm.Cameras.Add(cam);
        for (var t = 0; t < 2; t++) pm.Totle.Add(scene.CreateObject("Coins" + t).AddComponent<UiText>());
        pm.Panels.Add(scene.CreateObject("Pause"));
        pm.Panels.Add(scene.CreateObject("TimeUp"));
        foreach (var p in pm.Panels) p.SetActive(false);

        var timee = scene.CreateObject("Timee");
        var clock = timee.AddComponent<Timers>();
        clock.Time = scene.CreateObject("ClockText").AddComponent<UiText>();
        // Sixteen equal entries, so indexes 0 to 15 all read the same value.
        for (var i = 0; i < 16; i++) clock.Secondleft.Add(1_000_000);
        pm.Timee = timee;

        var mission = scene.CreateObject("Mission");
        // Must be the mission's first child: GetChild(0) below looks it up by position to parent
        // the pick-up point.
        scene.CreateObject("Group0", mission).SetActive(false);
        pm.Mission = mission;
        pm.StartPoint.Add(scene.CreateObject("Start0"));
        // Reads the bus's position, so the bus has to be placed first.
        pm.StartPoint[0].Transform.Position = bus.Transform.Position;
        pm.PickPoints.Add(scene.CreateObject("PickUp0", mission.Transform.GetChild(0).Object));
        pm.Levels.Add(scene.CreateObject("Level0"));

        var door = scene.CreateObject("DoorTarget");
        door.Tag = "CDP";
        door.Transform.Position = new Vector3(280, 0, 0);
        SceneObject? lead = null;
        for (var i = 0; i < Walkers; i++)
        {
            // Ten columns 3 apart and four rows 2 apart: i = 23 starts at x = -271, z = 0. Rows
            // span z -4 to 2, inside the avenue's -6 to 6.
            var start = new Vector3(-280 + 3 * (i % 10), 0, -4 + 2 * (i / 10));
            var w = WalkerFactory.Create(scene, "Walker" + i, start, seed: i, agentEnabled: true, animatorEnabled: true);
            w.GetComponent<Animator>()!.SetBool("walk", true);
            w.Add(new CDPBUS { CDP = door });
            pm.Employ.Add(w);
            // Keeps walker 0, which starts furthest from the door in x.
            lead ??= w;
        }
        // Added after the loop because the lead exists only then.
        door.Add(new Shuttle { Lead = lead });
    }
}
