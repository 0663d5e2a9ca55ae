/*
 * Checks that CrashHandler.Write leaves its report as crash.log in the folder it is given, and
 * refuses when a link stands there. Each test has its own temporary folder, removed in Dispose.
 */
namespace BusMission.Desktop.Tests;

public sealed class CrashHandlerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bm-crash-" + Guid.NewGuid().ToString("N"));

    public CrashHandlerTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_crash_writes_crash_log_in_the_data_folder()
    {
        var path = CrashHandler.Write(_dir, new InvalidOperationException("the bus fell off the map"));
        Assert.Equal(Path.Combine(_dir, "crash.log"), path);
        Assert.Contains("the bus fell off the map", File.ReadAllText(path!));
    }

    [Fact]
    public void A_link_at_crash_log_is_not_written_through()
    {
        var outside = Path.Combine(_dir, "outside", "notes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "precious");
        File.CreateSymbolicLink(Path.Combine(_dir, "crash.log"), outside);
        // A null path is how the refusal is reported. Reading the target afterwards shows that the
        // link was not followed, which the return value alone would not prove.
        Assert.Null(CrashHandler.Write(_dir, new InvalidOperationException("boom")));
        Assert.Equal("precious", File.ReadAllText(outside));
    }
}
