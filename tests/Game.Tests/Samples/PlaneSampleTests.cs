/*
 * Runs the sample plane and its following camera in small scenes built by hand, stepping the
 * engine and reading the transforms. One scene holds an untuned plane, a tuned one and the camera;
 * Fly then builds a fresh engine per measurement, so runs share no state.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Game.Samples;
using BusMission.Testing;

namespace BusMission.Game.Tests.Samples;

public class PlaneSampleTests
{
    [Fact]
    public void The_plane_moves_per_physics_step_pitches_per_second_and_the_camera_sits_on_it()
    {
        PlayerControllerX? still = null, flying = null;
        SceneObject? cam = null;
        var engine = Harness.WithScene(s =>
        {
            still = s.CreateObject("Still").AddComponent<PlayerControllerX>();
            var plane = s.CreateObject("Plane");
            flying = plane.Add(new PlayerControllerX { speed = 0.5f, rotationSpeed = 10f });
            cam = s.CreateObject("Cam");
            cam.Add(new FollowPlayerX { plane = plane });
        }, "P");
        engine.Input.SetKey(BusMission.Engine.Input.Key.Up, true);
        engine.RunSeconds(1.0);
        // The plane left at its default settings must stay put even though it does read the held
        // key.
        Assert.Equal(Vector3.Zero, still!.Transform.Position);
        Assert.Equal(1f, still.verticalInput);
        Assert.Equal(flying!.Transform.Position, cam!.Transform.Position);

        // Twice the physics step rate: twice the distance, the same pitch.
        Assert.InRange(Fly(0.01f, 0.1f, 0).Distance / Fly(0.02f, 0.1f, 0).Distance, 1.98f, 2.02f);
        Assert.InRange(Fly(0.01f, 0, 10).Pitch - Fly(0.02f, 0, 10).Pitch, -0.3f, 0.3f);
        // 10 degrees a second for 2 s gives 20, compared to the nearest whole degree.
        Assert.Equal(20f, Fly(0.02f, 0, 10).Pitch, 0);
    }

    private static (float Distance, float Pitch) Fly(float step, float speed, float rate)
    {
        PlayerControllerX? p = null;
        // 2 s holds 200 steps of 0.01 but 100 of 0.02, hence the doubled distance.
        var engine = Harness.WithScene(s => p = s.CreateObject("Plane").Add(new PlayerControllerX { speed = speed, rotationSpeed = rate }), "P",
            before: e => e.Time.FixedDeltaTime = step);
        engine.RunSeconds(2.0);
        var f = p!.Transform.Forward;
        // Rounding can push Y just past 1, where Asin would return NaN, so it is clamped.
        return (p.Transform.Position.Length(), MathF.Asin(Math.Clamp(f.Y, -1, 1)) * 180f / MathF.PI);
    }
}
