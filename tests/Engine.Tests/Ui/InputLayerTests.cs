/*
 * Exercises how stacked input layers share out the pointer, the focus and key presses between a
 * screen and a card drawn over it. Rig builds a scene with one button on the screen and one on a
 * hidden card, and drives input frame by frame; showing the card puts its layer on the stack and
 * hiding it takes the layer off. Listener stands in for game code that reads an action through a
 * layer, either just looking or taking the press away from others.
 */
using System.Numerics;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Testing;

namespace BusMission.Engine.Tests;

public class InputLayerTests
{
    /// <summary>Counts the presses of an action it sees through a layer, and takes them when told to.</summary>
    public sealed class Listener : Component
    {
        /// <summary>
        /// A function and not a layer, so it is looked up anew in each frame and can be set after
        /// the scene is built.
        /// </summary>
        public Func<InputLayer>? Layer { get; set; }
        public InputAction Action { get; set; } = UiActions.Cancel;
        public bool Takes { get; set; }
        public Action? OnPress { get; set; }
        public int Seen { get; set; }

        protected override void OnFrame()
        {
            // The rig runs a frame before the test hands it its layer.
            if (Layer?.Invoke() is not { } layer) return;
            // Take consumes the press, so later readers in the same frame miss it; Pressed only
            // looks.
            if (Takes ? layer.Take(Action) : layer.Pressed(Action))
            {
                Seen++;
                OnPress?.Invoke();
            }
        }
    }

    private sealed class Rig
    {
        public GameEngine E = Harness.Engine();
        public UiButton ScreenButton = null!;
        public UiButton CardButton = null!;
        public SceneObject Card = null!;

        public Rig(Action<Scene>? more = null)
        {
            E.Scenes.Register("Ui", s =>
            {
                // The button spans 170 to 230 below the centre while the card reaches only 100, so
                // they do not overlap. A blocked click is therefore the layer's doing, not the
                // card image covering the button.
                ScreenButton = Button(s, null, "Screen", new(0, 200));
                ScreenButton.Shortcut = UiActions.Cancel;
                var card = s.CreateObject("Card").AddComponent<UiImage>();
                card.Anchor = Anchor.Center;
                card.Size = new(400, 200);
                card.SortOrder = 50;
                card.Object.AddComponent<ModalLayer>();
                CardButton = Button(s, card.Object, "CardButton", Vector2.Zero);
                Card = card.Object;
                // Starts hidden, so each test begins with the screen owning the input and shows
                // the card itself.
                Card.SetActive(false);
                more?.Invoke(s);
            });
            E.Scenes.LoadNow("Ui");
            E.Step(1 / 60f);
        }

        private static UiButton Button(Scene s, SceneObject? parent, string name, Vector2 offset)
        {
            var b = s.CreateObject(name, parent).AddComponent<UiButton>();
            b.Anchor = Anchor.Center;
            b.Offset = offset;
            b.Size = new(200, 60);
            return b;
        }

        /// <summary>
        /// Two frames, one with the key down and one with it up, so that the next Tap of the same
        /// key counts as a new press.
        /// </summary>
        public void Tap(Key k)
        {
            E.Input.SetKey(k, true);
            E.Step(1 / 60f);
            E.Input.SetKey(k, false);
            E.Step(1 / 60f);
        }

        public void Click(UiButton b)
        {
            // Rects are in canvas units but the pointer is in window pixels. At scale 2, a centre
            // of (640, 560) becomes (1280, 1120).
            var at = b.ComputeRect(E.Ui.CanvasSize).Center * E.Ui.Scale;
            E.Input.SetPointer(at, true);
            E.Step(1 / 60f);
            E.Input.SetPointer(at, false);
            E.Step(1 / 60f);
        }
    }

