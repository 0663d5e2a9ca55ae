using System.Numerics;
using BusMission.AdNetworks;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Audio;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;
using BusMission.Game.Ads;
using BusMission.Game.Mission;
using BusMission.Testing;

namespace BusMission.Game.Tests.Mission;

/// <summary>
/// A small gameplay scene wired the way the mission expects: a director with N levels of plain
/// objects, a bus with a body and box colliders, trigger boxes, texts, panels, animators and
/// walkers. The same rig builds "Gameplay1" and "Gameplay2"; every load refreshes its handles.
/// </summary>
public sealed class MissionRig
{
    public const int LevelCount = 20;

    public MissionRig(IKeyValueStore? store = null, Action<MissionRig>? tweak = null)
    {
        Tweak = tweak;
        Engine = Harness.Engine(store);
        foreach (var mode in GameModes.Shipped) Engine.Scenes.Register(mode.Scene, Build);
        Engine.Scenes.Register("Gameplay", Build);
        Engine.Scenes.Register("Menu", _ => { });
    }

    public GameEngine Engine { get; }
    public Action<MissionRig>? Tweak { get; set; }

    /// <summary>Extra objects a test adds while the scene is built (an advert placement, a helper).</summary>
    public Action<Scene, MissionRig>? Extra { get; set; }

    public Scene Scene { get; private set; } = null!;
    public PickManager Director { get; private set; } = null!;
    public SceneObject Bus { get; private set; } = null!;
    public RigidBody BusBody { get; private set; } = null!;
    public BoxCollider BusBox { get; private set; } = null!;
    public BoxCollider BusRearBox { get; private set; } = null!;
    public Animator Door { get; private set; } = null!;
    public Animator BusDoor { get; private set; } = null!;
    public SceneObject Fade { get; private set; } = null!;
    public Timers Clock { get; private set; } = null!;
    public UiText ClockText { get; private set; } = null!;
    public AudioSource Background { get; private set; } = null!;
    public List<DropPoint> Drops { get; } = new();

    public int Store(string key) => Engine.Store.GetInt(key);

    /// <summary>
    /// Place the advert placement in a first scene and let it load its adverts, as the game's
    /// loading scene does before any level; full-screen adverts close by themselves.
    /// </summary>
    public MissionRig WithAdverts()
    {
        Engine.Service<AdNetworkSettings>().CloseAutomatically = true;
        Engine.Scenes.Register("Boot", s => AdsScene.Place(s));
        Engine.Scenes.LoadNow("Boot");
        Engine.RunSeconds(2);
        return this;
    }

    public AdsManager? Ads => AdsManager._Instance(Engine);
    public int FullScreenShows => PrimaryAdNetwork.Of(Engine).FullScreenShows;

    /// <summary>Load a gameplay scene and run its first frame (creation, start).</summary>
    public MissionRig Start(string scene = "Gameplay1")
    {
        Engine.Scenes.LoadNow(scene);
        Engine.Step(1f / 60f);
        return this;
    }

    /// <summary>The debug lines that are not the director's per-frame scene name.</summary>
    public List<string> Lines() => Engine.Log.Lines.Where(l => l is not ("Gameplay1" or "Gameplay2" or "Gameplay")).ToList();

    public void ClearLog() => Engine.Log.ClearCaptured();

    /// <summary>A contact of the bus's front box with a trigger object, as the physics would report it.</summary>
    public void Touch(SceneObject trigger, Collider? other = null) => Engine.Loop.DispatchTriggerEnter(trigger, other ?? BusBox);

    public SceneObject PickPoint(int n) => Director.PickPoints[n];
    public SceneObject DropObject(int n) => Director.Droppoints[n];

    private void Build(Scene scene)
    {
        Scene = scene;
        Drops.Clear();
        var pm = scene.CreateObject("Director").AddComponent<PickManager>();
        Director = pm;

        // The bus, with the door animator of its own model three levels down.
        Bus = scene.CreateObject("Bus");
        Bus.Tag = "Pick";
        Bus.Transform.Position = new Vector3(-100, 0, -100);
        BusBody = Bus.AddComponent<RigidBody>();
        BusBody.UseGravity = false; // the rig has no ground for the bus to stand on
        BusBox = Bus.AddComponent<BoxCollider>();
        BusBox.Size = new Vector3(2.5f, 3, 11);
        BusBox.Center = new Vector3(0, 1.5f, 0);
        var body = scene.CreateObject("Body", Bus);
        var rear = scene.CreateObject("RearBox", Bus);
        rear.Transform.LocalPosition = new Vector3(0, 0, 4);
        BusRearBox = rear.AddComponent<BoxCollider>();
        BusRearBox.Center = new Vector3(0, 1.5f, 0);
        var frame = scene.CreateObject("Frame", body);
        var doors = scene.CreateObject("Doors", frame);
        scene.CreateObject("FrontDoor", doors);
        var rearDoor = scene.CreateObject("RearDoor", doors);
        BusDoor = rearDoor.AddComponent<Animator>();
        BusDoor.Enabled = false;
        pm.Target = Bus;

        var door = scene.CreateObject("Door");
        Door = door.AddComponent<Animator>();
        Door.Enabled = false;
        pm.Door = door;

        for (var c = 0; c < 2; c++)
        {
            var cam = scene.CreateObject(c == 0 ? "DriveCamera" : "BoardingCamera");
            cam.AddComponent<Camera>();
            cam.SetActive(false);
            pm.Cameras.Add(cam);
        }
        foreach (var name in new[] { "PausePanel", "TimeUpPanel" })
        {
            var panel = scene.CreateObject(name);
            panel.AddComponent<UiImage>();
            panel.SetActive(false);
            pm.Panels.Add(panel);
        }
        for (var t = 0; t < 2; t++) pm.Totle.Add(scene.CreateObject("Coins" + t).AddComponent<UiText>());

        var timee = scene.CreateObject("Timee");
        Clock = timee.AddComponent<Timers>();
        Clock.Enabled = false;
        ClockText = scene.CreateObject("ClockText").AddComponent<UiText>();
        Clock.Time = ClockText;
        for (var i = 0; i < 16; i++) Clock.Secondleft.Add(90 + 10 * i);
        pm.Timee = timee;

        Fade = scene.CreateObject("FadeOverlay");
        Fade.AddComponent<Animator>().Enabled = false;
        Fade.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0);
        Fade.AddComponent<FadeOverlay>();
        pm.fade = Fade;

