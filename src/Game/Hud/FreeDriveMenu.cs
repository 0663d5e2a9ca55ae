using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Input;
using BusMission.Game.Mission;
using BusMission.Game.Overlays;
using BusMission.Game.World;

namespace BusMission.Game.Hud;

/// <summary>The free-drive scene's own menu: Esc (or P) pauses and resumes, V switches to the plane's camera and back.</summary>
public sealed class FreeDriveMenu : Component
{
    public SceneObject? PausePanel;
    public Camera? DriveCamera;
    public Camera? PlaneCamera;

    /// <summary>The settings card opened from the menu card.</summary>
    public Overlays.SettingsPanel? Settings;
    private bool _wasFocused = true;

    protected override void OnStart()
    {
        Engine.Time.TimeScale = 1;
        Engine.Ui.Base.KeyboardFocus = false;
    }

    protected override void OnFrame()
    {
        var layer = Engine.Ui.Base;
        if (layer.Take(GameActions.Pause)) Pause();
        else if (PausePanel is { ActiveSelf: true } && ModalLayer.Of(PausePanel) is var card
            && (card.Take(GameActions.Pause) || card.Take(UiActions.Cancel))) Resume();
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

    /// <summary>Between the bus's camera and the one that rides with the plane.</summary>
    public void SwitchCamera()
    {
        if (DriveCamera is null || PlaneCamera is null) return;
        var toPlane = DriveCamera.Depth >= PlaneCamera.Depth;
        DriveCamera.Depth = toPlane ? 0 : 10;
        PlaneCamera.Depth = toPlane ? 10 : 0;
    }
}
