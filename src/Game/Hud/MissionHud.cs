using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Ui;
using BusMission.Game.Input;
using BusMission.Game.Mission;
using BusMission.Game.Overlays;
using BusMission.Game.Ui;

namespace BusMission.Game.Hud;

/// <summary>
/// The driving screen's live parts: the objective line, the mode and level ("City · Level 3", on
/// the screen and the completion card), the compass along the route line to its next corner with
/// the way left to the goal, the speed, the reward on the completion card; the pause action (Esc,
/// P) pauses through the mission director (with its advert), a lost window focus holds the game
/// under the pause card without one, and on the pause card Esc, P or B resume; arrow keys steer while driving
/// and move the focus only on a card (the cards are modal layers over the driving screen).
/// </summary>
public sealed class MissionHud : Component
{
    public PickManager? Director { get; set; }
    public SceneObject? Bus { get; set; }
    public UiText? Objective { get; set; }
    public UiImage? CompassDot { get; set; }

    /// <summary>The compass dial, hidden from the cab with its distance.</summary>
    public SceneObject? Compass { get; set; }
    public UiText? Distance { get; set; }
    public UiText? Reward { get; set; }

    /// <summary>"City · Level 3" on the driving screen and on the completion card.</summary>
    public UiText? LevelLabel { get; set; }
    public UiText? CompleteLevel { get; set; }
    public string ModeTitle { get; set; } = "";
    public SceneObject? PausePanel { get; set; }
    public SceneObject? TimeUpPanel { get; set; }
    public SceneObject? CompletePanel { get; set; }

    /// <summary>The completion card's Next: where the focus starts, so Enter goes on to the next level.</summary>
    public UiButton? CompleteNext { get; set; }
    private bool _completeWasUp;
    public BusMission.Vehicles.Cameras.DrivingCamera? DriveCamera { get; set; }

    /// <summary>The settings card opened from the pause card.</summary>
    public Overlays.SettingsPanel? Settings { get; set; }

    /// <summary>The question Home on the completion card asks (its line, its No button).</summary>
    public SceneObject? LeaveQuestion { get; set; }
    public UiText? LeaveLine { get; set; }
    public UiButton? LeaveStay { get; set; }
    public float CompassRadius { get; set; } = 40f;

    /// <summary>Off for autopilot runs, which must not stop when another window takes the focus.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>Off while a replay plays: the pause key and a lost focus are the replay viewer's business.</summary>
    public bool TakesKeys { get; set; } = true;
    private bool _wasFocused = true;

    public void SwitchCamera() => DriveCamera?.Next();

    /// <summary>
    /// Home on the completion card: the reward is paid on Next only, so ask before leaving it
    /// behind. After the last level Next pays nothing, and Home goes at once.
    /// </summary>
    public void AskHome()
    {
        if (Director is null) return;
        var reward = Director.levelIDstr >= GameMode.LastLevel ? 0 : GameMode.RewardFor(Director.levelIDstr + 1);
        if (reward <= 0 || LeaveQuestion is null)
        {
            Director.Home();
            return;
        }
        if (LeaveLine is not null) LeaveLine.Text = $"Leave without your reward (+{reward} coins)?";
        LeaveQuestion.SetActive(true);
        // Enter on the question keeps the reward unless the player moves to Yes.
        Engine.Ui.Focus(LeaveStay);
    }

    /// <summary>The pause card's steering buttons (wheel, buttons, tilt) and the "in use" mark under one of them.</summary>
    public UiButton[] Schemes { get; set; } = Array.Empty<UiButton>();
    public UiText? SchemeInUse { get; set; }

    private HelpOverlay? _help;

    /// <summary>A card is up already; the help card holds the game by itself and gives the time back when it closes.</summary>
    private bool CardShowing()
    {
        _help ??= Engine.Scenes.FindFirst<HelpOverlay>();
        return PausePanel is { ActiveSelf: true } || Settings is { IsAlive: true, IsOpen: true }
            || TimeUpPanel is { ActiveSelf: true } || CompletePanel is { ActiveSelf: true } || _help is { IsShowing: true };
    }

    private void MarkScheme()
    {
        if (PausePanel is not { ActiveSelf: true } || Schemes.Length == 0) return;
        var inUse = (int)BusMission.Vehicles.VehiclePackage.Of(Engine).ControlMode;
        for (var i = 0; i < Schemes.Length; i++) Schemes[i].Look(i == inUse ? Theme.Accent : Theme.Steel);
        if (SchemeInUse is not null && inUse >= 0 && inUse < Schemes.Length) SchemeInUse.Offset = Schemes[inUse].Offset + new Vector2(0, 34);
    }

    /// <summary>
    /// The pause card's own keys: the pause key again, or Esc (which says back wherever it is
    /// pressed); the pause key sounds the same, as it closes the card too.
    /// </summary>
    public static bool ResumeKey(InputLayer card)
    {
        if (card.Take(UiActions.Cancel)) return true;
        if (!card.Take(GameActions.Pause)) return false;
        card.PlayBack();
        return true;
    }

    /// <summary>No: back to the completion card.</summary>
    public void Stay()
    {
        LeaveQuestion?.SetActive(false);
        Engine.Ui.Focus(CompleteNext);
    }

    protected override void OnStart() => Engine.Ui.Base.KeyboardFocus = false;

