namespace BusMission.Game;

/// <summary>How this run of the game was asked for (the command line).</summary>
public sealed record GameOptions
{
    public string? DataDir { get; init; }
    public string StartScene { get; init; } = "Loading";
    public int? Level { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    public bool DebugLog { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool NoMsaa { get; init; }
    public bool AdsFail { get; init; }
    public bool BenchRender { get; init; }

    /// <summary>The bare replay program --bench-render draws its dumped frames with, in a process of its own (null: in this one).</summary>
    public string? BenchPeer { get; init; }

    /// <summary>Time a level load from the menu (--bench-load) and exit.</summary>
    public bool BenchLoad { get; init; }

    /// <summary>The file of one CSV line a frame (--frame-log), if asked for.</summary>
    public string? FrameLog { get; init; }

    /// <summary>In a window, step the game by <see cref="FixedFrameTime"/> every frame, whatever the display's pace.</summary>
    public bool FixedStep { get; init; }

    /// <summary>The traffic of this run, over the settings' (null: as the settings say).</summary>
    public Traffic.TrafficDensity? Traffic { get; init; }

    /// <summary>The time of day of this run, over the settings' (null: as the settings say).</summary>
    public Settings.TimeOfDay? TimeOfDay { get; init; }

    /// <summary>records.json of this run (null keeps the driving records in memory).</summary>
    public string? RecordsFile { get; init; }

    /// <summary>settings.json of this run (null keeps settings in memory).</summary>
    public string? SettingsFile { get; init; }

    /// <summary>The data folder's lock, made sure of before settings and records are written (null: no lock, tests).</summary>
    public Engine.Storage.FolderLock? FolderLock { get; init; }

    /// <summary>The replays folder of this run (null keeps the replays in memory).</summary>
    public string? ReplaysFolder { get; init; }

    /// <summary>A replay file to play (<c>--replay</c>): headless, its record printed as a level run prints it.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>
    /// This engine plays a recorded run back (the replay viewer, <c>--replay</c>): the level's scenes
    /// are built without the player's driving, the panels' buttons, adverts or records, and nothing is recorded.
    /// </summary>
    public bool Playback { get; init; }

    /// <summary>Frame time of the headless loop (and of a window with <see cref="FixedStep"/>).</summary>
    public float FixedFrameTime { get; init; } = 1f / 60f;
}
