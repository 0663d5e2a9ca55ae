using System.Globalization;
using BusMission.Engine;

namespace BusMission.Game.Replays;

/// <summary>
/// <c>--replay FILE</c>: plays a replay file headless and prints its record as the one line a
/// level run prints. A file that cannot be read, or one this build cannot play, is one line and
/// exit 2; a replay that goes another way than it was recorded is said on a second line, exit 1.
/// </summary>
public static class ReplayCommand
{
    public const int Played = 0, WentAstray = 1, CannotPlay = 2;

    /// <param name="note">Where the reading's own notices go (the log file): the one line of <paramref name="fail"/> says what matters.</param>
    public static int Run(string path, GameOptions options, DebugLog log, Action<string> print, Action<string> fail, Action<string>? note = null, GameModes? modes = null)
    {
        modes ??= GameModes.Shipped;
        var read = ReplayLibrary.Standalone(null, note, modes).ReadFile(path);
        if (read.Unplayable is { } why)
        {
            fail(why);
            return CannotPlay;
        }
        var replay = read.Replay!;
        var session = ReplaySession.Start(replay, options with { Headless = true }, log, modes, out var cannot);
        if (session is null)
        {
            fail(cannot ?? "This replay cannot be played.");
            return CannotPlay;
        }
        session.PlayToEnd();
        var subject = RunSubject.Of(session.Engine);
        var inv = CultureInfo.InvariantCulture;
        var line = subject.Record?.CompletionLine
            ?? $"level {replay.Level.ToString(inv)} not finished: the replay ends {session.Engine.Time.SceneTime.ToString("0.0", inv)} s in";
        print(line);
        if (session.Player.Problem is { } problem)
        {
            fail($"the replay could not be played to its end: {problem}");
            return WentAstray;
        }
        if (session.Player.WentAstray is { } astray || (replay.Line is not null && line != replay.Line))
        {
            var frame = session.Player.WentAstray?.Frame ?? session.Frame;
            fail($"the replay went another way than it was recorded (from frame {frame.ToString(inv)}); recorded: {replay.Line ?? "not finished"}");
            return WentAstray;
        }
        return log.Exceptions.Count == 0 ? Played : WentAstray;
    }
}