    protected override void OnFrame()
    {
        var completeUp = CompletePanel is { ActiveInHierarchy: true };
        if (completeUp && !_completeWasUp && TakesKeys) Engine.Ui.Focus(CompleteNext);
        _completeWasUp = completeUp;
        if (Director is not null && TakesKeys)
        {
            if (Engine.Ui.Base.Take(GameActions.Pause))
            {
                Engine.Audio.PlayUiClick();
                Director.Pause();
            }
            else if (PausePanel is { ActiveSelf: true } && ModalLayer.Of(PausePanel) is var card && ResumeKey(card)) Director.Resume();
            var focused = FocusProbe.IsFocused(Engine);
            if (_wasFocused && !focused && PauseOnFocusLoss && !CardShowing()) Director.Hold();
            _wasFocused = focused;
        }

        MarkScheme();
        if (Bus is null || !Bus.IsAlive) return;
        var pos = Bus.Transform.Position;
        var goal = Goal();
        var frozen = Bus.GetComponent<RigidBody>() is { IsKinematic: true };
        if (Objective is not null)
        {
            Objective.Text = CompletePanel is { ActiveSelf: true } ? "Mission complete!"
                : goal?.GetComponent<RoadGoal>() is { StopInside: true } && !frozen ? "Drive to the drop-off"
                : goal?.GetComponent<RoadGoal>() is { StopInside: true } ? "Passengers leaving…"
                : frozen ? "Passengers boarding…"
                : goal is not null ? "Drive to the bus stop" : "";
        }
        if (Director is not null && Director.levelIDstr != _levelShown)
        {
            _levelShown = Director.levelIDstr;
            var line = LevelText(ModeTitle, _levelShown);
            if (LevelLabel is not null) LevelLabel.Text = line;
            if (CompleteLevel is not null) CompleteLevel.Text = line;
        }
        // From the cab the steering wheel stands where the compass is; the turn arrow still shows the way.
        var cab = DriveCamera is { View: BusMission.Vehicles.Cameras.DrivingView.Cab } && DriveCamera.Object.ActiveInHierarchy;
        Compass?.SetActive(!cab);
        Distance?.Object.SetActive(!cab);
        if (CompassDot is not null && Distance is not null)
        {
            CompassDot.Enabled = goal is not null;
            if (goal is not null)
            {
                // Along the route line: to its next corner, not straight across the blocks.
                var (corner, d) = RouteAhead(pos, goal.Transform.Position);
                var to = corner - pos;
                var f = Bus.Transform.Forward;
                var r = Bus.Transform.Right;
                var a = MathF.Atan2(Vector3.Dot(to, r), Vector3.Dot(to, f));
                CompassDot.Offset = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * CompassRadius;
                // A new text only when the figure shown changes (tenths of a km, whole metres).
                var shown = d >= 1000 ? -(int)MathF.Round(d / 100, MidpointRounding.AwayFromZero) : (int)MathF.Round(d, MidpointRounding.AwayFromZero);
                if (shown != _distanceShown || Distance.Text.Length == 0)
                {
                    _distanceShown = shown;
                    Distance.Text = shown >= 0 ? Metres[shown] : Kilometres[-shown];
                }
            }
            else Distance.Text = "";
        }
        if (Reward is not null && Director is not null)
        {
            var level = Director.levelIDstr;
            if (level != _rewardLevel || Reward.Text.Length == 0)
            {
                _rewardLevel = level;
                Reward.Text = level >= GameMode.LastLevel ? "Last level — well driven!" : $"Reward on Next: +{GameMode.RewardFor(level + 1)}";
            }
        }
    }

    /// <summary>"City · Level 3": the mode's title and the level as the level grid numbers it, from 1.</summary>
    public static string LevelText(string mode, int levelIndex) => $"{mode} · Level {levelIndex + 1}";

    /// <summary>Corners nearer the bus than this are behind it or under it: the compass looks past them.</summary>
    public const float CornerReach = 6f;

    /// <summary>Where the compass points, the next corner of the route line, and the way left along it to the goal.</summary>
    public (Vector3 Corner, float Distance) RouteAhead(Vector3 bus, Vector3 goal)
    {
        var points = GpsHandler.instance(Engine)?.Points;
        if (points is null || points.Count == 0) return (goal, Level(goal - bus));
        var next = -1;
        for (var i = 0; i < points.Count; i++)
            if (Level(points[i] - bus) > CornerReach) { next = i; break; }
        if (next < 0) return (goal, Level(goal - bus));
        var d = Level(points[next] - bus);
        for (var i = next + 1; i < points.Count; i++) d += Level(points[i] - points[i - 1]);
        return (points[next], d);
    }

    private static float Level(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private int _levelShown = int.MinValue;
    private int _distanceShown = int.MinValue;
    // The distance changes every few frames: the texts of the values it shows, made once.
    private static readonly NumberText Metres = new(1000, static m => $"{m} m");
    private static readonly NumberText Kilometres = new(1000, static t => $"{t / 10}.{t % 10} km");
    private int _rewardLevel = int.MinValue;
    private SceneObject? _goal;
    private int _goalAt = int.MinValue;
    private readonly List<SceneObject> _targets = new();

    /// <summary>The active goal (tagged "Target", with a road place), looked up again only when the scene changed.</summary>
    private SceneObject? Goal()
    {
        if (_goalAt == Engine.StructureVersion && (_goal is null || _goal.ActiveInHierarchy)) return _goal;
        _goalAt = Engine.StructureVersion;
        _goal = null;
        Engine.Scenes.FindAllWithTag("Target", _targets);
        foreach (var o in _targets)
            if (o.GetComponent<RoadGoal>() is not null) { _goal = o; break; }
        return _goal;
    }
}
