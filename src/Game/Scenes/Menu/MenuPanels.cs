using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;

namespace BusMission.Game.Scenes.Menu;

/// <summary>
/// Which menu screen shows, the quit question, and the keys around them: a screen that opens
/// while the player uses keys or a gamepad gets its first button focused; gamepad B presses the
/// visible back button; Esc or B on the main screen asks whether to quit.
/// </summary>
public sealed class MenuPanels : Component
{
    public List<SceneObject> Screens = new();
    /// <summary>Per screen, the buttons to focus when it opens: the first of them that can be pressed.</summary>
    public List<UiButton[]> FirstButtons = new();
    public SceneObject? Main;
    public SceneObject? Hud;
    public SceneObject? QuitDialog;
    public UiButton? QuitFirst;

    /// <summary>Cards over the menu that take Esc themselves while they show (settings, the controls card).</summary>
    public List<Func<bool>> Covers = new();

    private SceneObject? _last;
    private bool _usingKeys;
    private bool _coveredLastFrame;
    private readonly List<SceneObject> _hiddenForQuit = new();

    /// <summary>The screen on show (null while the quit question covers everything).</summary>
    public SceneObject? Current
    {
        get
        {
            foreach (var s in Screens) if (s.ActiveSelf) return s;
            return null;
        }
    }

    public void Show(SceneObject screen)
    {
        foreach (var s in Screens) s.SetActive(s == screen);
    }

    public void OpenQuit()
    {
        if (QuitDialog is null || QuitDialog.ActiveSelf) return;
        _hiddenForQuit.Clear();
        foreach (var s in Screens)
            if (s.ActiveSelf) { _hiddenForQuit.Add(s); s.SetActive(false); }
        if (Hud is not null && Hud.ActiveSelf) { _hiddenForQuit.Add(Hud); Hud.SetActive(false); }
        QuitDialog.SetActive(true);
        if (_usingKeys) Engine.Ui.Focus(QuitFirst);
    }

    public void CloseQuit()
    {
        if (QuitDialog is null || !QuitDialog.ActiveSelf) return;
        QuitDialog.SetActive(false);
        foreach (var s in _hiddenForQuit) s.SetActive(true);
        _hiddenForQuit.Clear();
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.PointerPressed) _usingKeys = false;
        if (AnyMenuKey(input)) _usingKeys = true;

        var now = Current;
        if (Engine.Ui.InputBlocked?.Invoke() == true)
        {
            // A full-screen advert takes the keys while it shows.
            _last = now;
            return;
        }
        var covered = Covered();
        var padBack = input.WasPressed(PadButton.East);
        if (!covered && !_coveredLastFrame && (padBack || input.WasPressed(Key.Escape)))
        {
            // Esc on a visible back button was handled by the UI already; B is not a UI key.
            var back = VisibleBackButton();
            if (back is not null) { if (padBack) back.Click(); }
            else if (now is not null && now == _last && now == Main) OpenQuit();
            now = Current;
        }

        if (now is not null && now != _last && _usingKeys)
        {
            var i = Screens.IndexOf(now);
            if (i >= 0 && i < FirstButtons.Count)
                foreach (var b in FirstButtons[i])
                    if (b.IsVisible && b.Interactable) { Engine.Ui.Focus(b); break; }
        }
        _last = now;
        _coveredLastFrame = covered || Covered();
    }

    private bool Covered()
    {
        foreach (var c in Covers) if (c()) return true;
        return false;
    }

    private UiButton? VisibleBackButton()
    {
        UiButton? found = null;
        foreach (var b in Engine.Ui.VisibleButtons())
            if (b.Shortcut == Key.Escape) found = b;
        return found;
    }

    private static bool AnyMenuKey(InputState input) =>
        input.WasPressed(Key.Up) || input.WasPressed(Key.Down) || input.WasPressed(Key.Left) || input.WasPressed(Key.Right)
        || input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape)
        || input.WasPressed(PadButton.DpadUp) || input.WasPressed(PadButton.DpadDown) || input.WasPressed(PadButton.DpadLeft)
        || input.WasPressed(PadButton.DpadRight) || input.WasPressed(PadButton.South) || input.WasPressed(PadButton.East);
}
