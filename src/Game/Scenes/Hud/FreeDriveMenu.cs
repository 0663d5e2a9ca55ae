using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Scenes.Hud;

/// <summary>The free-drive scene's own menu: Esc pauses and resumes, V switches to the plane's camera and back.</summary>
public sealed class FreeDriveMenu : Component
{
    public SceneObject? PausePanel;
    public Camera? DriveCamera;
    public Camera? PlaneCamera;

    /// <summary>The settings card opened from the menu card; while it shows, Esc is its own.</summary>
    public Overlays.SettingsPanel? Settings;
    private bool _wasFocused = true;
    private bool _settingsWasOpen;

    protected override void OnStart()
    {
        Engine.Time.TimeScale = 1;
        Engine.Ui.UseKeyboardFocus = false;
    }

    protected override void OnFrame()
    {
        // The card may have closed on this very Esc earlier in the frame: that press was its.
        var settings = Settings is { IsAlive: true, IsOpen: true } || _settingsWasOpen;
        _settingsWasOpen = Settings is { IsAlive: true, IsOpen: true };
        if (settings)
        {
            _wasFocused = FocusProbe.IsFocused(Engine);
            return;
        }
        if (Engine.Input.WasPressed(Key.Escape))
        {
            if (PausePanel is { ActiveSelf: true }) Resume();
            else Pause();
        }
        if (Engine.Input.WasPressed(Key.V) && PausePanel is not { ActiveSelf: true }) SwitchCamera();
        var focused = FocusProbe.IsFocused(Engine);
        if (_wasFocused && !focused && PausePanel is not { ActiveSelf: true }) Pause();
        _wasFocused = focused;
    }

    public void Pause()
    {
        Engine.Time.TimeScale = 0;
        PausePanel?.SetActive(true);
        Engine.Ui.UseKeyboardFocus = true;
    }

    public void Resume()
    {
        PausePanel?.SetActive(false);
        Engine.Time.TimeScale = 1;
        Engine.Ui.UseKeyboardFocus = false;
    }

    public void Menu()
    {
        Engine.Time.TimeScale = 1;
        Engine.Ui.UseKeyboardFocus = true;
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
