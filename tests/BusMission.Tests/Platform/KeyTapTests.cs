using BusMission.Engine.Input;
using BusMission.Platform;
using BusMission.Testing;
using Raylib_cs;

namespace BusMission.Desktop.Tests.Platform;

/// <summary>The window's keyboard as the game reads it: taps of 10 ms between frames of 30 ms.</summary>
public class KeyTapTests
{
    private static readonly InputAction Horn = new("Horn", Key.H);

    /// <summary>Like the window: a key's state as of the last look, and a list of presses since the look before.</summary>
    private sealed class FakeKeyboard : DesktopInput.IKeyboard
    {
        private readonly List<(double At, KeyboardKey Key, bool Down)> _events = new();
        private readonly HashSet<KeyboardKey> _down = new();
        private readonly Queue<KeyboardKey> _pressed = new();

        public void Tap(double at, double length, KeyboardKey key)
        {
            _events.Add((at, key, true));
            _events.Add((at + length, key, false));
        }

        /// <summary>The window's event poll at the start of a frame.</summary>
        public void Poll(double from, double to)
        {
            _pressed.Clear();
            foreach (var (at, key, down) in _events.OrderBy(e => e.At))
            {
                if (at <= from || at > to) continue;
                if (down) { _down.Add(key); _pressed.Enqueue(key); }
                else _down.Remove(key);
            }
        }

        public bool IsDown(KeyboardKey key) => _down.Contains(key);
        public KeyboardKey NextPressed() => _pressed.Count > 0 ? _pressed.Dequeue() : KeyboardKey.Null;
    }

    [Fact]
    public void Taps_inside_a_frame_each_sound_the_horn_once()
    {
        var e = Harness.Engine();
        var keys = new FakeKeyboard();
        for (var k = 0; k < 10; k++) keys.Tap(12 + k * 95 + k * 3.1, 10, KeyboardKey.H);
        var presses = 0;
        for (var frame = 1; frame <= 40; frame++)
        {
            keys.Poll((frame - 1) * 30.0, frame * 30.0);
            DesktopInput.FeedKeys(e.Input, keys, focused: true);
            e.Step(0.03f);
            if (e.Input.Pressed(Horn)) presses++;
        }
        Assert.Equal(10, presses);
    }
}
