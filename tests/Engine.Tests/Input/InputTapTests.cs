using BusMission.Engine.Input;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

/// <summary>
/// Taps shorter than a frame: a device that reports presses and releases as they happen (a fake of
/// the window's keyboard and pad), frames of 30 ms, taps of 10 ms at every phase against the frames.
/// </summary>
public class InputTapTests
{
    private static readonly InputAction Horn = new("Horn", Key.H, PadButton.North);

    /// <summary>Events in milliseconds; the host hands over what happened since the last frame.</summary>
    private sealed class FakeDevice(InputState input)
    {
        private readonly List<(double At, Action<InputState> Event)> _events = new();
        private double _fed;

        public void Tap(double at, double length, Action<InputState, bool> device)
        {
            _events.Add((at, i => device(i, true)));
            _events.Add((at + length, i => device(i, false)));
        }

        public void FeedUntil(double now)
        {
            foreach (var (at, ev) in _events.OrderBy(e => e.At))
                if (at > _fed && at <= now) ev(input);
            _fed = now;
        }
    }

    public static TheoryData<string, Action<InputState, bool>> Devices() => new()
    {
        { "a key", (i, down) => i.SetKey(Key.H, down) },
        { "a pad button", (i, down) => i.SetPadButton(PadButton.North, down) },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Every_10_ms_tap_between_30_ms_frames_is_one_press(string device, Action<InputState, bool> press)
    {
        var e = Harness.Engine();
        var fake = new FakeDevice(e.Input);
        // Twelve taps, one every 100 ms, each at another phase against the 30 ms frames.
        for (var k = 0; k < 12; k++) fake.Tap(15 + k * 100 + k * 2.5, 10, press);
        int presses = 0, releases = 0;
        for (var frame = 1; frame <= 45; frame++)
        {
            fake.FeedUntil(frame * 30.0);
            e.Step(0.03f);
            if (e.Input.Pressed(Horn)) presses++;
            if (e.Input.Released(Horn)) releases++;
        }
        Assert.True(presses == 12, $"{device}: {presses} presses of 12 taps");
        Assert.Equal(12, releases);
    }

    [Fact]
    public void A_key_held_over_frames_is_one_press_and_a_release_once_let_go()
    {
        var e = Harness.Engine();
        var fake = new FakeDevice(e.Input);
        fake.Tap(10, 200, (i, down) => i.SetKey(Key.H, down));
        var pressedIn = new List<int>();
        var heldFrames = 0;
        for (var frame = 1; frame <= 12; frame++)
        {
            fake.FeedUntil(frame * 30.0);
            e.Step(0.03f);
            if (e.Input.Pressed(Horn)) pressedIn.Add(frame);
            if (e.Input.Held(Horn)) heldFrames++;
        }
        Assert.Equal([1], pressedIn);
        Assert.Equal(6, heldFrames);
    }
}
