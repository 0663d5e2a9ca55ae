/*
 * Covers the wait between an arrival and the drive to the drop point. Arrive starts the wait by
 * calling the director's method by name, and the tests then run time to just before and just after
 * seven seconds. They also pause the wait, leave the scene during it, start it twice and step its
 * sequence by hand, to show that the completion comes at the right time and leaves the right
 * state.
 */
using BusMission.Engine.Physics;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;

namespace BusMission.Game.Tests.Mission;

public class BoardingTests
{
    /// <summary>
    /// Both keys are stored before the rig starts; time is the index of the clock setting and not a
    /// number of seconds.
    /// </summary>
    private static MissionRig AtLevel(int level, int time = 0)
    {
        var store = new MemoryStore();
        store.SetInt("Level", level);
        store.SetInt("Time", time);
        return new MissionRig(store).Start();
    }

    private static void Arrive(MissionRig rig, int n) => new ButtonBinding(rig.Director, n == 0 ? "banktrig" : "banktrig" + n).Invoke();

    [Theory]
    [InlineData(0, false)]
    [InlineData(7, false)]
    [InlineData(12, false)]
    [InlineData(15, true)]
    [InlineData(16, true)]
    [InlineData(19, true)]
    public void Seven_seconds_after_the_arrival_the_level_moves_on_to_the_drive_to_the_drop_point(int n, bool secondWalkerStays)
    {
        var rig = AtLevel(n < 16 ? n : 0);
        var pm = rig.Director;
        Arrive(rig, n);
        // 6.9 s and then 0.2 s more bracket the seven-second mark, so a completion that is early
        // or late by over a tenth fails.
        rig.Engine.RunSeconds(6.9);
        Assert.True(rig.BusBody.IsKinematic);
        Assert.False(pm.Droppoints[n].ActiveSelf);
        Assert.False(rig.Clock.Enabled);

        rig.Engine.RunSeconds(0.2);
        Assert.True(pm.Cameras[0].ActiveSelf);
        // The completion turns camera 0 back on and leaves camera 1 as the arrival set it: on
        // below 16, off from 16 up.
        Assert.Equal(n < 16, pm.Cameras[1].ActiveSelf);
        Assert.False(rig.BusBody.IsKinematic);
        Assert.False(pm.PickPoints[n].ActiveSelf);
        Assert.False(pm.PickPoints[n].GetComponent<BoxCollider>()!.Enabled);
        Assert.False(pm.Employ[n].ActiveSelf);
        // The first walker is hidden for each member tested, the second only below 15.
        Assert.Equal(secondWalkerStays, pm.Employ1[n].ActiveSelf);
        Assert.True(pm.Employ2[n].ActiveSelf); // the third walker is never hidden here
        Assert.True(pm.InsideLaguages[n].ActiveSelf);
        Assert.True(pm.Droppoints[n].ActiveSelf);
        Assert.True(rig.Clock.Enabled);
        Assert.Empty(rig.Engine.Log.Exceptions);
    }

    [Fact]
    public void A_pause_during_the_boarding_holds_the_completion_and_the_clock_by_the_paused_time()
    {
        var rig = AtLevel(2, time: 2);
        Arrive(rig, 2);
        rig.Engine.RunSeconds(3);
        rig.Director.Pause();
        rig.Engine.RunSeconds(20);
        Assert.True(rig.BusBody.IsKinematic);
        Assert.False(rig.Clock.Enabled);
        rig.Director.Resume();
        // The wait counts 3 s before the pause and 3.9 s after it, so 6.9 s; the 20 paused seconds
        // add nothing. The next 0.2 s bring it to 7.1.
        rig.Engine.RunSeconds(3.9);
        Assert.True(rig.BusBody.IsKinematic);
        rig.Engine.RunSeconds(0.2);
        Assert.False(rig.BusBody.IsKinematic);
        Assert.True(rig.Clock.Enabled);
        Assert.Equal("00110", rig.ClockText.Text);
    }

    [Theory]
    [InlineData("Retry")]
    [InlineData("Next")]
    public void A_scene_left_during_the_wait_changes_nothing_in_the_next_one(string action)
    {
        var rig = AtLevel(3);
        Arrive(rig, 3);
        rig.Engine.RunSeconds(3);
        new ButtonBinding(rig.Director, action).Invoke();
        // Three seconds and eight more are well past seven, so a completion left over from the old
        // scene would have run by now.
        rig.Engine.RunSeconds(8);
        var pm = rig.Director;
        // Read back from the new scene, because Next may change the level while Retry stays on it.
        var level = pm.levelIDstr;
        Assert.True(pm.Cameras[0].ActiveSelf);
        Assert.False(pm.Cameras[1].ActiveSelf);
        Assert.False(rig.BusBody.IsKinematic);
        Assert.All(pm.Droppoints, d => Assert.False(d.ActiveSelf));
        Assert.True(pm.PickPoints[level].ActiveInHierarchy);
        // Index 3 is used on purpose and not level: these are the walkers a leftover completion
        // would hide.
        Assert.True(pm.Employ[3].ActiveSelf);
        Assert.False(rig.Clock.Enabled);
        Assert.Equal(0, rig.Engine.Sequences.Count);
        Assert.Empty(rig.Engine.Log.Exceptions);
    }

    [Fact]
    public void Two_runs_of_one_completion_end_in_the_state_of_one()
    {
        var rig = AtLevel(5);
        Arrive(rig, 5);
        rig.Engine.RunSeconds(2);
        Arrive(rig, 5);
        // The first completion falls due at 7 s and this stops at 7.1; the second is due at 9 s,
        // and the later run to 9.1 takes it in.
        rig.Engine.RunSeconds(5.1);
        Assert.False(rig.BusBody.IsKinematic);
        Assert.True(rig.Director.Droppoints[5].ActiveSelf);
        rig.Engine.RunSeconds(2);
        Assert.False(rig.BusBody.IsKinematic);
        Assert.True(rig.Director.Droppoints[5].ActiveSelf);
        Assert.False(rig.Director.PickPoints[5].ActiveSelf);
        Assert.Empty(rig.Engine.Log.Exceptions);
    }

    [Fact]
    public void Each_member_returns_a_new_sequence_that_waits_before_its_first_change()
    {
        var rig = AtLevel(0);
        // Calling the method only makes the iterator; no code in its body runs until MoveNext.
        var a = rig.Director.DroppoinT12();
        var b = rig.Director.DroppoinT12();
        Assert.NotSame(a, b);
        Assert.True(a.MoveNext());
        Assert.Equal(7, a.Current.Seconds);
        Assert.False(rig.Director.Droppoints[12].ActiveSelf);
        // The second call makes the changes and ends the sequence, so there is one wait and no
        // more. Drop point 12 opens although the rig is at level 0, since the method carries its
        // own index.
        Assert.False(a.MoveNext());
        Assert.True(rig.Director.Droppoints[12].ActiveSelf);
    }
}
