using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;
using BusMission.Game.Progress;
using BusMission.Game.Scenes;

namespace BusMission;

/// <summary>Parses the command line, prepares the data folder, the store and the log, and runs a host.</summary>
public static class Launcher
{
    /// <summary>Exit codes besides 0 (done) and 1 (the game logged an exception).</summary>
    public const int BadCommandLine = 2;
    public const int NoDisplay = 3;
    public const int FolderInUse = 4;
    public const int Crashed = 70;

    /// <summary>Every scene --scene takes: the game's own, its hidden ones and the program's own for looking at the drawing.</summary>
    public static IReadOnlyList<string> Scenes { get; } = [.. SceneCatalog.Names, .. SceneCatalog.Hidden, Ui.UiGallery.SceneName, RenderBenchmark.SceneName];

    public static int Start(string[] args)
    {
        var root = CommandLine.Build(Run, Scenes);
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"busmission: {string.Join("; ", parsed.Errors.Select(e => e.Message))} (see --help for the options)");
            return BadCommandLine;
        }
        return parsed.Invoke();
    }

    private static int Run(GameOptions options)
    {
        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDir);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.WriteLine($"busmission: cannot use the data folder: {ex.Message}");
            return BadCommandLine;
        }

        // Before anything is written: a window needs a display that answers.
        if (!options.Headless && DisplayProbe.NoDisplayReason() is string why)
        {
            Console.Error.WriteLine($"busmission: no display: {why}, try --headless or xvfb-run");
            return NoDisplay;
        }

        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made now (a file in the way, no rights, a full disk) must not
            // stop play: progress stays in memory and the store keeps trying to save it.
            Console.Error.WriteLine($"busmission: cannot create the data folder {dataDir} ({ex.Message}); playing on, progress is kept in memory until it can be saved");
        }

        // One game per data folder, or two would overwrite each other's progress.
        var (outcome, folderLock, lockWhy) = FolderLock.TryAcquire(dataDir);
        if (outcome == FolderLock.Outcome.InUse)
        {
            Console.Error.WriteLine($"busmission: the data folder {dataDir} is in use by another running game; close that one or start with another --data-dir");
            return FolderInUse;
        }
        if (outcome == FolderLock.Outcome.Unavailable && Directory.Exists(dataDir))
            Console.Error.WriteLine($"busmission: could not lock the data folder ({lockWhy}); playing on without the lock");
        using (folderLock)
            return RunLocked(options, dataDir);
    }

    private static int RunLocked(GameOptions options, string dataDir)
    {
        CrashHandler.Install(dataDir);
        using var logFile = new LogFile(dataDir, options.DebugLog);
        var log = new DebugLog { Enabled = options.DebugLog, Sink = logFile.Write };
        if (!SafeFile.ChecksFileTypes) log.Notice("the native file checks (libMono.Unix) could not be loaded; reading on without the check for pipes and devices");
        var store = new FileStore(Path.Combine(dataDir, "progress.json"), log.Notice, Keys.Types);
        options = options with { SettingsFile = Path.Combine(dataDir, "settings.json"), RecordsFile = Path.Combine(dataDir, "records.json") };
        var engine = GameBootstrap.Create(options, store, log);
        // The program's own scenes for looking at the drawing (not part of the game's flow).
        engine.Scenes.Register(Ui.UiGallery.SceneName, Ui.UiGallery.Build);
        engine.Scenes.Register(RenderBenchmark.SceneName, s => RenderBenchmark.Build(s, 1000, isStatic: false));
        try
        {
            GameBootstrap.Start(engine, options);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"busmission: {ex.Message}");
            return BadCommandLine;
        }
        try
        {
            return options.Headless ? HeadlessHost.Run(engine, options, store) : DesktopHost.Run(engine, options, store, dataDir);
        }
        catch (Exception ex)
        {
            // What the last whole frame wrote is on disk; say where the details are.
            CrashHandler.Write(dataDir, ex);
            return Crashed;
        }
        finally
        {
            // Writes made since the last frame ended, then one more try if saving failed; if the
            // folder still says no, the player is told last of all what was not kept.
            store.Commit();
            store.RetryPending();
            if (store.UnsavedReport() is string unsaved) log.Notice(unsaved);
        }
    }
}
