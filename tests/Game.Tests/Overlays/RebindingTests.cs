/*
 * Drives key rebinding through the settings card with simulated mouse and keyboard input, then
 * checks the stored settings, the live bindings and the texts on show. The constructor leaves a
 * started game with the card open on its Keys page, and the tests rely on that state.
 * StartRebinding clicks an action's button and puts the card into its wait for a key; the next
 * Press supplies that key. A test that binds twice has to call StartRebinding again, and has to be
 * on the Keys page when it does.
 */
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Game.Overlays;
using BusMission.Game.Settings;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Overlays;

/// <summary>Rebinding through the settings card: press the key button, then the key.</summary>
public sealed class RebindingTests
{
    private readonly GameEngine _e;
    private readonly SettingsPanel _panel;

    public RebindingTests()
    {
        _e = TestGame.Start("Loading", frames: 2);
        _panel = SettingsPanel.Build(_e.ActiveScene);
        _e.Step(1 / 60f);
        _panel.Open();
        // The page is found by its title, so reordering the pages does not break these tests;
        // renaming it would.
        _panel.ShowPage(SettingsPages.All.ToList().FindIndex(p => p.Title == "Keys"));
        _e.Step(1 / 60f);
    }

    private GameSettings Settings => SettingsService.Of(_e).Current;
    private string Shown(string action) => _e.Scenes.FindByName(action + "Value")!.GetComponent<UiText>()!.Text;

    private void Press(Key k)
    {
        _e.Input.SetKey(k, true);
        _e.Step(1 / 60f);
        _e.Input.SetKey(k, false);
        _e.Step(1 / 60f);
    }

    /// <summary>Press the action's key button as a player would, with the mouse.</summary>
    private void StartRebinding(string action)
    {
        var button = _e.Scenes.FindByName(action + "Key")!.GetComponent<UiButton>()!;
        // The rectangle is computed from the current canvas size, so the click lands on the button
        // wherever the layout puts it. Press and release take a frame each, as with a key.
        var at = button.ComputeRect(_e.Ui.CanvasSize).Center;
        _e.Input.SetPointer(at, true);
        _e.Step(1 / 60f);
        _e.Input.SetPointer(at, false);
        _e.Step(1 / 60f);
        // This proves that the card is waiting. Without it, a missed click would let the following
        // key go to the menus or the game, and the test would fail far from the cause.
        Assert.Equal("Press a key or button…", Shown(action));
    }

    [Theory]
    [InlineData(Key.I, "I")]
    [InlineData(Key.K, "K")]
    [InlineData(Key.G, "G")]
    [InlineData(Key.J, "J")]
    [InlineData(Key.Digit7, "7")]
    [InlineData(Key.Comma, ",")]
    [InlineData(Key.Backslash, "\\")]
    [InlineData(Key.Keypad5, "Keypad 5")]
    [InlineData(Key.KeypadEnter, "Keypad Enter")]
    [InlineData(Key.Enter, "Enter")]
    [InlineData(Key.Backspace, "Backspace")]
    [InlineData(Key.RightAlt, "Right Alt")]
    public void Any_letter_digit_punctuation_or_keypad_key_can_be_bound(Key key, string shown)
    {
        StartRebinding("Horn");
        Press(key);
        // The settings store the enum name while the card shows a readable one: Key.Digit7 is kept
        // as "Digit7" and shown as "7".
        Assert.Equal(key.ToString(), Settings.Keys["Horn"]);
        Assert.Equal(shown, Shown("Horn"));
        Assert.True(_e.Input.Bindings.IsBound(DriveActions.Horn, key));
        // H is Horn's default, so the new key must replace it and not be added beside it.
        Assert.False(_e.Input.Bindings.IsBound(DriveActions.Horn, Key.H));
    }

    [Fact]
    public void Esc_cancels_and_the_reserved_keys_are_refused_with_a_word()
    {
        StartRebinding("Horn");
        foreach (var reserved in new[] { Key.F1, Key.F11, Key.F12 })
        {
            Press(reserved);
            Assert.Contains(reserved.ToString(), _panel.Status);
            // F1 normally opens the help overlay. While the card waits for a key, the press must
            // be used up by the refusal and leave the help closed.
            Assert.False(_e.Scenes.FindFirst<HelpOverlay>()!.IsShowing);
            Assert.Equal("H", Settings.Keys["Horn"]);
        }
        StartRebinding("Horn");
        Press(Key.Escape);
        Assert.Equal("H", Shown("Horn"));
        Assert.Equal("H", Settings.Keys["Horn"]);
        Assert.True(_panel.IsOpen); // Esc ended the wait, not the card
    }

    [Fact]
    public void A_key_of_another_action_is_swapped_and_the_card_says_which()
    {
        StartRebinding("Horn");
        Press(Key.Space);
        // Horn had H and Handbrake had Space. Taking Space for Horn hands H to Handbrake, so
        // neither action is left without a key.
        Assert.Equal(("Space", "H"), (Settings.Keys["Horn"], Settings.Keys["Handbrake"]));
        Assert.Equal("Space is now Horn; Handbrake takes H", _panel.Status);
        Assert.Equal("H", Shown("Handbrake"));
        Assert.False(_e.Input.Bindings.IsBound(DriveActions.Handbrake, Key.Space));
        Assert.True(_e.Input.Bindings.IsBound(DriveActions.Handbrake, Key.H));

        // An arrow, which Accelerate always had: it is Horn's alone now, and the card says so.
        StartRebinding("Horn");
        Press(Key.Up);
        Assert.Equal("Up is now Horn; it no longer does Accelerate", _panel.Status);
        // No swap this time: Accelerate keeps W as its main key and just loses the extra arrow,
        // which leaves the R trigger as the only extra its label lists.
        Assert.False(_e.Input.Bindings.IsBound(DriveActions.Accelerate, Key.Up));
        Assert.True(_e.Input.Bindings.IsBound(DriveActions.Accelerate, Key.W));
        Assert.Equal("also R trigger", _e.Scenes.FindByName("AccelerateAlso")!.GetComponent<UiText>()!.Text);
        Assert.True(_e.Input.Bindings.IsBound(Engine.Ui.UiActions.Up, Key.Up)); // the menus keep their arrows
        Assert.Empty(_e.Log.Exceptions);
    }

    [Fact]
    public void What_the_card_says_about_a_key_stays_on_the_keys_page()
    {
        // The wait ends with Space, so the Page Down that follows turns the page and is not taken
        // as a binding.
        StartRebinding("Horn");
        Press(Key.Space);
        Assert.NotEqual("", _panel.Status);
        // Page Down to the next page: the line goes with the page and does not come back with it.
        Press(Key.PageDown);
        Assert.Equal("", _panel.Status);
        Press(Key.PageUp);
        Assert.Equal("", _panel.Status);

        StartRebinding("Horn");
        // Horn is on Space and Handbrake on H after the first swap, so pressing H swaps them back
        // and gives the card something to say again. Closing and reopening must then clear it.
        Press(Key.H);
        Assert.NotEqual("", _panel.Status);
        _panel.Close();
        _panel.Open();
        Assert.Equal("", _panel.Status);
    }
}
