using Raylib_cs;

namespace BusMission.Rendering;

/// <summary>
/// Frame-rate cap and vertical sync of the open window, changeable while the game runs (from the
/// settings screen, say). Call only after the window is open.
/// </summary>
public static class FramePacing
{
    /// <summary>The cap in frames per second; 0 means uncapped.</summary>
    public static int TargetFps { get; private set; } = 60;

    public static bool VSync { get; private set; } = true;

    public static void SetTargetFps(int fps)
    {
        TargetFps = Math.Clamp(fps, 0, 1000);
        Raylib.SetTargetFPS(TargetFps);
    }

    public static void SetVSync(bool on)
    {
        VSync = on;
        if (!Raylib.IsWindowReady()) return;
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }
}
