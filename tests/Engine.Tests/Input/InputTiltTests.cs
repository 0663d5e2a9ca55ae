/*
 * Checks the inputs that stand in for a phone: keys and the right stick lean the tilt vector, and
 * the mouse acts as a single touch. The tests hold or release an input, run frames and read Tilt
 * or the touch phase.
 */
using System.Numerics;
using BusMission.Engine.Input;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class InputTiltTests
{
    [Theory]
    [InlineData(Key.Q, -1)]
    [InlineData(Key.E, 1)]
    public void Keys_lean_the_device_smoothly_and_it_springs_back(Key key, int sign)
    {
        var e = Harness.Engine();
        e.Input.SetKey(key, true);
        e.Step(1f / 60f);
        var first = e.Input.Tilt.X * sign;
        Assert.InRange(first, 0.01f, 0.3f); // eases in, no jump
        e.RunSeconds(1.0);
        // Multiplying by sign folds both keys into one range: Q leans towards -X, E towards +X.
        Assert.InRange(e.Input.Tilt.X * sign, InputState.TiltStandInMax - 0.01f, InputState.TiltStandInMax);
        Assert.InRange(e.Input.Tilt.Length(), 0.999f, 1.001f);

        e.Input.SetKey(key, false);
        e.RunSeconds(1.0);
        // The equality is exact, so the lean must land on the rest vector and not merely draw near
        // it.
        Assert.Equal(new Vector3(0, 0, -1), e.Input.Tilt);
    }

    [Fact]
    public void Right_stick_leans_in_proportion_and_an_idle_stand_in_leaves_tilt_alone()
    {
        var e = Harness.Engine();
        e.Input.SetPadAxis(PadAxis.RightX, 0.5f);
        e.RunSeconds(1.0);
        Assert.Equal(0.5f * InputState.TiltStandInMax, e.Input.Tilt.X, 2);
        e.Input.SetPadAxis(PadAxis.RightX, 0f);
        e.RunSeconds(1.0);

        // Nothing held: whatever another feeder set stays.
        e.Input.Tilt = new Vector3(0.3f, 0, -0.95f);
        e.Step(1f / 60f);
        Assert.Equal(0.3f, e.Input.Tilt.X);
    }

    [Fact]
    public void Mouse_is_one_touch_through_its_phases()
    {
        var e = Harness.Engine();
        var phases = new List<TouchPhase>();
        void Frame(Vector2 p, bool down)
        {
            e.Input.SetPointer(p, down);
            e.Step(1f / 60f);
            // GetTouch is asked only when a touch exists; -1 marks a frame without one, which
            // comes one frame after Ended.
            phases.Add(e.Input.TouchCount == 1 ? e.Input.GetTouch(0).Phase : (TouchPhase)(-1));
        }
        Frame(new(10, 10), true);
        Frame(new(10, 10), true);
        Frame(new(30, 10), true);
        Frame(new(30, 10), false);
        Frame(new(30, 10), false);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, (TouchPhase)(-1) }, phases);
    }
}
