using System.Numerics;
using BusMission.Engine;
using BusMission.Game.Records;
using BusMission.Game.Settings;

namespace BusMission.Game.Replays;

/// <summary>
/// A recorded level run: where it began (the mode, the level, the saved keys and settings the
/// scene found, the clock), the tape of what each frame took from outside (<see cref="TapeFrame"/>),
/// the bus's track for a ghost, the moments it reached the stop, the drop-off and the completion
/// card, and what the run came to. Played on the build that recorded it, the tape runs the same
/// level again, car for car.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// The number of what the tape holds and how the simulation reads it: raised whenever a
    /// recording of the old number would play another way (a new setting, a new input).
    /// </summary>
    public const int SimulationFormat = 1;

    /// <summary>Frame times are kept as whole numbers of this (the window's frame time is rounded to it).</summary>
    public const float FrameTimeUnit = TapeCodec.TimeUnit;

    public int Format { get; init; } = SimulationFormat;
    public string Commit { get; init; } = GameVersion.Commit;
    public string Build { get; init; } = GameVersion.SimulationBuild;
    public string GameVersionText { get; init; } = GameVersion.Current;

    /// <summary>When it was recorded (UTC), as the header says; informative only.</summary>
    public string Recorded { get; init; } = "";

    /// <summary>The mode's scene ("Gameplay1") and the level index.</summary>
    public required string Scene { get; init; }
    public required int Level { get; init; }
    public required SimulationSettings Settings { get; init; }

    /// <summary>The time of day it was driven at (a look only: the tape plays the same at any).</summary>
    public TimeOfDay TimeOfDay { get; init; }

    /// <summary>The traffic's seed (the map's).</summary>
    public int Seed { get; init; }

    /// <summary>The saved keys as the scene found them.</summary>
    public required IReadOnlyDictionary<string, int> Ints { get; init; }
    public required IReadOnlyDictionary<string, float> Floats { get; init; }

    /// <summary>The engine's clock as the first frame found it.</summary>
    public required ClockState Clock { get; init; }

    /// <summary>Whether the level's scene was switched to inside a frame (the game's own loads), not built before the first one (the command line's start scene).</summary>
    public bool StartedInFrame { get; init; } = true;

    public required int Frames { get; init; }

    /// <summary>Frame index and seconds into the level (fixed steps) of each moment, or -1.</summary>
    public ReplayMark Stop { get; init; } = ReplayMark.None;
    public ReplayMark DropOff { get; init; } = ReplayMark.None;
    public ReplayMark Complete { get; init; } = ReplayMark.None;

    /// <summary>The driving record the run came to and the line the game printed for it (a finished level only).</summary>
    public DriveRecord? Record { get; init; }
    public string? Line { get; init; }

    /// <summary>Where the bus stood at the tape's last frame.</summary>
    public Vector3 End { get; init; }

    internal byte[] Tape { get; init; } = [];
    internal byte[] Track { get; init; } = [];

    /// <summary>Every <see cref="CheckEvery"/> fixed steps, the engine's <see cref="GameEngine.Fingerprint"/> (step, digest).</summary>
    internal byte[] Checks { get; init; } = [];

    /// <summary>Fixed steps between two of the world's checks (a second at 50 steps a second).</summary>
    public const int CheckEvery = 50;

    public bool Finished => Complete.Frame >= 0;

    /// <summary>Whether this build can play it; otherwise why not, in one line for the player.</summary>
    public string? CannotPlay()
    {
        if (Format != SimulationFormat)
            return $"This replay cannot be played: it was recorded in another format ({Format}; this game plays {SimulationFormat}).";
        if (Build != GameVersion.SimulationBuild)
            return Commit == GameVersion.Commit
                ? $"This replay cannot be played: it was recorded by another build of the game (commit {Short(Commit)} with other changes)."
                : $"This replay cannot be played: it was recorded by another build of the game (commit {Short(Commit)}; this is {Short(GameVersion.Commit)}).";
        return null;
    }

    private static string Short(string commit) => commit.Length > 10 ? commit[..10] : commit;

    /// <summary>The bus's track, for a ghost; null when it is broken.</summary>
    public GhostTrack? GhostTrack() => Replays.GhostTrack.Read(Track, Clock.FixedDeltaTime);

    /// <summary>The tape's bytes and the track's, for its size.</summary>
    public int TapeBytes => Tape.Length + Track.Length + Checks.Length;
}

/// <summary>A moment of a run: the frame it was seen in and seconds into the level by the fixed steps.</summary>
public readonly record struct ReplayMark(int Frame, float Seconds)
{
    public static readonly ReplayMark None = new(-1, -1);
    public bool Seen => Frame >= 0;
}
