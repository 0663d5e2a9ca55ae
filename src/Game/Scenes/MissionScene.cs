using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Audio;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Content;
using BusMission.Game.Hud;
using BusMission.Game.Mission;
using BusMission.Game.Overlays;
using BusMission.Game.Progress;
using BusMission.Game.Records;
using BusMission.Game.Scenes.World;
using BusMission.Game.Ui;
using BusMission.Game.World;
using BusMission.Vehicles;
using BusMission.Vehicles.Cameras;
using BusMission.Vehicles.Controls;

namespace BusMission.Game.Scenes;

/// <summary>
/// The mission scene of a <see cref="GameMode"/> (the city, the highway, any other): its world, the sixteen
/// levels, the player bus, cameras, the driving screen and its panels, all wired into the
/// mission director and its helpers.
/// </summary>
public static class MissionScene
{
    public static Action<Scene> Builder(GameMode mode, GameOptions options) => scene => Build(scene, mode, options);

    public static void Build(Scene scene, GameMode mode, GameOptions options)
    {
        var table = mode.Levels();
        var nav = new NavMeshBuilder();
        var world = mode.World.Build(scene, table.Map, nav);

        var managerObj = scene.CreateObject("GameManager");
        var director = managerObj.AddComponent<PickManager>();
        var missionRoot = scene.CreateObject("Mission");
        var levelsRoot = scene.CreateObject("Levels");
        var dropsRoot = scene.CreateObject("DropPoints");
        // The level the director will read at its start, from the same key.
        var sites = LevelSites.Build(scene, world, table, missionRoot, levelsRoot, dropsRoot, nav, namesFor: scene.Engine.Store.GetInt(mode.LevelKey));
        StreetDressing.Build(scene, world, StreetDressing.PlacesOf(world, table), nav);

        // The player bus, standing on start mark 0 until the director places it; it drives like the model on show.
        var rig = BusBuilder.Build(scene, BusCatalog.All, scene.Engine.Store.GetInt(Keys.Bus), sites[0].Start.Position, sites[0].Start.Rotation);
        director.Target = rig.Root;
        director.Door = rig.Door;

        // Cameras: the driving camera draws over the boarding camera whenever both are on.
        var driving = DrivingCamera.Build(scene, rig.Controller, depth: 10);
        var boarding = MountedCamera.BuildBoarding(scene, rig, depth: 5);
        boarding.Object.SetActive(false);
        director.Cameras = new List<SceneObject> { driving.Object, boarding.Object };
        var controls = DrivingControls.Build(scene, rig.Controller, Theme.DrivingControls, driving);

        // Sound: ears on whichever camera draws, the level's ambience, music and radio, and the panels' cues.
        var sound = LevelSound.Build(scene, mode.Music, rig.Root, openRoad: mode.World == WorldKind.Loop);
        director.BG = sound.Ambience;
        var radio = sound.Radio;
        var levelManager = managerObj.AddComponent<LevelManager>();
        levelManager.Buses = rig.Models.ToList();
        levelManager.pickUp = rig.DoorTargets.ToList();
        levelManager.Musics = sound.Musics.ToList();
        levelManager.Radio = radio;
        levelManager.music = Enumerable.Range(0, 4).Select(i => scene.Engine.Audio.Clip($"radio-{i}")).OfType<AudioClip>().ToList();

        // The driving screen.
        var ui = DrivingScreen(scene, mode, director, levelManager, table, rig, driving, out var hud);
        managerObj.Add(new Audio.MissionCues { CompletePanel = ui.Complete, TimeUpPanel = director.Panels[1], PausePanel = director.Panels[0] });
        hud.PauseOnFocusLoss = !options.Autoplay;
        if (options.Playback)
        {
            // A replay drives the bus and the viewer has the keys; the panels show what happened, no more.
            rig.Driver.Enabled = false;
            controls.ShowsControls = false;
            hud.TakesKeys = false;
            hud.PauseOnFocusLoss = false;
            foreach (var b in ui.PlayButtons) b.Object.SetActive(false);
            // Nor what speaks to the driver: the first level's keys, the reward Next would pay.
            if (hud.Object.GetComponent<RouteGuidance>() is { } guidance)
            {
                guidance.Hints?.Object.SetActive(false);
                guidance.Hints = null;
            }
            hud.Reward?.Object.SetActive(false);
            hud.Reward = null;
            // The cards show what happened without taking the keys: the viewer keeps them.
            foreach (var card in new[] { director.Panels[0], director.Panels[1], ui.Complete })
                if (card.GetComponent<ModalLayer>() is { } modal) modal.Enabled = false;
        }
        Minimap.Build(scene, hud.Object, rig.Root, world);

        // Per level: marks, goals, walkers, cabin passengers.
        director.StartPoint = sites.Select(s => s.StartMark).ToList();
        director.position = sites.Select(s => s.StopMark).ToList();
        director.PickPoints = sites.Select(s => s.PickPoint).ToList();
        director.Droppoints = sites.Select(s => s.DropPoint).ToList();
        director.Levels = sites.Select(s => s.LevelObject).ToList();
        director.Mission = missionRoot;
        director.Employ = new();
        director.Employ1 = new();
        director.Employ2 = new();
        director.InsideLaguages = new();

        // Boarding: a "pass" volume at each door target and a seat inside the bus per waiting walker.
        var doors = managerObj.Add(new BoardingDoors { Bus = rig.Body, DropPoints = dropsRoot });
        foreach (var target in rig.DoorTargets) doors.Volumes.Add(BoardingDoors.Volume(scene, target));
        var seats = Enumerable.Range(0, 3).Select(k => Seat(scene, rig.Root, k)).ToArray();
        foreach (var site in sites)
        {
            var n = site.Index;
            site.PickPoint.AddComponent<Pick>();
            site.PickPoint.Add(new DoorKeyGuard { Driver = rig.Driver });
            site.DropPoint.Add(new DoorKeyGuard { Driver = rig.Driver, ForGood = true });
            if (n == 15) site.PickPoint.AddComponent<LastLevelArrival>();
            var facing = Yaw(-site.Pickup.Right);
            var walkers = site.WaitingSpots.Select((p, k) => BoardingWalker(scene, site.MissionGroup, $"Passenger{n}-{k}", p, facing, n * 7 + k, rig.DoorTargets, seats[k])).ToArray();
            for (var k = 0; k < walkers.Length; k++) doors.Riders.Add((walkers[k], seats[k]));
            director.Employ.Add(walkers[0]);
            director.Employ1.Add(walkers[1]);
            director.Employ2.Add(walkers.Length > 2 ? walkers[2] : null!);
            director.InsideLaguages.Add(Cabin(scene, rig.Root, n));

            var drop = site.DropPoint.AddComponent<DropPoint>();
            drop.postion = site.DropStop;
            drop.Complete = ui.Complete;
            drop.RS = ui.CompleteCoins;
            drop.Passengers = new();
            drop.Passengers1 = new();
            for (var model = 0; model < 4; model++)
            {
                drop.Passengers.Add(AlightingWalker(scene, site.DropPoint, $"Alighting{n}-{model}a", site.AlightSpots[0], site.AlightDestinations[0], site.Drop, 500 + n * 11 + model));
                drop.Passengers1.Add(AlightingWalker(scene, site.DropPoint, $"Alighting{n}-{model}b", site.AlightSpots[1], site.AlightDestinations[1], site.Drop, 900 + n * 13 + model));
            }
        }

        // The traffic around the bus, kept clear of the level's marks.
        var traffic = TrafficBuilder.Build(scene, world, rig, nav, mode.Traffic, sites, () => director.levelIDstr);
        LevelSound.HearTraffic(scene, traffic);
        // The mesh last: shelters and light poles stand on its pavements.
        scene.Engine.Navigation.Mesh = nav.Build();

        // The driving record of the level, shown on the completion card.
        var recorder = managerObj.Add(new DrivingRecorder
        {
            KeepsBook = !options.Playback,
            Mode = mode,
            Bus = rig.Controller,
            Clock = director.Timee?.GetComponent<Timers>(),
            Traffic = traffic,
            World = world,
            LevelIndex = () => director.levelIDstr,
            CompletePanel = ui.Complete,
            Card = ui.Record,
        });
        // What the driving screen shows of it: the comfort with people aboard, what they say, the limit.
        ComfortGauge.Build(scene, hud.Object, recorder);
        PassengerLine.Build(scene, hud.Object, recorder);
        LimitSign.Build(scene, hud.Object, recorder, rig.Controller, controls.SpeedDial);

        // What a replay records and plays back: the bus's input, the level's moments, its record.
        var subject = Replays.RunSubject.Of(scene.Engine);
        subject.Bus = rig.Controller;
        subject.Clock = director.Timee?.GetComponent<Timers>();
        subject.Record = recorder;
        subject.Mode = mode;
        subject.Level = () => director.levelIDstr;
        subject.Seed = world.Definition.Seed;

        // The ghost of the level's best run, last of all: it is only drawn, so the level runs as without it.
        if (!options.Playback)
            Replays.GhostRun.Build(scene, mode, scene.Engine.Store.GetInt(mode.LevelKey), rig.Controller, subject.Clock, hud.Object);

        if (options.Autoplay && !options.Playback)
        {
            var pilot = managerObj.Add(new Autopilot.Autopilot
            {
                Bus = rig.Root,
                World = world,
                CompletePanel = ui.Complete,
                NextButton = ui.Next,
                QuitAfterLastLevel = options.Headless,
            });
            pilot.LevelIndexSource = () => director.levelIDstr;
            pilot.CompletionLine = () => recorder.CompletionLine;
            pilot.Traffic = traffic;
            pilot.Configure(rig.Controller.Spec.Wheelbase, rig.Controller.MaxSteerAngle);
            // The autopilot drives instead of the player.
            rig.Driver.Enabled = false;
            pilot.Drive = rig.Controller.SetInput;
        }
    }

