using BusMission.Engine.Input;

namespace BusMission.Game.Input;

/// <summary>The game's own actions, beside the UI's (menus) and the bus's (driving).</summary>
public static class GameActions
{
    /// <summary>Pauses a level; on the pause card it resumes. P is the key a player rebinds: Esc always pauses.</summary>
    public static readonly InputAction Pause = new("Pause", Key.P, Key.Escape, PadButton.Start) { Label = "Pause, resume" };

    /// <summary>Shows and hides the controls card, in every scene.</summary>
    public static readonly InputAction Help = new("Help", Key.F1) { Label = "This list of keys" };

    /// <summary>Free drive: the bus's camera, the plane's, the plane from behind.</summary>
    public static readonly InputAction PlaneView = new("PlaneView", Key.V) { Label = "Plane views" };

    /// <summary>The minimap on and off; the whole map while the full-map key is held.</summary>
    public static readonly InputAction Map = new("Map", Key.M, PadButton.Back) { Label = "Minimap on, off" };
    public static readonly InputAction FullMap = new("FullMap", Key.Tab) { Label = "Whole map (held)" };

    /// <summary>The driving screen's turbo and radio buttons from the keyboard.</summary>
    public static readonly InputAction Turbo = new("Turbo", Key.T) { Label = "Turbo" };
    public static readonly InputAction RadioSkip = new("RadioSkip", Key.R) { Label = "Radio: next tune" };

    /// <summary>Full screen and back (Alt+Enter too, read by the window).</summary>
    public static readonly InputAction FullScreen = new("FullScreen", Key.F11) { Label = "Full screen" };

    /// <summary>A picture of the window into the data folder.</summary>
    public static readonly InputAction Screenshot = new("Screenshot", Key.F12);

    /// <summary>The settings card's pages.</summary>
    public static readonly InputAction PreviousPage = new("PreviousPage", Key.PageUp, PadButton.LeftBumper) { Label = "Settings: page back" };
    public static readonly InputAction NextPage = new("NextPage", Key.PageDown, PadButton.RightBumper) { Label = "Settings: page on" };

    public static readonly IReadOnlyList<InputAction> All = new[] { Pause, Help, PlaneView, Map, FullMap, Turbo, RadioSkip, FullScreen, Screenshot, PreviousPage, NextPage };
}
