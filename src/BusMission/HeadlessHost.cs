using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;

namespace BusMission;

/// <summary>Runs the frame loop with a fixed frame time, as fast as the machine goes, no window.</summary>
public static class HeadlessHost
{
    public static int Run(GameEngine engine, GameOptions options, FileStore store, FrameLog? frameLog = null)
    {
        var dt = options.FixedFrameTime;
        long maxFrames = options.Frames ?? (options.Seconds is double s ? (long)Math.Ceiling(s / dt - 1e-6) : long.MaxValue);
        if (options.Frames is null && options.Seconds is null && !options.Autoplay)
        {
            Console.Error.WriteLine("busmission: --headless runs until --frames or --seconds; running 600 frames");
            maxFrames = 600;
        }
        frameLog?.Restart();
        for (long f = 0; f < maxFrames && !engine.App.QuitRequested; f++)
        {
            // A replay watched from the game runs in its own engine while the game waits.
            if (Game.Replays.ReplayViewer.Current(engine) is { } viewer) viewer.HostFrame(dt);
            else engine.Step(dt);
            frameLog?.EndFrame(engine.Scenes.ActiveName);
            if (f % 300 == 0) store.RetryPending();
        }
        return engine.Log.Exceptions.Count == 0 ? 0 : 1;
    }
}
