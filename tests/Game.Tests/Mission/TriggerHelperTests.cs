/*
 * Checks the two trigger components that react to pedestrians, and the screen overlay that one of
 * them starts. The trigger tests add their objects through WithTrigger and report contacts with
 * the rig's Touch, so no physics movement is involved. The overlay tests switch the animator on
 * themselves, set a flag and read the image's alpha after fixed stretches of game time.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Engine.Storage;
using BusMission.Engine.Ui;
using FadeTrigger = BusMission.Game.Mission.Fade;
using NextPoint = BusMission.Game.Mission.nextpoint;

namespace BusMission.Game.Tests.Mission;

public class TriggerHelperTests
{
    /// <summary>
    /// Extra is set before Start and runs inside the scene build, so wire fills the component's
    /// fields before its first frame. The three locals are assigned in that callback, which is why
    /// they are only non-null once Start has returned.
    /// </summary>
    private static (MissionRig Rig, SceneObject Trigger, BoxCollider Npc, BoxCollider Other) WithTrigger<T>(Action<T>? wire = null)
        where T : Component, new()
    {
        SceneObject? trigger = null;
        BoxCollider? npc = null, other = null;
        var store = new MemoryStore();
        // This stored level is the "3" that the fade trigger logs when something other than an NPC
        // touches it.
        store.SetInt("Level", 3);
        var rig = new MissionRig(store)
        {
            Extra = (scene, _) =>
            {
                trigger = scene.CreateObject("Trigger");
                trigger.AddComponent<BoxCollider>().IsTrigger = true;
                var component = trigger.AddComponent<T>();
                wire?.Invoke(component);
                var n = scene.CreateObject("Pedestrian");
                n.Tag = "NPC";
                npc = n.AddComponent<BoxCollider>();
                other = scene.CreateObject("Van").AddComponent<BoxCollider>();
            },
        }.Start();
        return (rig, trigger!, npc!, other!);
    }

    [Fact]
    public void The_fade_trigger_starts_the_overlay_dip_for_NPCs_every_time_and_logs_the_level_for_others()
    {
        var (rig, trigger, npc, other) = WithTrigger<FadeTrigger>();
        var overlay = rig.Fade.GetComponent<Animator>()!;
        rig.ClearLog();
        rig.Touch(trigger, other);
        Assert.Equal(new[] { "3" }, rig.Lines());
        Assert.False(overlay.Enabled);

        rig.Touch(trigger, npc);
        Assert.True(overlay.Enabled && overlay.GetBool("fade"));
        // Switched off by hand so that the second contact has to turn it on again; otherwise the
        // check would pass on the state left by the first.
        overlay.Enabled = false;
        rig.Touch(trigger, npc);
        Assert.True(overlay.Enabled);
        Assert.Equal(new[] { "3", "Pedestrian", "Pedestrian" }, rig.Lines());
    }

    [Fact]
    public void The_next_point_trigger_moves_its_marker_to_the_place_for_NPCs_only()
    {
        SceneObject? marker = null, place = null;
        var (rig, trigger, npc, other) = WithTrigger<NextPoint>(c =>
        {
            var scene = c.Object.Scene;
            marker = scene.CreateObject("Marker");
            marker.Transform.Rotation = Shapes.Yaw(40);
            place = scene.CreateObject("Place");
            place.Transform.SetPositionAndRotation(new Vector3(5, 0, 9), Shapes.Yaw(-90));
            c.point1 = marker;
            c.point2 = place;
        });
        rig.Touch(trigger, other);
        Assert.Equal(Vector3.Zero, marker!.Transform.Position);
        rig.Touch(trigger, npc);
        Assert.Equal(new Vector3(5, 0, 9), marker.Transform.Position);
        // Only the position is taken over: the marker keeps its yaw of 40 although the place is
        // turned to -90.
        Assert.Equal(Shapes.Yaw(40), marker.Transform.Rotation);
        // Moving the place between contacts shows that its position is read at each contact, not
        // remembered from the first.
        place!.Transform.Position = new Vector3(-3, 0, 1);
        rig.Touch(trigger, npc);
        Assert.Equal(new Vector3(-3, 0, 1), marker.Transform.Position);
    }

    [Fact]
    public void The_overlay_dips_to_dark_and_back_and_stops_where_it_stands_when_its_animator_goes_off()
    {
        var rig = new MissionRig().Start();
        var animator = rig.Fade.GetComponent<Animator>()!;
        var image = rig.Fade.GetComponent<UiImage>()!;
        animator.Enabled = true;
        animator.SetBool("fade", true);
        rig.Engine.RunSeconds(0.2);
        var rising = image.Color.A;
        // The alpha is part way up at 0.2 s, full at 0.5 s and back to 0 by 1.5 s. The wide range
        // leaves room for the exact curve.
        Assert.InRange(rising, 30, 250);
        rig.Engine.RunSeconds(0.3);
        Assert.Equal(255, image.Color.A);
        rig.Engine.RunSeconds(1.0);
        Assert.Equal(0, image.Color.A);

        // Again, frozen half way by switching the animator off.
        animator.Enabled = false;
        // A frame has to pass with the animator off, so that the overlay can see the change before
        // the dip is run again from its start.
        rig.Engine.Step(1 / 60f);
        animator.Enabled = true;
        rig.Engine.RunSeconds(0.2);
        animator.Enabled = false;
        var held = image.Color.A;
        rig.Engine.RunSeconds(2);
        Assert.Equal(held, image.Color.A);
        Assert.InRange(held, 30, 250);
    }

    [Fact]
    public void The_drop_fade_is_dark_when_the_bus_is_set_down_then_lifts_to_a_veil()
    {
        var rig = new MissionRig().Start();
        var animator = rig.Fade.GetComponent<Animator>()!;
        var image = rig.Fade.GetComponent<UiImage>()!;
        animator.Enabled = true;
        animator.SetBool("drop", true);
        // The drop flag follows another curve than the dip: still 255 at 0.95 s, then resting at
        // 110 instead of clearing to 0.
        rig.Engine.RunSeconds(0.95);
        Assert.Equal(255, image.Color.A);
        rig.Engine.RunSeconds(3);
        Assert.Equal(110, image.Color.A);
    }
}
