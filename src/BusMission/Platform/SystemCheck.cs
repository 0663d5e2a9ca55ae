using System.Runtime.InteropServices;

namespace BusMission.Platform;

/// <summary>
/// Whether this system can run the window at all, asked before the first call into the native
/// library, so an old system gets one plain line instead of a loader's error. The Linux build's
/// raylib asks for glibc 2.35 (the release's README says so too, and the release check holds both
/// to what the shipped files ask for).
/// </summary>
public static partial class SystemCheck
{
    public static readonly Version Glibc = new(2, 35);

    [LibraryImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static partial nint GnuLibcVersion();

    /// <summary>The system's glibc version; null off Linux or on a C library that is not glibc.</summary>
    public static Version? SystemGlibc()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return Marshal.PtrToStringUTF8(GnuLibcVersion()) is { } text && Version.TryParse(text, out var v) ? v : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The line to say and quit with, or null when the window's library can be used.</summary>
    public static string? Problem(Version? systemGlibc, Func<string?> loadLibrary)
    {
        if (systemGlibc is not null && systemGlibc < Glibc)
            return $"busmission: this build needs glibc {Glibc} or newer (this system has {systemGlibc}); --headless still runs";
        return loadLibrary() is string why ? $"busmission: the window's library (raylib) could not be loaded: {why}" : null;
    }

    /// <summary>Load raylib as the program's calls into it will; the reason when that fails.</summary>
    public static string? LoadRaylib()
    {
        try
        {
            NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
        {
            return ex.Message.Split('\n')[0].Trim();
        }
    }

    public static string? Problem() => Problem(SystemGlibc(), LoadRaylib);
}
