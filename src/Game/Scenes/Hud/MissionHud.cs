using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Physics;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;
using BusMission.Game.Progress;
using BusMission.Game.Scenes.World;

namespace BusMission.Game.Scenes.Hud;

/// <summary>
/// The driving screen's live parts: the objective line, the compass to the goal, the speed, the
/// reward on the completion card; Esc and a lost window focus pause through the mission director;
/// arrow keys steer while driving and move the focus only while a panel shows.
/// </summary>
public sealed class MissionHud : Component
{
    public PickManager? Director;
    public SceneObject? Bus;
    public UiText? Objective;
    public UiImage? CompassDot;
    public UiText? Distance;
    public UiText? Reward;
    public SceneObject? PausePanel;
    public SceneObject? TimeUpPanel;
    public SceneObject? CompletePanel;
    public BusMission.Vehicles.Cameras.DrivingCamera? DriveCamera;

    /// <summary>The settings card opened from the pause card; while it shows, Esc is its own.</summary>
    public Overlays.SettingsPanel? Settings;
    private bool _settingsWasOpen;
    public float CompassRadius = 40f;

    /// <summary>Off for autopilot runs, which must not stop when another window takes the focus.</summary>
    public bool PauseOnFocusLoss = true;
    private bool _wasFocused = true;

    public void SwitchCamera() => DriveCamera?.Toggle();

    protected override void OnFrame()
    {
        var paused = PausePanel is { ActiveSelf: true };
        // The card may have closed on this very Esc earlier in the frame: that press was its.
        var settings = Settings is { IsAlive: true, IsOpen: true } || _settingsWasOpen;
        _settingsWasOpen = Settings is { IsAlive: true, IsOpen: true };
        var panel = paused || settings || TimeUpPanel is { ActiveSelf: true } || CompletePanel is { ActiveSelf: true };
        Engine.Ui.UseKeyboardFocus = panel;
        if (Director is not null && !settings)
        {
            if (Engine.Input.WasPressed(Key.Escape) || Engine.Input.WasPressed(Key.P))
            {
                if (paused) Director.Resume();
                else if (!panel) Director.Pause();
            }
            var focused = FocusProbe.IsFocused(Engine);
            if (_wasFocused && !focused && !panel && PauseOnFocusLoss) Director.Pause();
            _wasFocused = focused;
        }

        if (Bus is null || !Bus.IsAlive) return;
        var pos = Bus.Transform.Position;
        SceneObject? goal = null;
        foreach (var o in Engine.Scenes.FindAllWithTag("Target"))
            if (o.GetComponent<RoadGoal>() is not null) { goal = o; break; }
        var frozen = Bus.GetComponent<RigidBody>() is { IsKinematic: true };
        if (Objective is not null)
        {
            Objective.Text = CompletePanel is { ActiveSelf: true } ? "Mission complete!"
                : goal?.GetComponent<RoadGoal>() is { StopInside: true } && !frozen ? "Drive to the drop-off"
                : goal?.GetComponent<RoadGoal>() is { StopInside: true } ? "Passengers leaving…"
                : frozen ? "Passengers boarding…"
                : goal is not null ? "Drive to the bus stop" : "";
        }
        if (CompassDot is not null && Distance is not null)
        {
            CompassDot.Enabled = goal is not null;
            if (goal is not null)
            {
                var to = goal.Transform.Position - pos;
                var f = Bus.Transform.Forward;
                var r = Bus.Transform.Right;
                var a = MathF.Atan2(Vector3.Dot(to, r), Vector3.Dot(to, f));
                CompassDot.Offset = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * CompassRadius;
                var d = new Vector2(to.X, to.Z).Length();
                Distance.Text = d >= 1000 ? $"{d / 1000:0.0} km" : $"{d:0} m";
            }
            else Distance.Text = "";
        }
        if (Reward is not null && Director is not null)
        {
            var level = Director.levelIDstr;
            Reward.Text = level >= GameMode.LastLevel ? "Last level — well driven!" : $"Reward on Next: +{GameMode.RewardFor(level + 1)}";
        }
    }
}
