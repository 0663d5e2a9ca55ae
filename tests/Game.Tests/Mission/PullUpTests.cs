using System.Numerics;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Game.Mission;
using BusMission.Testing;
using BusMission.Vehicles;
using BusMission.Vehicles.Cameras;

namespace BusMission.Game.Tests.Mission;

/// <summary>The bus caught by its stop at speed: placed on the mark at once, drawn pulling up onto it.</summary>
public class PullUpTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_bus_caught_at_speed_stands_on_its_mark_at_once_while_its_drawn_body_pulls_up_onto_it_within_the_limit()
    {
        var e = TestGame.Start("Gameplay1", 0, frames: 10);
        var director = e.Scenes.FindFirst<PickManager>()!;
        var bus = director.Target!;
        var body = bus.GetComponent<RigidBody>()!;
        e.Scenes.FindFirst<PlayerDriver>()!.Enabled = false;
        var controller = bus.GetComponent<BusController>()!;
        var mark = director.position[0].Transform;

        // 60 m short of the stop in its lane, flat out: it comes in well over 40 km/h.
        bus.Transform.SetPositionAndRotation(mark.Position - mark.Forward * 60f + new Vector3(0, 0.05f, 0), mark.Rotation);
        controller.SetInput(new DriveInput(1, 0, 0));
        var speed = 0f;
        Vector3 before = default;
        for (var i = 0; i < 20 * 60 && !body.IsKinematic; i++)
        {
            speed = controller.SpeedKmh;
            before = bus.Transform.Position;
            e.Step(Dt);
        }
        Assert.True(body.IsKinematic, "the stop caught the bus");
        Assert.True(speed > 40, $"caught at {speed:0} km/h");

        // The frame of the arrival: the bus itself is on its mark, and is drawn where it came in.
        Assert.Equal(mark.Position, bus.Transform.Position);
        Assert.Equal(mark.Rotation, bus.Transform.Rotation);
        var drawn = e.Poses.Pose(bus.Transform).Position;
        Assert.True(Vector3.Distance(drawn, mark.Position) > 1f, "the drawn body has not jumped onto the mark");
        Assert.True(Vector3.Distance(drawn, before) < 2f, "it is drawn where the bus came in");

        // Then it closes on the mark, never backing off, and is on it within 0.4 s.
        var door = director.Employ[0].GetComponent<NavAgent>()!;
        var boarding = director.Cameras[1].GetComponent<MountedCamera>()!;
        var last = Vector3.Distance(drawn, mark.Position);
        var frames = 0;
        var doorChecks = 0;
        while (e.Poses.IsGliding(bus.Transform))
        {
            e.Step(Dt);
            frames++;
            var now = Vector3.Distance(e.Poses.Pose(bus.Transform).Position, mark.Position);
            Assert.True(now <= last + 1e-4f, $"frame {frames}: the drawn body backed off ({last:0.00} then {now:0.00} m)");
            last = now;
            // Everything else reads the bus where it stands: the boarding view and the walkers' door.
            Assert.Equal(mark.Position, bus.Transform.Position);
            Assert.True(Vector3.Distance(boarding.Transform.Position, boarding.EyeFor(bus.Transform)) < 1e-3f, "the boarding camera frames the mark");
            if (door.Destination is not Vector3 d) continue;
            doorChecks++;
            Assert.True(Vector3.Distance(d with { Y = 0 }, controller.Transform.TransformPoint(BusLooks.DoorTarget(controller.Spec)) with { Y = 0 }) < 0.6f, "the walkers head for the door on the mark");
        }
        Assert.True(doorChecks > 0, "the walkers were sent to the door while the body pulled up");
        Assert.InRange(frames * Dt, 0.1f, SetDown.MaxSeconds + Dt);
        Assert.True(Vector3.Distance(e.Poses.Pose(bus.Transform).Position, mark.Position) < 1e-3f);
    }

    [Fact]
    public void At_the_drop_point_the_bus_is_set_down_at_once_and_drawn_pulling_up_to_its_stopping_place()
    {
        var e = TestGame.Start("Gameplay1", 0, frames: 10);
        var director = e.Scenes.FindFirst<PickManager>()!;
        var bus = director.Target!;
        var body = bus.GetComponent<RigidBody>()!;
        e.Scenes.FindFirst<PlayerDriver>()!.Enabled = false;
        var controller = bus.GetComponent<BusController>()!;
        director.banktrig();
        e.RunSeconds(7.2);
        Assert.False(body.IsKinematic, "the passengers are on board and the bus is the driver's again");

        // 40 m short of the drop point, flat out: a second after it enters, the bus is set down.
        var stop = director.Droppoints[0].GetComponent<DropPoint>()!.postion!.Transform;
        bus.Transform.SetPositionAndRotation(stop.Position - stop.Forward * 40f + new Vector3(0, 0.05f, 0), stop.Rotation);
        controller.SetInput(new DriveInput(1, 0, 0));
        for (var i = 0; i < 20 * 60 && !body.IsKinematic; i++) e.Step(Dt);
        Assert.True(body.IsKinematic, "set down at the stopping place");
        Assert.Equal(stop.Position, bus.Transform.Position);
        Assert.Equal(stop.Rotation, bus.Transform.Rotation);
        Assert.True(Vector3.Distance(e.Poses.Pose(bus.Transform).Position, stop.Position) > 1f, "drawn where it had run on to");
        var frames = 0;
        while (e.Poses.IsGliding(bus.Transform) && frames < 60)
        {
            e.Step(Dt);
            frames++;
        }
        Assert.InRange(frames * Dt, 0.1f, SetDown.MaxSeconds + Dt);
        Assert.True(Vector3.Distance(e.Poses.Pose(bus.Transform).Position, stop.Position) < 1e-3f);
    }
}
