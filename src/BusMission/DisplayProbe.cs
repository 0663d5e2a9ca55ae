using System.Runtime.InteropServices;

namespace BusMission;

/// <summary>
/// Knocks on the X display before the window library does: that library crashes on a display
/// name it cannot use (a bad name, a screen the server lacks, no server) and waits for ever on a
/// server that accepts and never answers. The knock is the same connection the window opens,
/// made on its own thread and given up after <see cref="Limit"/>.
/// </summary>
public static partial class DisplayProbe
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    /// <summary>Why no window can open here, or null when the display answered.</summary>
    public static string? NoDisplayReason()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            // The window library speaks X only; under Wayland it goes through XWayland's DISPLAY.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "DISPLAY is not set (the game's window needs X; under Wayland, XWayland provides it)";
        }
        return Knock(x);
    }

    private static string? Knock(string display)
    {
        string? answer = null;
        var thread = new Thread(() => answer = Open(display)) { IsBackground = true, Name = "display probe" };
        thread.Start();
        // A thread still waiting is left behind: the game exits at once.
        if (!thread.Join(Limit)) return $"the X server on DISPLAY={display} does not answer";
        return answer;
    }

    private static string? Open(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"no X server answers on DISPLAY={display}";
            _ = XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X library (libX11) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
