using System.Runtime.InteropServices;

namespace BusMission;

/// <summary>
/// Knocks on the X display before the window library does: that library crashes on a display
/// name it cannot use (a bad name, a screen the server lacks, no server), on a display of fewer
/// than 24 colour bits or without OpenGL 3.3, and waits for ever on a server that accepts and
/// never answers. The knock is the same connection the window opens, with an OpenGL 3.3 context
/// made and dropped again, on its own thread and given up after <see cref="Limit"/>.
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
        IntPtr d;
        try
        {
            d = XOpenDisplay(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X library (libX11) is not installed";
        }
        if (d == IntPtr.Zero) return $"no X server answers on DISPLAY={display}";
        try
        {
            var screen = XDefaultScreen(d);
            var depth = XDefaultDepth(d, screen);
            if (depth < 24) return $"the display DISPLAY={display} has {depth}-bit colour, and the game needs 24-bit colour";
            return OpenGl33(d, screen, display);
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    private const int GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1;
    private const int GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDoubleBuffer = 5;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreProfileBit = 1;

    /// <summary>Why the display offers no OpenGL 3.3 context in 24-bit colour, or null when it does.</summary>
    private static unsafe string? OpenGl33(IntPtr d, int screen, string display)
    {
        try
        {
            if (glXQueryExtension(d, out _, out _) == 0) return $"the X server on DISPLAY={display} has no OpenGL (GLX)";
            int[] wanted = [GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDoubleBuffer, 1, 0];
            var configs = glXChooseFBConfig(d, screen, wanted, out var count);
            if (configs == IntPtr.Zero || count <= 0) return $"the display DISPLAY={display} offers no OpenGL in 24-bit colour";
            try
            {
                var create = glXGetProcAddressARB("glXCreateContextAttribsARB");
                if (create == IntPtr.Zero) return $"the display DISPLAY={display} cannot make an OpenGL 3.3 context";
                int[] attribs = [GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0];
                // A refused context is an X error, whose default handler ends the process: ignored while asking.
                var previous = XSetErrorHandler(&IgnoreXError);
                IntPtr context;
                try
                {
                    fixed (int* a = attribs)
                        context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(d, Marshal.ReadIntPtr(configs), IntPtr.Zero, 1, a);
                    _ = XSync(d, 0);
                }
                finally
                {
                    XSetErrorHandler((delegate* unmanaged<IntPtr, IntPtr, int>)previous);
                }
                if (context == IntPtr.Zero) return $"the display DISPLAY={display} has no OpenGL 3.3, which the game draws with";
                glXDestroyContext(d, context);
                return null;
            }
            finally
            {
                _ = XFree(configs);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL) is not installed";
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreXError(IntPtr display, IntPtr error) => 0;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultDepth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
