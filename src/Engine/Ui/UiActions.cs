using BusMission.Engine.Input;

namespace BusMission.Engine.Ui;

/// <summary>The UI's own actions: moving the keyboard focus, pressing the focused button, going back.</summary>
public static class UiActions
{
    public static readonly InputAction Up = new("UiUp", Key.Up, PadButton.DpadUp) { Label = "Menu: up" };
    public static readonly InputAction Down = new("UiDown", Key.Down, PadButton.DpadDown) { Label = "Menu: down" };
    public static readonly InputAction Left = new("UiLeft", Key.Left, PadButton.DpadLeft) { Label = "Menu: left" };
    public static readonly InputAction Right = new("UiRight", Key.Right, PadButton.DpadRight) { Label = "Menu: right" };

    /// <summary>Presses the focused button.</summary>
    public static readonly InputAction Submit = new("UiSubmit", Key.Enter, PadButton.South) { Label = "Menu: press" };

    /// <summary>Back: presses a visible back button, closes a card.</summary>
    public static readonly InputAction Cancel = new("UiCancel", Key.Escape, PadButton.East) { Label = "Back, close a card" };

    public static readonly IReadOnlyList<InputAction> All = new[] { Up, Down, Left, Right, Submit, Cancel };
}
