using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Testing;
using BusMission.Vehicles;
using BusMission.Vehicles.Cameras;

namespace BusMission.Game.Tests.Scenes;

public class CityCameraTests
{
    private sealed class Watcher(GameEngine e)
    {
        public readonly DrivingCamera Camera = e.Scenes.FindFirst<DrivingCamera>()!;
        public readonly BusController Bus = e.Scenes.FindFirst<BusController>()!;
        public int Frames, Pulled;

        /// <summary>Run, and at every frame the chase camera draws from, check that it stands clear of every solid thing.</summary>
        public void Run(double seconds)
        {
            var body = Bus.Object.GetComponent<RigidBody>();
            for (var f = 0; f < seconds * 60; f++)
            {
                e.Step(1f / 60);
                if (!Camera.Object.ActiveInHierarchy || Camera.View != DrivingView.Chase) continue;
                Frames++;
                var at = Camera.Transform.Position;
                Assert.False(e.Physics.CheckSphere(at, 0.3f, body), $"{e.Time.SceneTime:0.00} s: the chase camera at {at} is inside something (bus at {Bus.Transform.Position})");
                if (Camera.Chase!.PulledIn) Pulled++;
            }
        }
    }

    private static GameEngine Start(GameOptions options) => TestGame.Start(options, frames: 5);

    /// <summary>
    /// The autopilot drives a level across the city's junctions; then, in free drive, the bus backs
    /// up to a building and turns at full lock past it, forwards and back, the camera swinging
    /// round behind the corner. At every frame the camera keeps clear of every solid thing.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public void The_chase_camera_never_ends_inside_a_collider_over_a_drive_through_the_city()
    {
        var e = Start(new GameOptions { StartScene = "Gameplay1", Level = 9, Headless = true, Autoplay = true });
        var level = new Watcher(e);
        level.Run(90);
        Assert.True(level.Frames > 60 * 60, "the camera drove with the bus");
        Assert.Empty(e.Log.Exceptions);

        e = Start(new GameOptions { StartScene = "Gameplay", Headless = true });
        var free = new Watcher(e);
        var bus = free.Bus;
        e.Scenes.FindFirst<PlayerDriver>()!.Enabled = false;
        var block = e.Scenes.FindAll<BoxCollider>().First(c => c.Object.Name == "BlockCollider" && Vector3.Distance(c.Transform.Position with { Y = 0 }, bus.Transform.Position with { Y = 0 }) < 80);
        var face = block.Transform.Position with { Y = 0.3f } + new Vector3(block.Size.X / 2, 0, 0);
        bus.Object.Transform.SetPositionAndRotation(face + new Vector3(bus.Spec.Length / 2 + 1f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
        free.Run(3);
        Assert.True(free.Pulled > 0, "a building right behind the bus pulls the camera in");
        foreach (var (input, seconds) in new[] { (new DriveInput(0.6f, 0, 1), 8.0), (new DriveInput(0, 0.5f, 0, Reverse: true), 2.0), (new DriveInput(0.7f, 0, -1, Reverse: true), 6.0), (new DriveInput(0.6f, 0, -1), 8.0) })
        {
            bus.SetInput(input);
            free.Run(seconds);
        }
        Assert.Empty(e.Log.Exceptions);
    }
}
