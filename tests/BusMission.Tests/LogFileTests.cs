namespace BusMission.Desktop.Tests;

public class LogFileTests
{
    [Fact]
    public void A_full_disk_stops_the_log_after_one_notice_and_closing_it_does_not_throw()
    {
        if (!File.Exists("/dev/full")) return;
        var notices = new List<string>();
        var log = new LogFile(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), debug: false, notices.Add);
        for (var i = 0; i < 5; i++) log.Write($"line {i}");
        log.Dispose();
        log.Dispose();
        log.Write("after close");
        var notice = Assert.Single(notices);
        Assert.Contains("log file stopped", notice, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failure_first_met_at_the_close_is_said_once_too()
    {
        var notices = new List<string>();
        var stream = new FailingOnFlush();
        var log = new LogFile(stream, debug: false, notices.Add);
        stream.Full = true;
        log.Dispose();
        Assert.Single(notices);
    }

    /// <summary>A stream whose disk fills up between the last line and the close.</summary>
    private sealed class FailingOnFlush : MemoryStream
    {
        public bool Full { get; set; }

        public override void Flush()
        {
            if (Full) throw new IOException("No space left on device");
        }
    }
}
