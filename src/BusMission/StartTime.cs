using System.Diagnostics;

namespace BusMission;

/// <summary>How long the program has been running, counted from when the system started the process.</summary>
public static class StartTime
{
    public static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0; // not known on this system; the line is for measuring, not for play
        }
    }
}