    /// <summary>Height of the route line over the walkable ground it is planned on.</summary>
    public const float RouteLineLift = 0.12f;

    private static float Yaw(Vector3 dir) => MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;

    private static SceneObject BoardingWalker(Scene scene, SceneObject group, string name, Vector3 at, float yaw, int seed, SceneObject[] doors, SceneObject seat)
    {
        var w = WalkerFactory.Create(scene, name, at, yaw, seed, group);
        w.Add(new CDPBUS { CDP = doors[0], CDP1 = doors[1], CDP2 = doors[2], CDP3 = doors[3], Enabled = false });
        w.Add(new Character { Secposition = seat });
        return w;
    }

    /// <summary>
    /// A standing place in the aisle, where the seated figures of the cabin sit: high enough off
    /// the road that a walker put there is off the walkable ground and stays, low enough that its
    /// head is under the roof of the lowest bus.
    /// </summary>
    private static SceneObject Seat(Scene scene, SceneObject bus, int k)
    {
        var seat = scene.CreateObject($"Seat{k}", bus);
        seat.Transform.LocalPosition = new Vector3(k % 2 == 0 ? 0.3f : -0.3f, 0.9f, -2.5f + k * 1.7f);
        return seat;
    }

    private static SceneObject AlightingWalker(Scene scene, SceneObject dropPoint, string name, Vector3 at, Vector3 destination, RoadPose drop, int seed)
    {
        var dest = scene.CreateObject(name + "Destination", dropPoint);
        dest.Transform.Position = destination;
        var w = WalkerFactory.Create(scene, name, at, Yaw(drop.Right), seed, dropPoint);
        w.Add(new Walktargetforpass { characterDestination = dest, Enabled = false });
        // Steps off inside the live drop point: its own trigger box entering it would start the drop-off again.
        w.GetComponent<BoxCollider>()!.Enabled = false;
        w.SetActive(false);
        return w;
    }

