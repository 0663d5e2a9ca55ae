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
    private bool _wasFocused = true;

    protected override void OnStart()
    {
        Engine.Time.TimeScale = 1;
        Engine.Ui.UseKeyboardFocus = false;
    }

    protected override void OnFrame()
    {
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