        var bg = scene.CreateObject("Ambience");
        Background = bg.AddComponent<AudioSource>();
        Background.Clip = new AudioClip("level-ambience", new short[22050 * 30]);
        Background.Loop = true;
        pm.BG = Background;

        var mission = scene.CreateObject("Mission");
        pm.Mission = mission;
        for (var n = 0; n < LevelCount; n++)
        {
            var group = scene.CreateObject("Group" + n, mission);
            group.SetActive(false);

            var start = scene.CreateObject("Start" + n);
            start.Transform.SetPositionAndRotation(new Vector3(10 * n, 0, 0), Shapes.Yaw(5 * n));
            pm.StartPoint.Add(start);

            var stop = scene.CreateObject("Stop" + n);
            stop.Transform.SetPositionAndRotation(new Vector3(10 * n, 0, 60), Shapes.Yaw(90 + n));
            pm.position.Add(stop);

            // The pick-up point lives in the level's mission group, so only the level's own one is live.
            var pick = scene.CreateObject("PickUp" + n, group);
            pick.Tag = "PickUp";
            pick.Transform.Position = stop.Transform.Position;
            var trigger = pick.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(6, 4, 14);
            pick.AddComponent<Pick>();
            pm.PickPoints.Add(pick);

            var level = scene.CreateObject("Level" + n);
            level.SetActive(false);
            pm.Levels.Add(level);

            var inside = scene.CreateObject("Cabin" + n);
            inside.SetActive(false);
            pm.InsideLaguages.Add(inside);

            var fixedTarget = n >= 16;
            pm.Employ.Add(Walker(scene, $"Walker{n}a", fixedTarget));
            pm.Employ1.Add(Walker(scene, $"Walker{n}b", fixedTarget));
            pm.Employ2.Add(Walker(scene, $"Walker{n}c", fixedTarget));

            pm.Droppoints.Add(DropPointFor(scene, n));
        }

        Tweak?.Invoke(this);
        Extra?.Invoke(scene, this);
    }

    private SceneObject DropPointFor(Scene scene, int n)
    {
        var o = scene.CreateObject("Drop" + n);
        o.Transform.Position = new Vector3(10 * n, 0, 300);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(6, 4, 14);
        var drop = o.AddComponent<DropPoint>();
        var stop = scene.CreateObject("DropStop" + n);
        stop.Transform.SetPositionAndRotation(new Vector3(10 * n, 0, 310), Shapes.Yaw(180));
        drop.postion = stop;
        var panel = scene.CreateObject("Complete" + n);
        panel.SetActive(false);
        drop.Complete = panel;
        drop.RS = scene.CreateObject("CompleteCoins" + n, panel).AddComponent<UiText>();
        for (var b = 0; b < 4; b++)
        {
            var p = Walker(scene, $"Alight{n}.{b}a", fixedTarget: true);
            p.SetActive(false);
            drop.Passengers.Add(p);
            var q = Walker(scene, $"Alight{n}.{b}b", fixedTarget: true);
            q.SetActive(false);
            drop.Passengers1.Add(q);
        }
        o.SetActive(false);
        Drops.Add(drop);
        return o;
    }

    /// <summary>A walker as the scenes leave it: agent, animator and walker component all off.</summary>
    public static SceneObject Walker(Scene scene, string name, bool fixedTarget)
    {
        var w = scene.CreateObject(name);
        w.Tag = "Characters";
        w.AddComponent<NavAgent>().Enabled = false;
        w.AddComponent<Animator>().Enabled = false;
        if (fixedTarget) w.AddComponent<Walktargetforpass>().Enabled = false;
        else w.AddComponent<CDPBUS>().Enabled = false;
        return w;
    }
}
