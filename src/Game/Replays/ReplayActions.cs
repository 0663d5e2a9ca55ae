using BusMission.Engine.Input;

namespace BusMission.Game.Replays;

/// <summary>
/// The keys of the replay viewer (and the completion card's Watch): read only while a replay shows,
/// so they may share keys with driving. The help card lists them under "Watching a replay"; the free
/// camera flies with the driving keys (W/S, A/D, Q/E) and looks round with a drag.
/// </summary>
public static class ReplayActions
{
    /// <summary>Watch the run just finished, from the completion card.</summary>
    public static readonly InputAction Watch = new("Watch", Key.V) { Label = "Watch the run" };

    public static readonly InputAction PlayPause = new("ReplayPause", Key.Space, PadButton.South) { Label = "Pause, play" };
    public static readonly InputAction Slower = new("ReplaySlower", Key.Minus, Key.KeypadSubtract, PadButton.LeftBumper) { Label = "Slower" };
    public static readonly InputAction Faster = new("ReplayFaster", Key.Equal, Key.KeypadAdd, PadButton.RightBumper) { Label = "Faster" };
    public static readonly InputAction ToStop = new("ReplayToStop", Key.Comma, PadButton.DpadLeft) { Label = "To the stop" };
    public static readonly InputAction ToDropOff = new("ReplayToDropOff", Key.Period, PadButton.DpadRight) { Label = "To the drop-off" };
    public static readonly InputAction Chase = new("ReplayChase", Key.Digit1) { Label = "Chase view" };
    public static readonly InputAction Orbit = new("ReplayOrbit", Key.Digit2) { Label = "Orbit view" };
    public static readonly InputAction Top = new("ReplayTop", Key.Digit3) { Label = "Top view" };
    public static readonly InputAction Free = new("ReplayFree", Key.Digit4, PadButton.North) { Label = "Free camera" };

    public static readonly IReadOnlyList<InputAction> All = new[] { Watch, PlayPause, Slower, Faster, ToStop, ToDropOff, Chase, Orbit, Top, Free };
}
