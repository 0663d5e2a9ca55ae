using System.CommandLine;
using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;

namespace BusMission;

/// <summary>Parses the command line, prepares the data folder, the store and the log, and runs a host.</summary>
public static class Launcher
{
    public static int Start(string[] args)
    {
        var root = CommandLine.Build(Run);
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"busmission: {e.Message}");
            Console.Error.WriteLine("busmission: see --help for the options");
            return 2;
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
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"busmission: cannot use the data folder: {ex.Message}");
            return 2;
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

        CrashHandler.Install(dataDir);
        using var logFile = new LogFile(dataDir, options.DebugLog);
        var log = new DebugLog { Enabled = options.DebugLog, Sink = logFile.Write };
        var store = new FileStore(Path.Combine(dataDir, "progress.json"), log.Notice);
        options = options with { SettingsFile = Path.Combine(dataDir, "settings.json") };
        var engine = GameBootstrap.Create(options, store, log);
        // Hidden scenes for looking at the drawing (not part of the game's flow).
        engine.Scenes.Register(Ui.UiGallery.SceneName, Ui.UiGallery.Build);
        engine.Scenes.Register(Rendering.RenderBench.SceneName, s => Rendering.RenderBench.Build(s, 1000, isStatic: false));
        try
        {
            GameBootstrap.Start(engine, options);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"busmission: {ex.Message}");
            return 2;
        }
        try
        {
            return options.Headless ? HeadlessHost.Run(engine, options, store) : DesktopHost.Run(engine, options, store, dataDir);
        }
        catch (Exception ex)
        {
            // Progress is already on disk (every change is written through); say where the details are.
            CrashHandler.Write(dataDir, ex);
            return 70;
        }
    }
}