    /// <summary>Passengers seated in the bus after the boarding of level <paramref name="n"/>.</summary>
    private static SceneObject Cabin(Scene scene, SceneObject bus, int n)
    {
        var cabin = scene.CreateObject($"Cabin{n}", bus);
        cabin.SetActive(false);
        var shirts = new[] { "#3C6E9E", "#B54B4B", "#5E8C4A", "#8A5CA8", "#D08B2E" };
        var seats = n is 7 or 15 ? 3 : 2;
        for (var k = 0; k < seats; k++)
        {
            var z = -2.5f + k * 1.7f;
            var x = k % 2 == 0 ? 0.6f : -0.6f;
            Shapes.Add(scene, cabin, "SeatedBody", MeshShape.Capsule, new Vector3(x, 1.55f, z), new Vector3(0.45f, 0.7f, 0.3f), Color.FromHex(shirts[(n + k) % shirts.Length]));
            Shapes.Add(scene, cabin, "SeatedHead", MeshShape.Sphere, new Vector3(x, 2.1f, z), new Vector3(0.24f, 0.26f, 0.24f), Color.FromHex("#E0B08A"));
        }
        return cabin;
    }

    /// <summary>The first level's two lines of keys, as they are bound now.</summary>
    public static string KeyHints(GameEngine engine)
    {
        var keys = engine.Input.Bindings;
        string Key(BusMission.Engine.Input.InputAction a)
        {
            foreach (var b in keys.Of(a))
                if (b.Source == BusMission.Engine.Input.BindingSource.Key) return Input.BindingNames.Of(b);
            return "-";
        }
        return $"{Key(DriveActions.Accelerate)} / {Key(DriveActions.Brake)} drive, brake · {Key(DriveActions.SteerLeft)} / {Key(DriveActions.SteerRight)} steer\n"
            + $"{Key(DriveActions.Camera)} camera · {Key(Input.GameActions.Help)} all the keys";
    }

