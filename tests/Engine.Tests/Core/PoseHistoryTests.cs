/*
 * Checks the poses used for drawing against the transforms that physics moves. A body sliding at
 * constant speed is stepped at several frame rates, and its drawn position has to stay between
 * recent step positions while the transform keeps the exact step value. The other test covers
 * cases that must not be smoothed: a position written from outside and an object without tracking.
 */
using System.Numerics;
using BusMission.Engine.Physics;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class PoseHistoryTests
{
    /// <summary>
    /// Gives a body at a constant 5 units per second along X, with a child 2 units ahead on -Z.
    /// Gravity and damping are off so that distance is simply speed times time.
    /// </summary>
    private static (GameEngine E, RigidBody Body, SceneObject Child) Sliding()
    {
        RigidBody body = null!;
        SceneObject child = null!;
        var e = Harness.WithScene(s =>
        {
            var o = s.CreateObject("Body");
            body = o.AddComponent<RigidBody>();
            body.UseGravity = false;
            body.LinearDamping = 0;
            o.AddComponent<BoxCollider>();
            child = s.CreateObject("Wheel", o);
            child.Transform.LocalPosition = new Vector3(0, 0, -2);
        });
        // One step before the velocity is set, so the body starts sliding from a loaded scene.
        e.Step(0.02f);
        body.Velocity = new Vector3(5, 0, 0);
        return (e, body, child);
    }

    /// <summary>Frame times of 30, 60 and 144 Hz and an uneven, uncapped run.</summary>
    [Theory]
    [InlineData(1 / 30f, false)]
    [InlineData(1 / 60f, false)]
    [InlineData(1 / 144f, false)]
    [InlineData(1 / 400f, true)]
    public void A_body_is_drawn_between_its_last_two_steps_while_its_transform_keeps_the_step_value(float frame, bool uneven)
    {
        var (e, body, child) = Sliding();
        // A fixed seed repeats the same uneven frame times, from 0.3 to 1.7 times the base, on
        // each run.
        var rng = new Random(3);
        var lastStep = body.Transform.Position.X;
        var before = lastStep;
        var lastDrawn = e.Poses.Pose(body.Transform).Position.X;
        var end = e.Time.UnscaledTime + 1.0;
        var i = 0;
        while (e.Time.UnscaledTime < end)
        {
            var steps = e.Time.PhysicsStepCount;
            e.Step(uneven ? frame * (0.3f + (float)rng.NextDouble() * 1.4f) : frame);
            var x = body.Transform.Position.X;
            // If a frame runs several physics steps, "before" is the position ahead of them all,
            // which only widens the lower bound below.
            if (e.Time.PhysicsStepCount != steps) { before = lastStep; lastStep = x; }
            else Assert.Equal(lastStep, x); // no step, no move: the transform holds the step's value

            var drawn = e.Poses.Pose(body.Transform).Position.X;
            Assert.InRange(drawn, before - 1e-4f, lastStep + 1e-4f);
            Assert.True(drawn >= lastDrawn - 1e-4f, "the drawn body never moves backwards");
            // Smooth: at a steady frame rate each frame moves it as far as the frame's time at its speed.
            if (!uneven && i > 2) Assert.InRange(drawn - lastDrawn, 5f * frame * 0.9f, 5f * frame * 1.1f);
            i++;
            lastDrawn = drawn;

            // What rides on it is drawn with it.
            var wheel = e.Poses.WorldMatrix(child.Transform).Translation;
            Assert.Equal(drawn, wheel.X, 3);
            Assert.Equal(-2f, wheel.Z, 3);
        }
        // One second at 5 units per second should give about 5; without this check a body that
        // stood still could pass the uneven case.
        Assert.True(lastStep > 3f, "the body moved");
    }

    [Fact]
    public void A_teleport_or_a_move_between_steps_is_drawn_at_once_and_an_untracked_object_as_it_stands()
    {
        var (e, body, _) = Sliding();
        e.Run(10, 1 / 144f);
        body.Transform.Position = new Vector3(100, 0, 0);
        // No step has run since the write, so a blend with the old position would show up here as
        // less than 100.
        Assert.Equal(100f, e.Poses.Pose(body.Transform).Position.X);
        e.Step(0.021f);
        var drawn = e.Poses.Pose(body.Transform).Position.X;
        // In 0.021 s the body slides about 0.1 further, hence the narrow range just around 100.
        Assert.InRange(drawn, 99.9f, 100.2f);

        var still = e.CreateObject("Sign");
        still.Transform.Position = new Vector3(7, 1, 2);
        e.Step(1 / 144f);
        Assert.Equal(still.Transform.Position, e.Poses.Pose(still.Transform).Position);
        Assert.False(e.Poses.IsTracked(still.Transform));
    }
}
