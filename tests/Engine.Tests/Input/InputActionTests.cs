/*
 * Checks how raw key, mouse and pad state becomes action values, presses and axes. A test sets
 * device state on the engine's input, steps a frame and reads the result through the shared Go,
 * Left and Right actions. Rebinding goes through the engine's own binding table, while the actions
 * keep their defaults to compare with.
 */
using BusMission.Engine.Input;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class InputActionTests
{
    private static readonly InputAction Go = new("Go", Key.W, Key.Up, PadButton.South, MouseButton.Right, InputBinding.Axis(PadAxis.RightTrigger));
    /// <summary>
    /// Left and Right share one stick axis with opposite factors: LeftX at -0.6 gives Left 0.6 and
    /// leaves Right at zero.
    /// </summary>
    private static readonly InputAction Left = new("Left", Key.A, InputBinding.Axis(PadAxis.LeftX, -1));
    private static readonly InputAction Right = new("Right", Key.D, InputBinding.Axis(PadAxis.LeftX, 1));

    public static TheoryData<string, Action<InputState>, float> Sources() => new()
    {
        { "its letter key", i => i.SetKey(Key.W, true), 1f },
        { "its arrow key", i => i.SetKey(Key.Up, true), 1f },
        { "a pad button", i => i.SetPadButton(PadButton.South, true), 1f },
        { "a mouse button", i => i.SetMouseButton(MouseButton.Right, true), 1f },
        { "a trigger half pulled", i => i.SetPadAxis(PadAxis.RightTrigger, 0.6f), 0.6f },
        { "another key", i => i.SetKey(Key.S, true), 0f },
        { "the other trigger", i => i.SetPadAxis(PadAxis.LeftTrigger, 1f), 0f },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void An_action_answers_to_each_of_its_bindings_and_to_nothing_else(string source, Action<InputState> feed, float value)
    {
        var e = Harness.Engine();
        e.Step(1 / 60f);
        feed(e.Input);
        e.Step(1 / 60f);
        // The comparison is exact, so a trigger at 0.6 must come through as 0.6, neither rescaled
        // nor rounded up to a full press.
        Assert.True(value == e.Input.Value(Go), source);
        Assert.Equal(value > 0, e.Input.Held(Go));
        Assert.Equal(value > 0, e.Input.Pressed(Go));
        e.Step(1 / 60f);
        Assert.False(e.Input.Pressed(Go), "a press is one frame's");
        Assert.Equal(value > 0, e.Input.Held(Go));
    }

    [Fact]
    public void Halves_of_a_stick_make_an_axis_with_a_dead_zone_and_keys_and_stick_read_apart()
    {
        var e = Harness.Engine();
        e.Input.SetPadAxis(PadAxis.LeftX, -0.1f);
        e.Step(1 / 60f);
        // A deflection of 0.1 lies inside the dead zone and must read as exactly zero.
        Assert.Equal(0f, e.Input.Axis(Left, Right));
        e.Input.SetPadAxis(PadAxis.LeftX, -0.6f);
        e.Input.SetKey(Key.D, true);
        e.Step(1 / 60f);
        Assert.Equal(-0.6f, e.Input.Axis(Left, Right, BindingFilter.Analog), 3);
        Assert.Equal(1f, e.Input.Axis(Left, Right, BindingFilter.Digital));
        // Without a filter both sources add up: 1 from the D key and -0.6 from the stick make 0.4.
        Assert.Equal(0.4f, e.Input.Axis(Left, Right), 3);
    }

    [Fact]
    public void A_rebound_key_takes_the_place_of_the_old_one_and_reset_brings_the_defaults_back()
    {
        var e = Harness.Engine();
        var bindings = e.Input.Bindings;
        Assert.True(bindings.Replace(Go, Key.W, Key.N));
        // The new key takes the slot of the old one, and the other bindings keep their order.
        Assert.Equal(new InputBinding[] { Key.N, Key.Up, PadButton.South, MouseButton.Right, InputBinding.Axis(PadAxis.RightTrigger) }, bindings.Of(Go));
        Assert.False(bindings.Replace(Go, Key.W, Key.M), "W is no longer bound");

        e.Input.SetKey(Key.W, true);
        e.Step(1 / 60f);
        Assert.False(e.Input.Held(Go));
        e.Input.SetKey(Key.N, true);
        e.Step(1 / 60f);
        Assert.True(e.Input.Held(Go));

        bindings.ResetAll();
        Assert.Equal(Go.Defaults, bindings.Of(Go));
        // No step is run after the reset: W has been down since before, and Held already answers
        // by the restored bindings.
        Assert.True(e.Input.Held(Go), "W is Go's again");
    }

    [Fact]
    public void The_named_axes_follow_the_standard_directions()
    {
        var e = Harness.Engine();
        e.Input.SetKey(Key.Up, true);
        e.Input.SetPadAxis(PadAxis.LeftX, 0.5f);
        e.Step(1 / 60f);
        Assert.Equal(1f, e.Input.GetAxis("Vertical"));
        Assert.Equal(0.5f, e.Input.GetAxis("Horizontal"));
        // An axis name that has no definition reads as zero instead of throwing.
        Assert.Equal(0f, e.Input.GetAxis("Sideways"));

        // A game may point an axis at its own actions.
        e.Input.Bindings.DefineAxis("Vertical", Left, Right);
        // Vertical now follows LeftX at 0.5, and the Up key that is still down no longer counts.
        Assert.Equal(0.5f, e.Input.GetAxis("Vertical"));
    }
}
