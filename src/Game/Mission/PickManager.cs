using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Engine.Ui;
using BusMission.Game.Ads;
using BusMission.Game.Progress;
using BusMission.Vehicles;

namespace BusMission.Game.Mission;

/// <summary>
/// The mission director of a gameplay scene: holds what the level works on, sets the level up at
/// start, keeps the driving controls in line with the stored control choice, and carries the
/// arrival, boarding-completion and panel operations.
/// <para>Scene wiring: one per gameplay scene, on an active object. <c>Target</c> is the player bus
/// (a <see cref="Engine.Physics.RigidBody"/> on its root; for the last four arrivals a door
/// animator at child 0/0/0/1). Per-level lists are indexed by level index: <c>StartPoint</c>,
/// <c>position</c> (stop marks), <c>PickPoints</c> (objects with a trigger BoxCollider and a
/// <see cref="Pick"/>), <c>Droppoints</c> (inactive, each with a <see cref="DropPoint"/>),
/// <c>Employ</c>/<c>Employ1</c>/<c>Employ2</c> (walkers: NavAgent, Animator with "walk" and a
/// disabled CDPBUS or Walktargetforpass, agents and animators disabled), <c>Levels</c>,
/// <c>InsideLaguages</c>; <c>Mission</c> has one child per level. <c>Cameras</c>: 0 driving,
/// 1 boarding. <c>Panels</c>: 0 pause, 1 time-up. <c>Totle</c>: two coin texts. <c>Timee</c>
/// carries a disabled <see cref="Timers"/>. <c>fade</c> carries Animator, UiImage and
/// <see cref="FadeOverlay"/>. <c>Door</c> carries an Animator (or is found by the tag "Door").</para>
/// </summary>
public sealed partial class PickManager : Component
{
    // The class-wide "instance" slot lives in the engine's slot registry (see _Instance).
    public string number = "";
    public string scene = "";
    public List<SceneObject> StartPoint = new();
    public List<SceneObject> position = new();
    public List<SceneObject> Panels = new();
    public List<UiText> Totle = new();
    public SceneObject? Timee;
    public List<SceneObject> Levels = new();
    public SceneObject? Mission;
    public SceneObject? Target;
    public int levelIDstr;
    public List<SceneObject> PickPoints = new();
    public List<SceneObject> Droppoints = new();
    public List<SceneObject> Employ = new();
    public List<SceneObject> Employ1 = new();
    public List<SceneObject> Employ2 = new();
    public List<SceneObject> Cameras = new();
    public SceneObject? FairText;
    public List<SceneObject> Lagauges = new();
    public SceneObject? controlpanel;
    public List<SceneObject> InsideLaguages = new();
    public List<SceneObject> InsideLaguages1 = new();
#pragma warning disable CS0169, IDE0051 // part of the director's field layout; no step reads them
    private float secondsCount;
    private int minuteCount;
    private int hourCount;
#pragma warning restore CS0169, IDE0051
    private Scene? m_Scene;
    public SceneObject? fade;
    public AudioSource? BG;
    public SceneObject? Door;

    /// <summary>The stored director while it lives, else the first live one in the loaded scene.</summary>
    public static PickManager? _Instance(GameEngine engine) => InstanceLookup.Find<PickManager>(engine);

    protected override void OnCreate()
    {
        var store = Engine.Store;
        store.SetInt(Keys.Controls, 1);
        foreach (var mode in GameModes.Of(Engine))
            if (!store.HasKey(mode.LevelKey)) store.SetInt(mode.LevelKey, 0);
    }

    protected override void OnStart()
    {
        var store = Engine.Store;
        var log = Log;

        AdsManager._Instance(Engine)?.ShowBannerTopLeft();

        m_Scene = Engine.Scenes.Active;
        scene = m_Scene.Name;

        var modes = GameModes.Of(Engine);
        if (modes.OfScene(scene) is { } played)
        {
            levelIDstr = store.GetInt(played.LevelKey);
            log.Write(levelIDstr);
        }

        ApplyControlChoice();

        if (Door is null || !Door.IsAlive) Door = Engine.Scenes.FindWithTag("Door");

        SceneData.Entry(log, Cameras, 0, nameof(Cameras))?.SetActive(true);

        if (SceneData.Live(log, BG, nameof(BG)) is { } bg) bg.Play();

        var coins = store.GetInt(Keys.Coin).ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < 2; i++)
            if (SceneData.Item(log, Totle, i, nameof(Totle)) is { } text) text.Text = coins;

        // Matched against the level index of every mode, not only the one played.
        foreach (var mode in modes)
            if (levelIDstr == store.GetInt(mode.LevelKey)) PlaceOnStartMark(levelIDstr);

        log.Write(store.GetInt(Keys.Lock));

        if (modes.OfScene(scene) is not null && PickPoints.Count >= 1)
        {
            if (SceneData.Object(log, Mission, nameof(Mission)) is { } groups)
            {
                if (levelIDstr >= 0 && levelIDstr < groups.Transform.ChildCount)
                    groups.Transform.GetChild(levelIDstr).Object.SetActive(true);
                else
                    log.Write($"missing Mission[{levelIDstr}]");
            }
        }

        foreach (var mode in modes)
            if (levelIDstr == store.GetInt(mode.LevelKey)) SceneData.Entry(log, Levels, levelIDstr, nameof(Levels))?.SetActive(true);
    }

    protected override void OnFrame()
    {
        Log.Write(m_Scene?.Name ?? "");
        ApplyControlChoice();
    }

    /// <summary>Store the steering wheel as the control choice; the controls follow next frame.</summary>
    public void ControlsSterring() => Engine.Store.SetInt(Keys.Controls, 0);

    /// <summary>Store the touch buttons as the control choice.</summary>
    public void ControlsButtons() => Engine.Store.SetInt(Keys.Controls, 1);

    /// <summary>Store tilt as the control choice.</summary>
    public void Controlstilt() => Engine.Store.SetInt(Keys.Controls, 2);

    /// <summary>Carry this level index over to the second mode and open it.</summary>
    public void levels()
    {
        var mode = GameMode.Highway;
        Engine.Store.SetInt(mode.LevelKey, levelIDstr);
        Log.Write(Engine.Store.GetInt(mode.LevelKey));
        Engine.Scenes.Load(mode.Scene);
    }

    private void ApplyControlChoice()
    {
        var package = VehiclePackage.Of(Engine);
        switch (Engine.Store.GetInt(Keys.Controls))
        {
            case 0: package.ControlMode = MobileControlMode.SteeringWheel; break;
            case 1: package.ControlMode = MobileControlMode.TouchButtons; break;
            case 2: package.ControlMode = MobileControlMode.Tilt; break;
        }
    }

    private void PlaceOnStartMark(int index)
    {
        var mark = SceneData.Entry(Log, StartPoint, index, nameof(StartPoint));
        var bus = SceneData.Object(Log, Target, nameof(Target));
        if (mark is null || bus is null) return;
        bus.Transform.Position = mark.Transform.Position;
        bus.Transform.Rotation = mark.Transform.Rotation;
    }
}
