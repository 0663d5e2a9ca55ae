using BusMission.Engine.Input;

namespace BusMission.Game.Replays;

/// <summary>The keys of the replay viewer (and the completion card's Watch): read only while a replay shows.</summary>
public static class ReplayActions
{
    /// <summary>Watch the run just finished, from the completion card.</summary>
    public static readonly InputAction Watch = new("Watch", Key.V) { Label = "Watch the run (completion card)" };

    public static readonly InputAction PlayPause = new("ReplayPause", Key.Space, PadButton.South) { Label = "Replay: pause, play" };
    public static readonly InputAction Slower = new("ReplaySlower", Key.Minus, Key.KeypadSubtract, PadButton.LeftBumper) { Label = "Replay: slower" };
    public static readonly InputAction Faster = new("ReplayFaster", Key.Equal, Key.KeypadAdd, PadButton.RightBumper) { Label = "Replay: faster" };
    public static readonly InputAction ToStop = new("ReplayToStop", Key.Comma, PadButton.DpadLeft) { Label = "Replay: to the stop" };
    public static readonly InputAction ToDropOff = new("ReplayToDropOff", Key.Period, PadButton.DpadRight) { Label = "Replay: to the drop-off" };
    public static readonly InputAction Chase = new("ReplayChase", Key.Digit1) { Label = "Replay: chase view" };
    public static readonly InputAction Orbit = new("ReplayOrbit", Key.Digit2) { Label = "Replay: orbit view" };
    public static readonly InputAction Top = new("ReplayTop", Key.Digit3) { Label = "Replay: top view" };
    public static readonly InputAction Free = new("ReplayFree", Key.Digit4, PadButton.North) { Label = "Replay: free camera (WASD, Q/E, drag)" };

    public static readonly IReadOnlyList<InputAction> All = new[] { Watch, PlayPause, Slower, Faster, ToStop, ToDropOff, Chase, Orbit, Top, Free };
}
