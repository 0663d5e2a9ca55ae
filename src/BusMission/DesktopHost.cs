using BusMission.Engine;
using BusMission.Engine.Storage;
using BusMission.Game;

namespace BusMission;

/// <summary>The window, renderer, input and audio. Until the renderer lands it runs the headless loop.</summary>
public static class DesktopHost
{
    public static int Run(GameEngine engine, GameOptions options, FileStore store, string dataDir)
    {
        Console.Error.WriteLine("busmission: the window is not built yet; running headless");
        return HeadlessHost.Run(engine, options with { Headless = true }, store);
    }
}
