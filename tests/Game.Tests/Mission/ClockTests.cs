/*
 * Checks the mission countdown: how seconds become text, where its limit comes from and what
 * happens around zero. Clocked prepares a level whose clock uses table entry 4, the tests then
 * advance the engine in frames of 1/60 s, and Left reads the count back from the table, because
 * the clock counts down in the entry itself. The text is written from the value before each
 * decrement, so while ticking it reads one above the stored count. Time-up belongs to a count of
 * 0, and -1 is the resting state after it.
 */
using BusMission.Engine.Storage;
using BusMission.Game.Mission;

namespace BusMission.Game.Tests.Mission;

public class ClockTests
{
    /// <summary>A level whose clock has <paramref name="limit"/> seconds and has just been switched on.</summary>
    private static MissionRig Clocked(int limit)
    {
        var store = new MemoryStore();
        // Time has to be stored before Start: creation fills an absent key from Level, which would
        // select entry 0 here, not the entry that receives the limit.
        store.SetInt("Time", 4);
        var rig = new MissionRig(store, r => r.Clock.Secondleft[4] = limit).Start();
        rig.Clock.Enabled = true;
        return rig;
    }

    private static int Left(MissionRig rig) => rig.Clock.Secondleft[rig.Clock.temp];
    private static bool TimeUpShown(MissionRig rig) => rig.Director.Panels[1].ActiveSelf;

    /// <summary>
    /// Minutes are split off from 61 upward, so 60 reads 00:60 while 61 reads 01:01. The minutes
    /// carry a fixed leading 0, which makes 600 read 010:00, and -1 reads like 0.
    /// </summary>
    [Theory]
    [InlineData(1, "00:01")]
    [InlineData(7, "00:07")]
    [InlineData(45, "00:45")]
    [InlineData(60, "00:60")]
    [InlineData(61, "01:01")]
    [InlineData(95, "01:35")]
    [InlineData(119, "01:59")]
    [InlineData(120, "02:00")]
    [InlineData(125, "02:05")]
    [InlineData(180, "03:00")]
    [InlineData(600, "010:00")]
    [InlineData(605, "010:05")]
    [InlineData(0, "00:00")]
    [InlineData(-1, "00:00")]
    public void The_clock_text_for_the_seconds_left(int seconds, string text) => Assert.Equal(text, Timers.Display(seconds));

    [Fact]
    public void Creation_takes_the_table_index_from_the_level_once_and_then_leaves_it()
    {
        var store = new MemoryStore();
        store.SetInt("Level", 3);
        var rig = new MissionRig(store).Start();
        Assert.Equal(3, store.GetInt("Time"));
        rig.Clock.Enabled = true;
        rig.Engine.Step(1 / 60f);
        Assert.Equal(3, rig.Clock.temp);
        Assert.Equal(119, Left(rig)); // entry 3 (120) after the first tick

        // Time now exists, so the reloaded scene must keep 3 although Level says 8.
        store.SetInt("Level", 8);
        rig.Director.Retry();
        rig.Engine.Run(2);
        Assert.Equal(3, store.GetInt("Time"));
    }

    [Fact]
    public void From_90_the_clock_reads_0090_then_one_second_lower_each_second_and_times_up_at_0()
    {
        var rig = Clocked(90);
        rig.Engine.Step(1 / 60f);
        // The first text is a plain 00 followed by the raw limit, without a colon; the formatted
        // text begins with the second tick.
        Assert.Equal("0090", rig.ClockText.Text);
        rig.Engine.RunSeconds(1.02);
        Assert.Equal("01:29", rig.ClockText.Text);
        rig.Engine.RunSeconds(1.02);
        Assert.Equal("01:28", rig.ClockText.Text);

        // The first frame already took 90 to 89, so 88 more ticks lead to 1; the cap of 6000
        // frames is 100 s.
        Assert.True(rig.Engine.RunUntil(() => Left(rig) == 1, 100 * 60));
        Assert.False(TimeUpShown(rig));
        while (Left(rig) == 1) rig.Engine.Step(1 / 60f);
        Assert.Equal(0, Left(rig));
        Assert.True(TimeUpShown(rig));
        Assert.Equal("00:01", rig.ClockText.Text);

        // One more tick writes 00:00 and moves the count from 0 to -1, where it stays.
        rig.Engine.RunSeconds(1.1);
        Assert.Equal(-1, Left(rig));
        rig.Engine.RunSeconds(3);
        Assert.Equal(-1, Left(rig));
        Assert.Equal("00:00", rig.ClockText.Text);
    }

    [Fact]
    public void Limit_1_times_up_on_the_first_frame_and_limit_0_never()
    {
        var one = Clocked(1);
        one.Engine.Step(1 / 60f);
        Assert.Equal(0, Left(one));
        Assert.True(TimeUpShown(one));

        // A limit of 0 drops to -1 in the first frame, so the count is not left at 0 and time-up
        // does not occur.
        var zero = Clocked(0);
        zero.Engine.Step(1 / 60f);
        Assert.Equal(-1, Left(zero));
        zero.Engine.RunSeconds(3);
        Assert.False(TimeUpShown(zero));
        Assert.Equal(-1, Left(zero));
    }

    [Fact]
    public void Paused_at_0_the_time_up_step_repeats_every_frame_until_the_next_tick_after_resuming()
    {
        var rig = Clocked(1);
        rig.Engine.Step(1 / 60f);
        rig.Director.Pause();
        for (var i = 0; i < 120; i++)
        {
            // Hiding the panel before each step proves that this very frame showed it again: the
            // count is held at 0 while the pause stops the ticks.
            rig.Director.Panels[1].SetActive(false);
            rig.Engine.Step(1 / 60f);
            Assert.True(TimeUpShown(rig));
        }
        Assert.Equal(0, Left(rig));
        rig.Director.Resume();
        rig.Engine.RunSeconds(1.1);
        Assert.Equal(-1, Left(rig));
        rig.Director.Panels[1].SetActive(false);
        rig.Engine.RunSeconds(1);
        Assert.False(TimeUpShown(rig));
    }

    [Fact]
    public void A_negative_limit_keeps_its_start_text_and_never_ticks()
    {
        var rig = Clocked(-5);
        rig.Engine.RunSeconds(3);
        Assert.Equal("00-5", rig.ClockText.Text);
        Assert.Equal(-5, Left(rig));
        Assert.False(TimeUpShown(rig));
    }

    [Fact]
    public void A_table_index_without_an_entry_leaves_the_clock_idle_and_says_so()
    {
        var store = new MemoryStore();
        store.SetInt("Time", 20);
        var rig = new MissionRig(store).Start();
        rig.ClearLog();
        rig.Clock.Enabled = true;
        rig.Engine.RunSeconds(2);
        // The exact list also shows that two seconds of frames report the missing entry once, not
        // once per frame.
        Assert.Equal(new[] { "20", "missing Secondleft[20]" }, rig.Lines());
        Assert.Equal("", rig.ClockText.Text);
        Assert.False(TimeUpShown(rig));
    }
}
