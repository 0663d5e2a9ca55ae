/*
 * Hooks the process-wide unhandled exception event so that a crash leaves its details in the data
 * folder.
 */
using System.Text;
using BusMission.Engine.Storage;

namespace BusMission;

/// <summary>Writes crash.log in the data folder for an unhandled exception and points to it on standard error.</summary>
public static class CrashHandler
{
    public const string FileName = "crash.log";

    public static void Install(string dataDir)
    {
        // ExceptionObject is typed as object, so the cast can give null, which Write accepts.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Write(dataDir, e.ExceptionObject as Exception);
    }

    public static string? Write(string dataDir, Exception? ex)
    {
        try
        {
            var path = Path.Combine(dataDir, FileName);
            AtomicFile.Write(path, Encoding.UTF8.GetBytes($"BusMission crashed at {DateTime.UtcNow:O}\n{ex}\n"));
            Console.Error.WriteLine($"busmission: the game crashed; details in {path}");
            return path;
        }
        catch (Exception)
        {
            // If saving fails, the message still reaches standard error, and null tells the caller
            // there is no path.
            Console.Error.WriteLine($"busmission: the game crashed: {ex?.Message}");
            return null;
        }
    }
}
