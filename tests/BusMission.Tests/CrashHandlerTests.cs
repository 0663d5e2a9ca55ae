/*
 * Checks that CrashHandler.Write returns the path of crash.log in the folder it is given and puts
 * the exception's message there, using a temporary folder that is deleted even when an assertion
 * fails.
 */
namespace BusMission.Desktop.Tests;

public class CrashHandlerTests
{
    [Fact]
    public void A_crash_writes_crash_log_in_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bm-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = CrashHandler.Write(dir, new InvalidOperationException("the bus fell off the map"));
            Assert.Equal(Path.Combine(dir, "crash.log"), path);
            Assert.Contains("the bus fell off the map", File.ReadAllText(path!));
        }
        finally { Directory.Delete(dir, true); }
    }
}
