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

    [Fact]
    public void Escape_codes_are_written_escaped_and_a_huge_line_is_cut_while_an_exception_keeps_its_lines()
    {
        var stream = new MemoryStream();
        var log = new LogFile(stream, debug: false, _ => { });
        log.Write("[notice] dropped \"\u001b]0;owned\u0007\u001b[31m\" under \"int\"");
        log.Write("[notice] " + new string('x', 500_000));
        log.Write("[exception] Step: boom\n   at Somewhere()\n   at Elsewhere()");
        var lines = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("[notice] dropped \"\\u001b]0;owned\\u0007\\u001b[31m\" under \"int\"", lines[0]);
        Assert.True(lines[1].Length < 20_000, $"a line of {lines[1].Length} characters");
        Assert.Equal(["[exception] Step: boom", "   at Somewhere()", "   at Elsewhere()"], lines[2..]);
        Assert.DoesNotContain(lines, l => l.Any(c => c < ' '));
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
