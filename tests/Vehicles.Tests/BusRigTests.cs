/*
 * Checks the scene tree that a built bus rig offers to other code, and how its door answers the
 * two animators in that tree. Most tests create a Track with the index of one of the four test
 * buses, step its engine and read back transforms, tags and the door position of the active model.
 * Time passes through explicit engine runs, so a run comes between changing a flag and checking
 * the door. The last test builds a model through BusLooks alone, with no rig around it.
 */
using BusMission.Engine.Animation;
using BusMission.Testing;

namespace BusMission.Vehicles.Tests;

public class BusRigTests
{
    [Fact]
    public void The_player_bus_has_the_children_the_mission_and_the_route_line_rely_on()
    {
        var t = new Track(2);
        var root = t.Rig.Root.Transform;

        // The route line starts from child 0, at the front of the bus near the ground.
        var first = root.GetChild(0);
        Assert.Equal(t.Rig.RouteStart.Transform, first);
        // The bus faces -Z, so its nose is at -Length / 2; child 0 may lie up to half a metre
        // behind that, or ahead of it.
        Assert.True(first.LocalPosition.Z < -t.Bus.Spec.Length / 2 + 0.5f && first.LocalPosition.Y < 0.5f);

        // Child 0 → 0 → 0 → 1 carries an animator.
        var chain = root.GetChild(0).GetChild(0).GetChild(0).GetChild(1);
        Assert.NotNull(chain.Object.GetComponent<Animator>());

        Assert.Equal(4, t.Rig.Models.Length);
        Assert.All(t.Rig.Models, m => Assert.NotNull(m.GetComponent<BusModel>()));
        // The index given to Track picks the active model: 2 here, so the third of the four.
        Assert.Equal(new[] { false, false, true, false }, t.Rig.Models.Select(m => m.ActiveSelf));

        Assert.Equal("Pick", t.Rig.PickCollider.Object.Tag);
        Assert.Equal(t.Rig.Body, t.Rig.PickCollider.AttachedBody);
        Assert.Equal(4, t.Engine.Scenes.FindAllWithTag("CDP").Count);
        Assert.Equal(t.Rig.Door, t.Engine.Scenes.FindWithTag("Door"));
        Assert.NotNull(t.Rig.Door.GetComponent<Animator>());

        t.Engine.Run(1);
        Assert.Equal(t.Rig.Root, VehiclePackage.CurrentPlayerVehicle(t.Engine));
    }

    [Fact]
    public void Door_targets_ride_with_the_bus_on_the_kerb_side_of_each_front_door()
    {
        var t = new Track(0);
        for (var i = 0; i < 4; i++)
        {
            var local = t.Rig.DoorTargets[i].Transform.LocalPosition;
            var spec = TestBuses.All[i];
            Assert.True(local.X > spec.Width / 2, "outside the kerb side");
            Assert.True(local.Z < 0, "towards the front");
        }
        var before = t.Rig.DoorTargets[0].Transform.Position;
        t.Drive(new DriveInput(1, 0, 0), 3f);
        Assert.True((t.Rig.DoorTargets[0].Transform.Position - before).Length() > 3f);
    }

    [Fact]
    public void The_door_opens_while_frozen_with_the_close_flag_and_closes_when_the_bus_drives_off()
    {
        var t = new Track(0);
        t.Engine.RunSeconds(0.5);
        var model = t.Rig.Presentation.ActiveModel!;
        Assert.Equal(0f, model.DoorOpen);

        t.Body.IsKinematic = true;
        t.Rig.DoorAnimator.Enabled = true;
        // Setting "close" to true on an enabled animator opens the door while the body is
        // kinematic. Clearing IsKinematic shuts it again, although the flag stays set.
        t.Rig.DoorAnimator.SetBool("close", true);
        t.Engine.RunSeconds(1.5);
        Assert.Equal(1f, model.DoorOpen);

        t.Body.IsKinematic = false;
        t.Engine.RunSeconds(1.5);
        Assert.Equal(0f, model.DoorOpen);

        // The animator at the end of the child chain opens it too.
        t.Body.IsKinematic = true;
        t.Rig.RearDoorAnimator.Enabled = true;
        t.Rig.RearDoorAnimator.SetBool("close", true);
        // With the front animator off, the open door can come from the rear one alone.
        t.Rig.DoorAnimator.Enabled = false;
        t.Engine.RunSeconds(1.5);
        Assert.Equal(1f, model.DoorOpen);
    }

    [Fact]
    public void A_model_built_alone_has_no_physics()
    {
        var e = Harness.WithScene(scene => BusLooks.BuildModel(scene, null, TestBuses.All[3]), "Turntable");
        Assert.Empty(e.Scenes.FindAll<BusMission.Engine.Physics.RigidBody>());
        Assert.Empty(e.Scenes.FindAll<BusMission.Engine.Physics.Collider>());
        Assert.Single(e.Scenes.FindAll<BusModel>());
    }
}
