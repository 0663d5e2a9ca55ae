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
    public const int SystemTooOld = 5;
    public const int Crashed = 70;

    /// <summary>Every scene --scene takes: the game's own, its hidden ones and the program's own for looking at the drawing.</summary>
    public static IReadOnlyList<string> Scenes { get; } = [.. SceneCatalog.Names, .. SceneCatalog.Hidden, Ui.UiGallery.SceneName, RenderBenchmark.SceneName];

    public static int Start(string[] args)
    {
        var root = CommandLine.Build(Run, Scenes);
        // No response files: "@NAME" is a value like any other (a data folder may start with @).
        var parsed = root.Parse(args, new System.CommandLine.ParserConfiguration { ResponseFileTokenReplacer = null });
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
        catch (DataFolder.NoHomeException ex)
        {
            Console.Error.WriteLine($"busmission: {ex.Message}");
            return BadCommandLine;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.WriteLine($"busmission: cannot use the data folder: {ex.Message}");
            return BadCommandLine;
        }

        // The window's font is drawn on another thread from here on: while the display is asked,
        // the game is set up and the window opens (it writes nothing).
        var font = options.Headless ? null : Ui.FontSet.PrepareInBackground();

        // Before anything is written: a window needs a display that answers.
        if (!options.Headless && DisplayProbe.NoDisplayReason() is string why)
        {
            Console.Error.WriteLine($"busmission: no display: {why}, try --headless or xvfb-run");
            return NoDisplay;
        }

        // A frame log that cannot be written is a bad command line: said before anything else is written.
        FrameLog? frameLog = null;
        if (options.FrameLog is string logPath)
        {
            frameLog = FrameLog.Open(logPath, out var logWhy);
            if (frameLog is null)
            {
                Console.Error.WriteLine($"busmission: {logWhy}");
                return BadCommandLine;
            }
        }
        using var frames = frameLog;

        // One game per data folder, or two would overwrite each other's progress. Only a folder the
        // game may not write at all is played without the lock (from memory); it is locked before
        // any later write, as is a folder made again after it was removed during play.
        using var folderLock = FolderLock.Take(dataDir);
        switch (folderLock.State)
        {
            case FolderLock.Outcome.InUse:
                Console.Error.WriteLine($"busmission: the data folder {dataDir} is in use by another running game; close that one or start with another --data-dir");
                return FolderInUse;
            case FolderLock.Outcome.Failed:
                Console.Error.WriteLine($"busmission: cannot lock the data folder {dataDir} ({folderLock.Why}); the game does not play unlocked, so that two games never write over each other: clear the way, or start with another --data-dir");
                return FolderInUse;
            case FolderLock.Outcome.ReadOnly:
                Console.Error.WriteLine(folderLock.FolderMade
                    ? $"busmission: cannot write in the data folder {dataDir} ({folderLock.Why}); playing on, progress is kept in memory until it can be saved"
                    : $"busmission: cannot create the data folder {dataDir} ({folderLock.Why}); playing on, progress is kept in memory until it can be saved");
                break;
        }
        return RunLocked(options, dataDir, folderLock, frameLog, font);
    }

    private static int RunLocked(GameOptions options, string dataDir, FolderLock folderLock, FrameLog? frameLog, Task<Ui.FontSet.Prepared?>? font)
    {
        CrashHandler.Install(dataDir);
        using var logFile = new LogFile(dataDir, options.DebugLog);
        var log = new DebugLog { Enabled = options.DebugLog, Sink = logFile.Write };
        if (!SafeFile.ChecksFileTypes) log.Notice("the native file checks (libMono.Unix) could not be loaded; reading on without the check for pipes and devices");
        options = options with
        {
            SettingsFile = Path.Combine(dataDir, "settings.json"),
            RecordsFile = Path.Combine(dataDir, "records.json"),
            ReplaysFolder = Path.Combine(dataDir, Game.Replays.ReplayLibrary.FolderName),
            FolderLock = folderLock,
        };
        // A replay plays on an engine of its own: the game's store, settings and records stay shut.
        if (options.ReplayFile is string replay)
            return Game.Replays.ReplayCommand.Run(replay, options, log, Console.WriteLine, why => Console.Error.WriteLine($"busmission: {why}"), logFile.WriteQuietly);
        var store = new FileStore(Path.Combine(dataDir, "progress.json"), log.Notice, Keys.Types, folderLock);
        if (options.Headless)
        {
            GameEngine engine;
            try
            {
                engine = SetUp(options, store, log);
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine($"busmission: {ex.Message}");
                return BadCommandLine;
            }
            try
            {
                return HeadlessHost.Run(engine, options, store, frameLog);
            }
            catch (Exception ex)
            {
                // What the last whole frame wrote is on disk; say where the details are.
                CrashHandler.Write(dataDir, ex);
                return Crashed;
            }
            finally
            {
                Finish(engine, log);
            }
        }
        // In a window the game is set up on another thread while the window opens.
        var setup = Task.Run(() => SetUp(options, store, log));
        try
        {
            return DesktopHost.Run(setup, options, store, dataDir, frameLog, font);
        }
        catch (Exception ex)
        {
            CrashHandler.Write(dataDir, ex);
            return Crashed;
        }
        finally
        {
            if (setup.IsCompletedSuccessfully) Finish(setup.Result, log);
        }
    }

    /// <summary>The engine with the game's scenes and the program's own, in its first scene.</summary>
    private static GameEngine SetUp(GameOptions options, FileStore store, DebugLog log)
    {
        var engine = GameBootstrap.Create(options, store, log);
        // The program's own scenes for looking at the drawing (not part of the game's flow).
        engine.Scenes.Register(Ui.UiGallery.SceneName, Ui.UiGallery.Build);
        engine.Scenes.Register(RenderBenchmark.SceneName, s => RenderBenchmark.Build(s, 1000, isStatic: false));
        GameBootstrap.Start(engine, options);
        return engine;
    }

    /// <summary>
    /// Writes made since the last frame ended, then one more try of every file whose save failed;
    /// if the folder still says no, the player is told last of all what was not kept.
    /// </summary>
    private static void Finish(GameEngine engine, DebugLog log)
    {
        if (GameBootstrap.SaveAtQuit(engine) is string unsaved) log.Notice(unsaved);
    }
}
