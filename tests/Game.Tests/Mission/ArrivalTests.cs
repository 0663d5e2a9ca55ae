/*
 * Covers the moment the bus touches a pick-up point: which contacts count, what each arrival
 * method of the director switches on, and what follows. Tests build a MissionRig at a stored
 * level, then use Touch for a contact, call a banktrig method by name, or move the bus through the
 * trigger under real physics steps. The log is cleared just before the action, so the lines
 * compared come from that action alone.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;
using BusMission.Game.Mission;

namespace BusMission.Game.Tests.Mission;

public class ArrivalTests
{
    /// <summary>
    /// The level goes into the store before the rig starts.
    /// </summary>
    private static MissionRig AtLevel(int level)
    {
        var store = new MemoryStore();
        store.SetInt("Level", level);
        return new MissionRig(store).Start();
    }

    /// <summary>
    /// Level 0 has no number in its method name: 0 gives "banktrig", 7 gives "banktrig7".
    /// </summary>
    private static string Member(int n) => n == 0 ? "banktrig" : "banktrig" + n;

    [Fact]
    public void A_contact_from_an_object_not_tagged_Pick_only_writes_NO_Collion()
    {
        var rig = AtLevel(2);
        var stranger = rig.Scene.CreateObject("Car").AddComponent<BoxCollider>();
        rig.ClearLog();
        rig.Touch(rig.PickPoint(2), stranger);
        Assert.Equal(new[] { "NO Collion" }, rig.Lines());
        Assert.False(rig.BusBody.IsKinematic);
        Assert.True(rig.PickPoint(2).GetComponent<BoxCollider>()!.Enabled);
        Assert.True(rig.Director.Cameras[0].ActiveSelf);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(18)]
    public void From_level_index_15_on_a_contact_writes_the_closing_lines_and_starts_nothing(int level)
    {
        var rig = AtLevel(level);
        rig.ClearLog();
        // A count taken before the contact shows that no timed sequence was added, even if some
        // were already running.
        var sequences = rig.Engine.Sequences.Count;
        rig.Touch(rig.PickPoint(level));
        Assert.Equal(new[] { "PickUp" + level, "PickUp" }, rig.Lines());
        Assert.False(rig.BusBody.IsKinematic);
        Assert.Equal(sequences, rig.Engine.Sequences.Count);
        Assert.True(rig.Director.Cameras[0].ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(14)]
    public void A_contact_tagged_Pick_runs_the_arrival_of_the_level_then_the_closing_lines(int level)
    {
        var rig = AtLevel(level);
        rig.ClearLog();
        rig.Touch(rig.PickPoint(level));
        Assert.True(rig.BusBody.IsKinematic);
        Assert.Equal(rig.Director.position[level].Transform.Position, rig.Bus.Transform.Position);
        // The order matters: the arrival writes its own line first, and the two closing lines come
        // after it.
        Assert.Equal(new[] { "Walker0a", "PickUp" + level, "PickUp" }, rig.Lines());
    }

    public static TheoryData<int, bool, bool, bool, bool> Members => new()
    {
        // member, takes rotation, door on the bus, walks to a fixed target, third walker
        { 0, true, false, false, false },
        { 3, true, false, false, false },
        { 7, true, false, false, true },
        { 10, false, false, false, false },
        { 11, true, false, false, false },
        { 12, false, false, false, false },
        { 14, false, false, false, false },
        { 15, false, false, false, true },
        { 16, false, false, true, false },
        { 17, false, true, true, false },
        { 19, false, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Each_member_stages_its_own_level_as_its_row_says(int n, bool rotation, bool doorOnBus, bool fixedTarget, bool third)
    {
        // Members 16 and up have no level of their own here, so they are called on a rig at level
        // 0; the method's own number, not the stored level, picks the objects.
        var rig = AtLevel(n < 16 ? n : 0);
        var pm = rig.Director;
        // A yaw of 33 degrees makes the two cases distinct: a member that takes the rotation ends
        // with that of the stop, the others keep this one.
        var arrivedWith = Shapes.Yaw(33);
        rig.Bus.Transform.Rotation = arrivedWith;
        rig.ClearLog();

        new ButtonBinding(pm, Member(n)).Invoke();

        Assert.True(rig.BusBody.IsKinematic);
        Assert.False(pm.PickPoints[n].GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(pm.position[n].Transform.Position, rig.Bus.Transform.Position);
        AssertRotation(rotation ? pm.position[n].Transform.Rotation : arrivedWith, rig.Bus.Transform.Rotation);

        var door = doorOnBus ? rig.BusDoor : rig.Door;
        // The door not used must stay untouched, so a member that works both doors fails.
        var untouched = doorOnBus ? rig.Door : rig.BusDoor;
        Assert.True(door.Enabled && door.GetBool("close"));
        Assert.False(untouched.Enabled || untouched.GetBool("close"));

        foreach (var walker in new[] { pm.Employ[n], pm.Employ1[n] })
        {
            Assert.True(walker.GetComponent<NavAgent>()!.Enabled);
            var animator = walker.GetComponent<Animator>()!;
            Assert.True(animator.Enabled && animator.GetBool("walk"));
            // Members 16 and up steer their walkers by Walktargetforpass, the lower ones by
            // CDPBUS.
            Component steering = fixedTarget ? walker.GetComponent<Walktargetforpass>()! : walker.GetComponent<CDPBUS>()!;
            Assert.True(steering.Enabled);
        }
        var thirdWalker = pm.Employ2[n];
        Assert.Equal(third, thirdWalker.GetComponent<NavAgent>()!.Enabled);
        Assert.Equal(third, thirdWalker.GetComponent<Animator>()!.Enabled);
        // Even where the third walker is switched on, its walk flag stays off, unlike that of the
        // first two.
        Assert.False(thirdWalker.GetComponent<Animator>()!.GetBool("walk"));
        if (!fixedTarget) Assert.Equal(third, thirdWalker.GetComponent<CDPBUS>()!.Enabled);

        Assert.False(pm.Cameras[0].ActiveSelf);
        // Camera 0 goes off for each member tested, but camera 1 comes on only for those without a
        // fixed target.
        Assert.Equal(!fixedTarget, pm.Cameras[1].ActiveSelf);
        Assert.Equal(new[] { "Walker0a" }, rig.Lines());

        // Other levels' walkers stay as the scene left them.
        var other = pm.Employ[n == 5 ? 6 : 5];
        Assert.False(other.GetComponent<NavAgent>()!.Enabled);
    }

    [Fact]
    public void Three_seconds_after_an_arrival_the_fade_overlay_stops_and_is_named_in_the_log()
    {
        var rig = AtLevel(1);
        var overlay = rig.Fade.GetComponent<Animator>()!;
        // Switched on by hand, so that its stopping can be seen.
        overlay.Enabled = true;
        rig.Director.banktrig1();
        rig.ClearLog();
        rig.Engine.RunSeconds(2.9);
        Assert.True(overlay.Enabled);
        rig.Engine.RunSeconds(0.2);
        Assert.False(overlay.Enabled);
        Assert.Equal(new[] { "FadeOverlay" }, rig.Lines());
    }

    [Fact]
    public void Driving_through_the_pick_up_again_after_the_arrival_starts_nothing_new()
    {
        var rig = AtLevel(4);
        var stop = rig.Director.position[4].Transform.Position;
        // Moves the bus in 61 small steps with a physics frame after each. Over 40 units that is
        // about 0.67 a frame, so the bus passes into the trigger instead of jumping across it.
        void Glide(Vector3 from, Vector3 to)
        {
            for (var i = 0; i <= 60; i++)
            {
                rig.Bus.Transform.Position = Vector3.Lerp(from, to, i / 60f);
                rig.Engine.Step(1 / 60f);
            }
        }
        rig.ClearLog();
        Glide(stop + new Vector3(0, 0, -40), stop);
        Assert.True(rig.BusBody.IsKinematic);
        Assert.Single(rig.Lines(), "PickUp4");

        // Taken back by hand during the boarding, out and in again: the trigger is off.
        rig.BusBody.IsKinematic = false;
        Glide(stop, stop + new Vector3(0, 0, -40));
        Glide(stop + new Vector3(0, 0, -40), stop);
        Assert.Single(rig.Lines(), "PickUp4");
        Assert.False(rig.PickPoint(4).GetComponent<BoxCollider>()!.Enabled);
        // Long enough for the seven-second boarding to end, which switches the whole pick-up
        // object off and not just its collider.
        rig.Engine.RunSeconds(7.2);
        Assert.False(rig.PickPoint(4).ActiveSelf);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit of
    /// 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"rotation {actual} is not {expected}");
}