    /// <param name="PlayButtons">The buttons that play on from a panel (pause, radio, turbo, Next, Retry, Home): hidden while a replay plays.</param>
    public sealed record Screen(SceneObject Complete, UiText CompleteCoins, UiButton Next, RecordCard Record, List<UiButton> PlayButtons);

    /// <summary>
    /// The completion card: taller than the other cards by <see cref="CompleteRise"/>, all of it upwards,
    /// so its buttons stand where a card of the others' height has them.
    /// </summary>
    public static readonly Vector2 CompleteSize = new(760, 560);
    public const float CompleteRise = 80;

    private static Screen DrivingScreen(Scene scene, GameMode mode, PickManager director, LevelManager levelManager, LevelTable table, BusRig bus, DrivingCamera camera, out MissionHud hud)
    {
        var hudRoot = scene.Image(null, "Hud").Stretch().Tint(Color.Clear).Square();

        // Mission clock, top centre in a pill, the objective under it.
        var clockPill = scene.Image(hudRoot.Object, "ClockPill").At(Anchor.TopCenter, new Vector2(0, 16), new Vector2(180, 56)).Tint(Theme.Plate).Rounded(28);
        var clockText = scene.Text(clockPill.Object, "ClockText", "--:--").At(Anchor.Center, Vector2.Zero, new Vector2(170, 50)).Font(34);
        var timee = scene.CreateObject("Timee");
        timee.Add(new Timers { Time = clockText, Secondleft = table.Time.ToList(), Enabled = false });
        director.Timee = timee;
        var objective = scene.Text(hudRoot.Object, "Objective", "Drive to the bus stop").At(Anchor.TopCenter, new Vector2(0, 80), new Vector2(600, 36)).Font(24);
        // The mode and level, left of the clock: "City · Level 3".
        var levelLabel = scene.Text(hudRoot.Object, "LevelLabel", "").At(Anchor.TopCenter, new Vector2(-262, 26), new Vector2(300, 36)).Font(22, TextAlign.Right);

        // Coins, top right with a coin icon.
        var coinPill = scene.Image(hudRoot.Object, "CoinPill").At(Anchor.TopRight, new Vector2(-20, 18), new Vector2(170, 52)).Tint(Theme.Plate).Rounded(26);
        scene.Image(coinPill.Object, "CoinIcon").At(Anchor.MiddleLeft, new Vector2(10, 0), new Vector2(34, 34)).Tint(Theme.Accent).Round().WithIcon("coin");
        var coins = scene.Text(coinPill.Object, "Coins", "0").At(Anchor.MiddleRight, new Vector2(-14, 0), new Vector2(110, 40)).Font(28, TextAlign.Right);

        // Radio skip and turbo, small round buttons near the speed.
        var radio = scene.Button(hudRoot.Object, "RadioButton").At(Anchor.BottomRight, new Vector2(-300, -270), new Vector2(60, 60)).IconButton("music").Font(24);
        radio.Bind(levelManager, nameof(LevelManager.Music));
        radio.FocusableByKeys = false;
        radio.Shortcut = Input.GameActions.RadioSkip;
        var turboObj = scene.CreateObject("Turbo", hudRoot.Object);
        var turboButton = scene.Button(hudRoot.Object, "TurboButton").At(Anchor.BottomRight, new Vector2(-370, -270), new Vector2(60, 60)).IconButton("turbo").Font(24);
        var boost = scene.Text(hudRoot.Object, "BoostText", "").At(Anchor.BottomRight, new Vector2(-360, -334), new Vector2(80, 28)).Font(20);
        var turbo = turboObj.Add(new Turbo { Speedo = boost });
        turboButton.Bind(turbo, nameof(Turbo.Boost));
        turboButton.OnClick(() => bus.Presentation.EffectsSound?.PlayOneShot(scene.Engine.Audio.Clip("turbo")));
        turboButton.FocusableByKeys = false;
        turboButton.Shortcut = Input.GameActions.Turbo;

        // Compass bottom centre: a dial with a dot towards the goal and the distance.
        var dial = scene.Image(hudRoot.Object, "Compass").At(Anchor.BottomCenter, new Vector2(0, -20), new Vector2(110, 110)).Tint(Theme.Plate).Round();
        scene.Image(dial.Object, "CompassBus").At(Anchor.Center, Vector2.Zero, new Vector2(12, 22)).Tint(Color.White);
        var dot = scene.Image(dial.Object, "CompassGoal").At(Anchor.Center, new Vector2(0, -40), new Vector2(20, 20)).Tint(Theme.Accent).Round();
        var distance = scene.Text(hudRoot.Object, "GoalDistance", "").At(Anchor.BottomCenter, new Vector2(120, -64), new Vector2(160, 28)).Font(20);

        // The turn arrow under the objective; the wrong-way note over the road; on a first level
        // the strip of keys under the arrow.
        var turnPlate = scene.Image(hudRoot.Object, "TurnArrow").At(Anchor.TopCenter, new Vector2(0, 122), new Vector2(200, 76)).Tint(Theme.Plate).Rounded(20);
        var turnSketch = scene.CreateObject("TurnArrowDrawing", turnPlate.Object).AddComponent<UiSketch>().At(Anchor.MiddleLeft, new Vector2(12, 0), new Vector2(64, 64));
        var turnDistance = scene.Text(turnPlate.Object, "TurnDistance", "").At(Anchor.MiddleRight, new Vector2(-12, 0), new Vector2(108, 44)).Font(30, TextAlign.Center);
        turnPlate.Object.SetActive(false);
        var wrongWay = scene.Image(hudRoot.Object, "WrongWay").At(Anchor.Center, new Vector2(0, -40), new Vector2(400, 60)).Tint(Theme.Red.WithAlpha(220)).Rounded(30);
        scene.Text(wrongWay.Object, "WrongWayText", RouteGuidance.WrongWayText).At(Anchor.Center, Vector2.Zero, new Vector2(380, 50)).Font(30);
        wrongWay.Object.SetActive(false);
        var hints = scene.Image(hudRoot.Object, "KeyHints").At(Anchor.TopCenter, new Vector2(0, 206), new Vector2(460, 62)).Tint(Theme.Plate).Rounded(16);
        var hintText = scene.Text(hints.Object, "KeyHintsText", "").At(Anchor.Center, Vector2.Zero, new Vector2(440, 56)).Font(20);
        hints.Object.SetActive(false);

        // Pause and camera switch, top left under the banner the director shows there.
        var pauseButton = scene.Button(hudRoot.Object, "PauseButton").At(Anchor.TopLeft, new Vector2(24, DrivingControls.TopRowY), Theme.HudRoundButton).IconButton("pause").Font(24);
        pauseButton.Bind(director, nameof(PickManager.Pause));
        pauseButton.FocusableByKeys = false;

        // Pause panel.
        var (pause, pauseCard) = Widgets.Card(scene, "PausePanel", "Paused", new Vector2(640, 440));
        scene.Image(pauseCard.Object, "PauseCoinIcon").At(Anchor.TopCenter, new Vector2(-30, 84), new Vector2(32, 32)).Tint(Theme.Accent).Round().WithIcon("coin");
        var pauseCoins = scene.Text(pauseCard.Object, "PauseCoins", "0").At(Anchor.TopCenter, new Vector2(40, 84), new Vector2(100, 32)).Font(26, TextAlign.Left).Tint(Theme.Ink).Plain();
        scene.Text(pauseCard.Object, "ControlsTitle", "Controls").At(Anchor.Center, new Vector2(0, -60), new Vector2(400, 30)).Font(Theme.SmallFont).Tint(Theme.Ink).Plain();
        // In the order of the package's control modes, so the one in use can be marked.
        var controls = new[] { ("Wheel", nameof(PickManager.ControlsSterring)), ("Buttons", nameof(PickManager.ControlsButtons)), ("Tilt", nameof(PickManager.Controlstilt)) };
        var schemes = new UiButton[controls.Length];
        for (var i = 0; i < controls.Length; i++)
            schemes[i] = scene.Button(pauseCard.Object, "Controls" + controls[i].Item1, controls[i].Item1).At(Anchor.Center, new Vector2(-170 + 170 * i, -12), new Vector2(150, 48))
                .Look(Theme.Steel).Font(Theme.SmallFont)
                .Bind(director, controls[i].Item2);
        var inUse = scene.Text(pauseCard.Object, "ControlsInUse", "in use").At(Anchor.Center, new Vector2(-170, 22), new Vector2(150, 20)).Font(18).Tint(Theme.DeepGreen).Plain();
        var settings = SettingsPanel.Build(scene);
        settings.ReturnTo = pause;
        scene.Button(pauseCard.Object, "SettingsButton", "Settings").At(Anchor.Center, new Vector2(0, 56), new Vector2(220, 48)).Look(Theme.Grey).Font(Theme.SmallFont)
            .Bind(settings, nameof(SettingsPanel.Open));
        var pauseRow = Widgets.ButtonRow(scene, pauseCard, ("Home", "Home", Theme.Grey), ("Retry", "Retry", Theme.Steel), ("Resume", "Resume", Theme.Accent));
        pauseRow[0].Bind(director, nameof(PickManager.Home));
        pauseRow[1].Bind(director, nameof(PickManager.Retry));
        pauseRow[2].Bind(director, nameof(PickManager.Resume));

        // Time-up panel.
        var (timeUp, timeUpCard) = Widgets.Card(scene, "TimeUpPanel", "Time's up!", new Vector2(560, 300));
        scene.Text(timeUpCard.Object, "TimeUpLine", "The passengers missed their stop.").At(Anchor.Center, new Vector2(0, -20), new Vector2(480, 32)).Font(24).Tint(Theme.Ink).Plain();
        var timeUpRow = Widgets.ButtonRow(scene, timeUpCard, ("Home", "Home", Theme.Grey), ("Retry", "Retry", Theme.Accent));
        timeUpRow[0].Bind(director, nameof(PickManager.Home));
        timeUpRow[1].Bind(director, nameof(PickManager.Retry));

        // Completion panel, shared by the drop points.
        var (complete, completeCard) = Widgets.Card(scene, "CompletePanel", "Mission complete!", CompleteSize);
        completeCard.Offset = new Vector2(0, -CompleteRise / 2);
        // From the card's centre, which stands CompleteRise / 2 above the screen's.
        var down = CompleteRise / 2;
        var completeLevel = scene.Text(completeCard.Object, "CompleteLevel", "").At(Anchor.Center, new Vector2(0, -188), new Vector2(480, 28)).Font(Theme.SmallFont).Tint(Theme.Slate).Plain();
        // The driving record: its stars, the drive's figures, what cost the most, the level's best.
        var record = RecordCard.Build(scene, completeCard, starsY: -146, figuresY: -104, rowHeight: 27, width: CompleteSize.X);
        // "Coins (o) 1234": the balance with its caption, so the bare number reads as what it is.
        scene.Text(completeCard.Object, "CompleteCoinsCaption", "Coins").At(Anchor.Center, new Vector2(-120, 40 + down), new Vector2(120, 44)).Font(26, TextAlign.Right).Tint(Theme.Ink).Plain();
        scene.Image(completeCard.Object, "CompleteCoinIcon").At(Anchor.Center, new Vector2(-34, 40 + down), new Vector2(40, 40)).Tint(Theme.Accent).Round().WithIcon("coin");
        var rs = scene.Text(completeCard.Object, "RS", "0").At(Anchor.Center, new Vector2(76, 40 + down), new Vector2(160, 44)).Font(36, TextAlign.Left).Tint(Theme.Ink).Plain();
        var reward = scene.Text(completeCard.Object, "Reward", "").At(Anchor.Center, new Vector2(0, 86 + down), new Vector2(480, 30)).Font(Theme.SmallFont).Tint(Theme.DeepGreen).Plain();
        var completeRow = Widgets.ButtonRow(scene, completeCard, ("Home", "Home", Theme.Grey), ("Retry", "Retry", Theme.Steel), ("Next", "Next", Theme.Accent));
        completeRow[1].Bind(director, nameof(PickManager.Retry));
        completeRow[2].Bind(director, nameof(PickManager.Next));
        // Watch the run just driven, beside its stars: Home, Retry and Next stay where they are.
        var watch = completeCard.Object.Add(new Replays.ReplayWatch());
        var watchButton = scene.Button(completeCard.Object, "WatchButton", "Watch").At(Anchor.Center, new Vector2(270, -146), new Vector2(132, 48))
            .Look(Theme.Steel).Font(Theme.SmallFont).WithIcon("play").Bind(watch, nameof(Replays.ReplayWatch.WatchRun));
        watchButton.FocusableByKeys = false;
        watchButton.Shortcut = Replays.ReplayActions.Watch;

        // Home from the completion card asks first: the reward is paid on Next only.
        var (leave, leaveCard) = Widgets.Card(scene, "LeaveQuestion", "Leave?", new Vector2(600, 280), layer: 60);
        var leaveLine = scene.Text(leaveCard.Object, "LeaveLine", "").At(Anchor.Center, new Vector2(0, -20), new Vector2(540, 36)).Font(26).Tint(Theme.Ink).Plain();
        var leaveRow = Widgets.ButtonRow(scene, leaveCard, ("LeaveNo", "No", Theme.Accent), ("LeaveYes", "Yes", Theme.Grey));
        leaveRow[0].Shortcut = UiActions.Cancel;
        leaveRow[1].Bind(director, nameof(PickManager.Home));

        director.Panels = new List<SceneObject> { pause, timeUp };
        director.Totle = new List<UiText> { coins, pauseCoins };

        // The fade overlay, over the world and under the panels.
        var fadeImg = scene.Image(null, "fade").Stretch().Tint(Color.Clear).Square().Layer(40);
        fadeImg.Object.Add(new Animator { Enabled = false });
        fadeImg.Object.AddComponent<FadeOverlay>();
        director.fade = fadeImg.Object;

        // The route line: wide enough to read on a long straight from the chase camera, drawn
        // through a lifted object so it clears the road markings and the glowing stop boxes.
        var gps = scene.CreateObject("RouteLine");
        gps.Transform.Position = new Vector3(0, RouteLineLift, 0);
        var line = gps.Add(new LineRenderer { Width = 1.8f, Color = Theme.Accent, UseWorldSpace = false });
        gps.Add(new GpsHandler { lineRenderer = line });

        hud = hudRoot.Object.Add(new MissionHud
        {
            Director = director,
            Bus = bus.Root,
            Objective = objective,
            CompassDot = dot,
            Compass = dial.Object,
            Distance = distance,
            Reward = reward,
            LevelLabel = levelLabel,
            CompleteLevel = completeLevel,
            ModeTitle = mode.Title,
            PausePanel = pause,
            TimeUpPanel = timeUp,
            CompletePanel = complete,
            CompleteNext = completeRow[2],
            DriveCamera = camera,
            Settings = settings,
            LeaveQuestion = leave,
            LeaveLine = leaveLine,
            LeaveStay = leaveRow[0],
            Schemes = schemes,
            SchemeInUse = inUse,
        });
        hudRoot.Object.Add(new RouteGuidance
        {
            Bus = bus.Root,
            Director = director,
            TurnPlate = turnPlate,
            TurnSketch = turnSketch,
            TurnDistance = turnDistance,
            WrongWayNote = wrongWay.Object,
            Hints = hints,
            HintText = hintText,
            HintLine = () => KeyHints(scene.Engine),
        });
        completeRow[0].Bind(hud, nameof(MissionHud.AskHome));
        leaveRow[0].Bind(hud, nameof(MissionHud.Stay));
        var playButtons = new List<UiButton> { pauseButton, radio, turboButton };
        playButtons.AddRange(completeRow);
        playButtons.Add(watchButton);
        playButtons.AddRange(timeUpRow);
        return new Screen(complete, rs, completeRow[2], record, playButtons);
    }
}
