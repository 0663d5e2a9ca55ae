/*
 * Checks that the version option and the log's first line report the same version string, using a
 * string writer for output and a temporary folder for the log.
 */
using System.CommandLine;
using BusMission.Game;

namespace BusMission.Desktop.Tests;

public class VersionTests
{
    [Fact]
    public void The_version_option_and_the_log_carry_the_build_version()
    {
        // A plain x.y.z: archive names and the menu corner use it as it stands.
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Current);

        var output = new StringWriter();
        // Reaching this handler would fail the test: the option has to print and end with code 0
        // without it.
        var code = CommandLine.Build(_ => throw new InvalidOperationException("--version must not start the game"), Launcher.Scenes)
            .Parse(new[] { "--version" })
            .Invoke(new InvocationConfiguration { Output = output });
        Assert.Equal(0, code);
        Assert.Equal(GameVersion.Current, output.ToString().Trim());

        var dir = Path.Combine(Path.GetTempPath(), "bm-version-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Disposing the log before the read closes the file, so both lines are on disk.
            using (var log = new LogFile(dir, debug: false)) log.Write("first game line");
            var lines = File.ReadAllLines(Path.Combine(dir, "busmission.log"));
            Assert.StartsWith($"BusMission {GameVersion.Current} (", lines[0]);
            Assert.Equal("first game line", lines[1]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