    [Fact]
    public void A_shown_card_takes_the_pointer_focus_and_shortcuts_and_hiding_it_gives_them_back()
    {
        var r = new Rig();
        r.Card.SetActive(true);
        Assert.Equal("Card", r.E.Ui.Top.Name);
        Assert.False(r.E.Ui.Base.HasInput);

        r.Tap(Key.Escape);
        r.Click(r.ScreenButton);
        Assert.Equal(0, r.ScreenButton.ClickCount);
        r.Tap(Key.Down);
        Assert.Same(r.CardButton, r.E.Ui.Focused);
        // The card has a single button, so a second Down stays on it and must not wander to the
        // screen's button underneath.
        r.Tap(Key.Down);
        Assert.Same(r.CardButton, r.E.Ui.Focused);
        r.Tap(Key.Enter);
        Assert.Equal(1, r.CardButton.ClickCount);

        r.Card.SetActive(false);
        Assert.Same(r.E.Ui.Base, r.E.Ui.Top);
        // The focus must not keep working on a hidden card: Enter leaves its button at one click.
        r.Tap(Key.Enter);
        Assert.Equal(1, r.CardButton.ClickCount);
        r.Tap(Key.Escape);
        r.Click(r.ScreenButton);
        // One click from Escape through the shortcut and one from the pointer; the earlier
        // attempts under the card added none.
        Assert.Equal(2, r.ScreenButton.ClickCount);
    }

    /// <summary>
    /// Both reading orders matter. When the card reads first, it hides itself and the screen
    /// regains input within the same frame, so only the taken press keeps the screen from reacting.
    /// When the screen reads first, the card is still on top and blocks it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_a_card_takes_to_close_itself_is_not_seen_below_in_that_frame(bool screenReadsFirst)
    {
        Listener? screen = null, card = null;
        var r = new Rig(s =>
        {
            var below = s.CreateObject("ScreenListener").AddComponent<Listener>();
            // Not a child of the card, so this listener goes on running after the card is hidden.
            var above = s.CreateObject("CardListener").AddComponent<Listener>();
            // Per-frame steps run in the order the components were added.
            (screen, card) = screenReadsFirst ? (below, above) : (above, below);
        });
        screen!.Layer = () => r.E.Ui.Base;
        card!.Layer = () => ModalLayer.Of(r.Card);
        card.Takes = true;
        card.OnPress = () => r.Card.SetActive(false);

        r.Card.SetActive(true);
        r.Tap(Key.Escape);
        Assert.Equal(1, card.Seen);
        Assert.False(r.Card.ActiveSelf);
        Assert.Equal(0, screen.Seen);
        Assert.Equal(0, r.ScreenButton.ClickCount);

        // With the card gone the screen's back button takes the next Esc, and what it took is gone too.
        r.Tap(Key.Escape);
        Assert.Equal(1, r.ScreenButton.ClickCount);
        Assert.Equal(0, screen.Seen);
        Assert.Equal(1, card.Seen);
    }

    [Fact]
    public void Layers_stack_by_draw_order_and_a_hidden_card_hears_its_own_key_only_when_nothing_ranks_above_it()
    {
        var r = new Rig();
        var advert = new InputLayer("Advert", 9500);
        var help = new InputLayer("Help", 8000);
        // Attached but not pushed: the layer can be asked for input without standing on the stack.
        // At 8000 it ranks below the advert's 9500 and hears nothing, yet above the card, whose
        // image draws at 50.
        r.E.Ui.Attach(help);
        r.E.Ui.Push(advert);
        r.Card.SetActive(true); // shown after the advert, drawn under it
        Assert.Same(advert, r.E.Ui.Top);
        Assert.False(help.HasInput);

        r.E.Ui.Pop(advert);
        Assert.Equal("Card", r.E.Ui.Top.Name);
        Assert.True(help.HasInput, "the help card would open over the card");
        r.E.Ui.Push(help);
        Assert.Same(help, r.E.Ui.Top);
        // Listed from bottom to top; the popped advert is gone, and the help layer appears only
        // now that it has been pushed.
        Assert.Equal(new[] { "Screen", "Card", "Help" }, r.E.Ui.Layers.Select(l => l.Name));
    }

    [Fact]
    public void A_card_that_ends_with_its_scene_leaves_the_stack()
    {
        var r = new Rig();
        r.E.Scenes.Register("Next", s => s.CreateObject("Empty"));
        r.Card.SetActive(true);
        r.E.Scenes.LoadNow("Next");
        // A layer left behind by the old scene would keep blocking input in the new one.
        Assert.Same(r.E.Ui.Base, r.E.Ui.Top);
        Assert.Single(r.E.Ui.Layers);
    }
}
