using System.Runtime.InteropServices;

namespace BusMission.Platform;

/// <summary>
/// On a machine without a sound card the ALSA library prints a screen of errors while the sound
/// device is probed; the game says it once in its own words instead, so route them to nowhere.
/// </summary>
public static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetHandler(&Ignore); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }
}
