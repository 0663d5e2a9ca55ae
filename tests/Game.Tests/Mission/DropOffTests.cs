/*
 * Checks the drop-off sequence that starts when the bus touches a live drop point. Boarded brings
 * a MissionRig to that moment by playing the pick-up, and each test then touches the drop object
 * and samples the state at chosen times. One second after the contact the bus is set down and
 * frozen, and five seconds later the completion panel shows. The tests sample just before and just
 * after these moments, so a changed delay in the mission code means changed times here.
 */
using System.Numerics;
using BusMission.Engine.Animation;
using BusMission.Engine.Navigation;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;

namespace BusMission.Game.Tests.Mission;

public class DropOffTests
{
    /// <summary>A level driven up to its live drop point.</summary>
    private static MissionRig Boarded(int level, int? selectedBus = null, int coins = 0)
    {
        // The keys are stored before the rig starts, because the mission reads them from there. A
        // coin count of 0 or a null bus leaves its key unset, which lets tests cover the defaults.
        var store = new MemoryStore();
        store.SetInt("Level", level);
        if (coins != 0) store.SetInt("Coin", coins);
        if (selectedBus is int b) store.SetInt("selectedBus", b);
        var rig = new MissionRig(store).Start();
        rig.Touch(rig.PickPoint(level));
        // Long enough for the boarding to end and switch the drop object on. The assertion below
        // stops a test early if that has not happened, since a touch would then prove nothing.
        rig.Engine.RunSeconds(7.1);
        Assert.True(rig.DropObject(level).ActiveSelf);
        return rig;
    }

    /// <summary>
    /// With no stored bus the first pair of walkers is used, as for index 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void The_passengers_of_the_selected_bus_alight_and_the_others_stay(int? selected, int used)
    {
        var rig = Boarded(1, selected);
        var drop = rig.Drops[1];
        rig.Touch(rig.DropObject(1));
        rig.Engine.RunSeconds(1.05);
        for (var b = 0; b < 4; b++)
        {
            // Each bus has one walker in each of the two lists, at the same index.
            foreach (var walker in new[] { drop.Passengers[b], drop.Passengers1[b] })
            {
                var on = b == used;
                Assert.Equal(on, walker.ActiveSelf);
                Assert.Equal(on, walker.GetComponent<Animator>()!.Enabled);
                Assert.Equal(on, walker.GetComponent<Animator>()!.GetBool("walk"));
                Assert.Equal(on, walker.GetComponent<NavAgent>()!.Enabled);
                Assert.Equal(on, walker.GetComponent<Walktargetforpass>()!.Enabled);
            }
        }
    }

    [Fact]
    public void The_bus_drives_on_for_a_second_then_is_set_down_and_five_seconds_later_the_panel_shows()
    {
        var rig = Boarded(2, coins: 320);
        var pm = rig.Director;
        var drop = rig.Drops[2];
        pm.InsideLaguages[1].SetActive(true);
        var overlay = rig.Fade.GetComponent<Animator>()!;

        rig.Touch(rig.DropObject(2));
        Assert.True(overlay.Enabled && overlay.GetBool("drop"));

        // Moves the bus by hand during the first second. At 0.9 s it must still be where it was
        // put, which shows that the sequence has not taken it over yet.
        rig.Engine.RunSeconds(0.5);
        rig.Bus.Transform.Position = new Vector3(1, 2, 3); // still the player's to drive
        rig.Engine.RunSeconds(0.4);
        // Still a free body (it falls under gravity), not yet set down at the stopping place.
        Assert.Equal(1f, rig.Bus.Transform.Position.X, 3);
        Assert.Equal(3f, rig.Bus.Transform.Position.Z, 3);
        Assert.False(rig.BusBody.IsKinematic);

        // Now 0.5 + 0.4 + 0.15 = 1.05 s after the contact, just past the set-down.
        rig.Engine.RunSeconds(0.15);
        Assert.Equal(drop.postion!.Transform.Position, rig.Bus.Transform.Position);
        Assert.Equal(drop.postion.Transform.Rotation, rig.Bus.Transform.Rotation);
        Assert.True(rig.BusBody.IsKinematic);
        Assert.False(pm.InsideLaguages[1].ActiveSelf);
        Assert.True(rig.Door.Enabled);
        Assert.False(pm.Cameras[0].ActiveSelf);
        Assert.True(pm.Cameras[1].ActiveSelf);
        Assert.False(drop.Complete!.ActiveSelf);

        // Brackets the six-second mark: the panel is still hidden at 5.95 s and shown at 6.05 s.
        rig.Engine.RunSeconds(4.9);
        Assert.False(drop.Complete.ActiveSelf);
        rig.Engine.RunSeconds(0.1);
        Assert.True(drop.Complete.ActiveSelf);
        Assert.False(rig.Fade.GetComponent<UiImage>()!.Enabled);
        // The panel shows the stored balance, and the drop-off itself leaves that balance at 320.
        Assert.Equal("320", drop.RS!.Text);
        Assert.Equal(320, rig.Store("Coin"));
    }

