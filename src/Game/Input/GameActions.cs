using BusMission.Engine.Input;

namespace BusMission.Game.Input;

/// <summary>The game's own actions, beside the UI's (menus) and the bus's (driving).</summary>
public static class GameActions
{
    /// <summary>Pauses a level; on the pause card it resumes.</summary>
    public static readonly InputAction Pause = new("Pause", Key.Escape, Key.P, PadButton.Start);

    /// <summary>Shows and hides the controls card, in every scene.</summary>
    public static readonly InputAction Help = new("Help", Key.F1);

    /// <summary>Free drive: from the bus's camera to the plane's and back.</summary>
    public static readonly InputAction PlaneView = new("PlaneView", Key.V);

    public static readonly IReadOnlyList<InputAction> All = new[] { Pause, Help, PlaneView };
}
