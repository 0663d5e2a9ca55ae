/*
 * Tests buttons and drawing order of the canvas UI. Fixture builds a scene with two buttons bound
 * to a Counter, which records the calls it receives, and the tests then feed pointer and key
 * states and step one frame after each change. The draw order tests alter one property at a time
 * and compare the resulting list.
 */
using System.Numerics;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class UiTests
{
    public sealed class Counter : Component
    {
        public List<int> Calls { get; } = new();
        /// <summary>
        /// Records -1 so that a call without an argument can be told from Pick, which records the
        /// number it was bound with.
        /// </summary>
        public void Hit() => Calls.Add(-1);
        public void Pick(int n) => Calls.Add(n);
    }

    /// <summary>
    /// Canvas y grows downwards, so A at -60 sits above B at +60 and Down reaches A first. The
    /// screen size is set before the scene is built.
    /// </summary>
    private static (GameEngine, Counter, UiButton, UiButton) Fixture(Vector2 screen)
    {
        Counter? counter = null;
        UiButton? a = null, b = null;
        var e = Harness.WithScene(s =>
        {
            counter = s.CreateObject("Counter").AddComponent<Counter>();
            a = s.CreateObject("A").AddComponent<UiButton>();
            a.Anchor = Anchor.Center; a.Offset = new(0, -60); a.Size = new(200, 60);
            a.Bind(counter, "Hit");
            b = s.CreateObject("B").AddComponent<UiButton>();
            b.Anchor = Anchor.Center; b.Offset = new(0, 60); b.Size = new(200, 60);
            b.Bind(counter, "Pick", 7);
            b.Shortcut = UiActions.Cancel;
        }, "Ui", before: e => e.Input.ScreenSize = screen);
        e.Step(1f / 60f);
        return (e, counter!, a!, b!);
    }

    private static void Pointer(GameEngine e, Vector2 windowPixels, bool down)
    {
        e.Input.SetPointer(windowPixels, down);
        e.Step(1f / 60f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)] // twice the reference: positions scale by the window height
    [InlineData(1920, 720)]  // wider window: the canvas grows sideways, buttons stay centred
    public void A_press_and_release_on_a_button_runs_its_operation_once(int w, int h)
    {
        var (e, counter, a, _) = Fixture(new(w, h));
        var scale = h / 720f;
        // A's centre in window pixels. At 2560 by 1440 the scale is 2, giving (1280, 600); at 1920
        // by 720 it is 1, giving (960, 300).
        var centre = new Vector2(w / 2f, h / 2f - 60 * scale);
        Pointer(e, centre, true);
        Assert.True(a.IsPressed);
        Assert.True(e.Ui.IsOverUi(e.Ui.ToCanvas(centre)));
        Pointer(e, centre, false);
        Assert.Equal(new[] { -1 }, counter.Calls);

        // Pressed elsewhere and released on it: no click, as on a touch screen.
        Pointer(e, new(5, 5), true);
        Assert.False(e.Ui.IsOverUi(e.Ui.ToCanvas(new(5, 5))));
        // The pointer is already down here, so this is a drag onto the button and not a new press.
        Pointer(e, centre, true);
        Pointer(e, centre, false);
        Assert.Single(counter.Calls);
    }

    [Fact]
    public void Keys_move_the_focus_press_the_focused_button_and_shortcuts_press_theirs()
    {
        var (e, counter, a, b) = Fixture(new(1280, 720));
        void Tap(Key k) { e.Input.SetKey(k, true); e.Step(1f / 60f); e.Input.SetKey(k, false); e.Step(1f / 60f); }
        Tap(Key.Down);
        Assert.Same(a, e.Ui.Focused);
        Tap(Key.Down);
        Assert.Same(b, e.Ui.Focused);
        Tap(Key.Enter);
        Assert.Equal(new[] { 7 }, counter.Calls);
        // Escape is B's shortcut and works regardless of focus, so Pick runs a second time with 7.
        Tap(Key.Escape);
        Assert.Equal(new[] { 7, 7 }, counter.Calls);

        e.Ui.Push(new InputLayer("Advert", 9500)); // a full-screen advert takes everything
        Tap(Key.Escape);
        // This is A's centre, 360 - 60 = 300, so the click would count if the advert's layer were
        // not on top.
        Pointer(e, new(640, 300), true);
        Pointer(e, new(640, 300), false);
        Assert.Equal(2, counter.Calls.Count);
    }

    [Fact]
    public void A_wrong_operation_name_fails_when_the_scene_is_built()
    {
        var e = Harness.Engine();
        var c = e.CreateObject("C").AddComponent<Counter>();
        var btn = e.CreateObject("B").AddComponent<UiButton>();
        // Bind looks the name up at once, so a misspelt operation shows while the scene is built
        // and not at the first click.
        var ex = Assert.Throws<InvalidOperationException>(() => btn.Bind(c, "Hti"));
        Assert.Contains("Hti", ex.Message);
    }
}

/// <summary>
/// The order is kept between calls, so each change that affects it must discard the kept list, or
/// elements would be drawn in stale places.
/// </summary>
public class UiDrawOrderTests
{
    [Fact]
    public void The_kept_draw_order_follows_every_change_that_moves_an_element()
    {
        UiImage back = null!, front = null!;
        UiText label = null!;
        var e = Harness.WithScene(s =>
        {
            back = s.CreateObject("Back").AddComponent<UiImage>();
            front = s.CreateObject("Front").AddComponent<UiImage>();
            front.SortOrder = 5;
            label = s.CreateObject("Label", back.Object).AddComponent<UiText>();
        });
        // Label was created last but follows its parent Back directly; Front comes after both
        // because of its sort order 5.
        Assert.Equal(new UiElement[] { back, label, front }, e.Ui.DrawOrder());
        // The same list instance comes back while nothing has changed.
        Assert.Same(e.Ui.DrawOrder(), e.Ui.DrawOrder());

        // A child moves along with its parent: at 9, Back and its Label both pass Front.
        back.SortOrder = 9;
        Assert.Equal(new UiElement[] { front, back, label }, e.Ui.DrawOrder());
        label.Object.SetActive(false);
        Assert.Equal(new UiElement[] { front, back }, e.Ui.DrawOrder());
        label.Object.SetActive(true);
        label.Transform.SetParent(front.Transform);
        Assert.Equal(new UiElement[] { front, label, back }, e.Ui.DrawOrder());
        // Label is now Front's child, so disabling Front's element takes Label out too, although
        // Label itself is still active.
        front.Enabled = false;
        Assert.Equal(new UiElement[] { back }, e.Ui.DrawOrder());
        var late = e.CreateObject("Late").AddComponent<UiImage>();
        late.SortOrder = 20;
        Assert.Equal(new UiElement[] { back, late }, e.Ui.DrawOrder());
    }
}
