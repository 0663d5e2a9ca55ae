using System.Runtime.InteropServices;

namespace BusMission.Platform;

/// <summary>
/// The sound server's buffer for the game's stream. The library asks for a few milliseconds, which a
/// loaded machine cannot always refill in time (runs of silence); the server's own setting for a
/// client's latency gives it room. A value the player set is kept.
/// </summary>
public static partial class PulseLatency
{
    public const string Variable = "PULSE_LATENCY_MSEC";

    /// <summary>Milliseconds of sound the server holds ahead of the game.</summary>
    public const int Milliseconds = 120;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void Ask()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null) return;
        // The server's client library reads the process's own environment, which the runtime's copy does not reach.
        try { _ = SetEnv(Variable, Milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