    /// <summary>
    /// Contacts are not merged: each collider of the bus that enters starts its own run. The first
    /// run sets the bus down at 1.0 s and completes at 6.0 s, the second at 1.5 s and 6.5 s.
    /// </summary>
    [Fact]
    public void Two_contacts_half_a_second_apart_make_two_full_runs()
    {
        var rig = Boarded(0);
        var drop = rig.Drops[0];
        rig.Touch(rig.DropObject(0), rig.BusBox);
        rig.Engine.RunSeconds(0.5);
        rig.Touch(rig.DropObject(0), rig.BusRearBox);
        rig.Engine.RunSeconds(0.7);
        // The first run has set the bus down; move it, and the second run sets it down again.
        rig.Bus.Transform.Position = Vector3.Zero;
        // At 1.6 s only the second run, due at 1.5 s, can have brought the bus back from the
        // origin.
        rig.Engine.RunSeconds(0.4);
        Assert.Equal(drop.postion!.Transform.Position, rig.Bus.Transform.Position);

        rig.Engine.RunSeconds(4.5); // 6.1 s after the first contact
        Assert.True(drop.Complete!.ActiveSelf);
        // Hides the panel the first run opened, so that its return at 6.6 s can only come from the
        // second run.
        drop.Complete.SetActive(false);
        rig.Engine.RunSeconds(0.5);
        Assert.True(drop.Complete.ActiveSelf);
        Assert.Empty(rig.Engine.Log.Exceptions);
    }

    /// <summary>
    /// The delays count game time, so the ten paused seconds add nothing: 0.5 s before the pause
    /// and 0.45 s after it make 0.95 s, still short of the set-down. Another 0.1 s passes it.
    /// </summary>
    [Fact]
    public void A_pause_holds_the_drop_off_where_it_stands()
    {
        var rig = Boarded(0);
        rig.Touch(rig.DropObject(0));
        rig.Engine.RunSeconds(0.5);
        rig.Director.Pause();
        rig.Engine.RunSeconds(10);
        Assert.False(rig.BusBody.IsKinematic);
        rig.Director.Resume();
        rig.Engine.RunSeconds(0.45);
        Assert.False(rig.BusBody.IsKinematic);
        rig.Engine.RunSeconds(0.1);
        Assert.True(rig.BusBody.IsKinematic);
        rig.Engine.RunSeconds(5);
        Assert.True(rig.Drops[0].Complete!.ActiveSelf);
    }

    /// <summary>
    /// Index 9 lies outside the four walkers of each list. The sequence logs each missing entry and
    /// carries on, so the level can still be finished.
    /// </summary>
    [Fact]
    public void A_selected_bus_without_walkers_skips_them_and_still_completes()
    {
        var rig = Boarded(0, selectedBus: 9);
        // Drops what the boarding logged, so the lines found below come from the drop-off.
        rig.ClearLog();
        rig.Touch(rig.DropObject(0));
        rig.Engine.RunSeconds(6.1);
        Assert.Contains("missing Passengers[9]", rig.Lines());
        Assert.Contains("missing Passengers1[9]", rig.Lines());
        Assert.True(rig.BusBody.IsKinematic);
        Assert.True(rig.Drops[0].Complete!.ActiveSelf);
        Assert.Equal("0", rig.Drops[0].RS!.Text);
        Assert.Empty(rig.Engine.Log.Exceptions);
    }

    [Theory]
    [InlineData(3)]  // runs out during the drop-off's six seconds
    [InlineData(20)] // runs out while the player waits on the completion card
    public void From_the_drop_point_contact_the_clock_stands_and_never_times_up(int secondsLeft)
    {
        var rig = Boarded(0);
        // Overwrites the running clock's remaining seconds; temp is the index of the entry in use.
        rig.Clock.Secondleft[rig.Clock.temp] = secondsLeft;
        rig.Engine.RunSeconds(0.5);
        rig.Touch(rig.DropObject(0));
        rig.Engine.RunSeconds(1.1); // a tick under way at the contact still shows its value
        var shown = rig.ClockText.Text;
        var left = rig.Clock.Secondleft[rig.Clock.temp];
        rig.ClearLog();

        // Forty seconds outlast both cases, so a clock that still ran would reach zero and open
        // the panel checked below.
        rig.Engine.RunSeconds(40);
        Assert.True(rig.Drops[0].Complete!.ActiveSelf);
        Assert.False(rig.Director.Panels[1].ActiveSelf);
        Assert.Equal(shown, rig.ClockText.Text);
        Assert.Equal(left, rig.Clock.Secondleft[rig.Clock.temp]);
        Assert.DoesNotContain("Time", rig.Lines());
    }
}
