using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;

namespace BusMission.Game.Frontend.Menu;

/// <summary>
/// Which menu screen shows, the quit question, and the keys around them: a screen that opens
/// while the player uses keys or a gamepad gets its first button focused; Esc or B on the main
/// screen asks whether to quit (on the other screens their back button takes it, and a card
/// shown over the menu takes its own).
/// </summary>
public sealed class MenuPanels : Component
{
    public List<SceneObject> Screens { get; set; } = new();
    /// <summary>Per screen, the buttons to focus when it opens: the first of them that can be pressed.</summary>
    public List<UiButton[]> FirstButtons { get; set; } = new();
    public SceneObject? Main { get; set; }
    public SceneObject? Hud { get; set; }
    public SceneObject? QuitDialog { get; set; }
    public UiButton? QuitFirst { get; set; }

    private SceneObject? _last;
    private bool _usingKeys;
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
        // What is left of Esc or B once the screen's back button or a card has taken theirs.
        if (now == Main && Engine.Ui.Base.Take(UiActions.Cancel))
        {
            OpenQuit();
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
    }

    private static bool AnyMenuKey(InputState input)
    {
        foreach (var a in UiActions.All)
            if (input.PressedThisFrame(a)) return true;
        return false;
    }
}
