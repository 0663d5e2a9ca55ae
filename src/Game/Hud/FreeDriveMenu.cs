using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Input;
using BusMission.Game.Overlays;
using BusMission.Vehicles;

namespace BusMission.Game.Hud;

/// <summary>Which camera free drive draws from: the bus's, the one kept at the plane, or the plane seen from behind.</summary>
public enum FreeDriveView { Bus, PlaneCamera, PlaneBehind }

/// <summary>
/// The free-drive scene's own menu: Esc (or P) pauses and resumes; V (or the plane button) goes
/// from the bus's camera to the camera that rides on the plane, then to the plane seen from
/// behind, then back to the bus. While a plane view is on, the bus's controls are idle and it
/// brakes to a stop.
/// </summary>
public sealed class FreeDriveMenu : Component
{
    public SceneObject? PausePanel { get; set; }
    public Camera? DriveCamera { get; set; }
    public Camera? PlaneCamera { get; set; }
    public Camera? PlaneBehindCamera { get; set; }

    /// <summary>The player bus's driver and controller, and its on-screen controls (hidden in the plane views).</summary>
    public Vehicles.PlayerDriver? Driver { get; set; }
    public Vehicles.BusController? Bus { get; set; }
    public SceneObject? Controls { get; set; }

    public FreeDriveView View { get; private set; }

    /// <summary>The settings card opened from the menu card.</summary>
    public Overlays.SettingsPanel? Settings { get; set; }
    private bool _wasFocused = true;

    protected override void OnStart()
    {
        Engine.Time.TimeScale = 1;
        Engine.Ui.Base.KeyboardFocus = false;
    }

    protected override void OnFrame()
    {
        var layer = Engine.Ui.Base;
        if (layer.Take(GameActions.Pause))
        {
            Engine.Audio.PlayUiClick();
            Pause();
        }
        else if (PausePanel is { ActiveSelf: true } && ModalLayer.Of(PausePanel) is var card && MissionHud.ResumeKey(card)) Resume();
        if (layer.Pressed(GameActions.PlaneView)) SwitchCamera();
        var focused = FocusProbe.IsFocused(Engine);
        if (_wasFocused && !focused && PausePanel is not { ActiveSelf: true } && Settings is not { IsAlive: true, IsOpen: true }
            && Engine.Scenes.FindFirst<HelpOverlay>() is not { IsShowing: true }) Pause();
        _wasFocused = focused;
    }

    public void Pause()
    {
        Engine.Time.TimeScale = 0;
        PausePanel?.SetActive(true);
    }

    public void Resume()
    {
        PausePanel?.SetActive(false);
        Engine.Time.TimeScale = 1;
    }

    public void Menu()
    {
        Engine.Time.TimeScale = 1;
        Engine.Scenes.Load("Menu");
    }

    /// <summary>The next view: bus, the camera on the plane, the plane from behind, the bus again.</summary>
    public void SwitchCamera() => Show((FreeDriveView)(((int)View + 1) % 3));

    public void Show(FreeDriveView view)
    {
        View = view;
        if (DriveCamera is not null) DriveCamera.Depth = view == FreeDriveView.Bus ? 10 : 0;
        if (PlaneCamera is not null) PlaneCamera.Depth = view == FreeDriveView.PlaneCamera ? 10 : 0;
        if (PlaneBehindCamera is not null)
        {
            PlaneBehindCamera.Depth = view == FreeDriveView.PlaneBehind ? 10 : 0;
            PlaneBehindCamera.Enabled = view == FreeDriveView.PlaneBehind;
        }
        var driving = view == FreeDriveView.Bus;
        if (Driver is not null) Driver.Enabled = driving;
        Controls?.SetActive(driving);
    }

    protected override void OnInput()
    {
        // Watching the plane: nobody drives, so the bus pulls up and stands.
        if (View != FreeDriveView.Bus && Bus is { IsAlive: true } bus) bus.SetInput(DriveInput.None with { Brake = 1f });
    }
}
