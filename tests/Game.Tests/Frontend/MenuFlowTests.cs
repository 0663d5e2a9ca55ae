/*
 * Walks the menu screens from start to level as a player would, with MenuDriver supplying taps,
 * key presses and pad presses that each run the engine for at least a frame. The tests check which
 * panel is active, which button holds the focus and what the store contains after each move. Every
 * test starts its own engine and store, so progress such as opened levels has to be written by the
 * test itself.
 */
using BusMission.Engine.Input;
using BusMission.Game.Progress;

namespace BusMission.Game.Tests.Frontend;

/// <summary>A player's way through the menu screens, by pointer, keyboard and gamepad.</summary>
public class MenuFlowTests
{
    [Fact]
    public void From_a_fresh_start_the_buttons_lead_from_loading_to_the_first_city_level()
    {
        var d = MenuDriver.Start();
        Assert.Equal("Loading", d.Scene);
        d.RunUntilScene("Menu", 11);

        d.Tap("Play");
        d.Tap("City");
        // Waiting out an advert could run many more frames, and the loading panel has to be seen
        // in the one frame that Tap steps after the press.
        d.Tap("1", waitOutAdvert: false);
        Assert.True(d.Object("CityLevelsLoading").ActiveSelf, "the loading panel shows in the frame of the press");
        d.RunUntilScene("Gameplay1", 1);
        d.WaitOutAdvert();
        Assert.Equal(0, d.Key(Keys.Level));
        Assert.Equal(0, d.Key(Keys.Level1)); // created by the level's director, not chosen
        d.AssertNoExceptions();
    }

    [Fact]
    public void Closed_levels_take_no_tap_and_open_ones_start_their_mode()
    {
        var d = MenuDriver.Start("Menu");
        d.Store.SetInt(Keys.Lock1, 2);
        // The scene is entered again so that its level tiles are set up from the counter just
        // written.
        d.Reload();
        d.Tap("Play");
        d.Tap("Highway");
        // Tile names count from 0 while their labels count from 1, so Level3 is the tile for "4".
        // It is looked up through the scene tree because Find sees only visible, pressable
        // buttons.
        var closed = d.Engine.Scenes.FindByName("HighwayLevels")!.Transform.Find("Level3")!.Object.GetComponent<BusMission.Engine.Ui.UiButton>()!;
        Assert.False(d.TryTapAt(closed.ComputeRect(d.Engine.Ui.CanvasSize).Center));
        Assert.Null(d.Find("4"));
        d.Tap("3");
        d.RunUntilScene("Gameplay2", 1);
        // A counter of 2 opens indexes 0 to 2, so the tile "3" is the last open one and stores
        // index 2. Highway levels use Level1 where city levels use Level.
        Assert.Equal(2, d.Key(Keys.Level1));
        d.AssertNoExceptions();
    }

    [Fact]
    public void Keys_alone_work_the_menu_and_esc_or_pad_b_go_back()
    {
        var d = MenuDriver.Start("Menu");
        d.Step();
        d.Press(Key.Down); // the first arrow press focuses the first button
        Assert.Equal("Play", d.Engine.Ui.Focused?.Label);
        d.Press(Key.Enter);
        Assert.True(d.Object("ModeSelect").ActiveSelf);
        // Opening the screen by key moves the focus to its first card, so the next arrow press
        // already moves on from there.
        Assert.Equal("CityCard", d.Engine.Ui.Focused?.Object.Name);
        d.Press(Key.Right);
        Assert.Equal("HighwayCard", d.Engine.Ui.Focused?.Object.Name);
        d.Press(Key.Left);
        d.Press(Key.Enter);
        Assert.True(d.Object("CityLevels").ActiveSelf);

        // Each press goes back one screen: levels, mode choice, main menu, and then the quit
        // question.
        d.Press(Key.Escape);
        Assert.True(d.Object("ModeSelect").ActiveSelf);
        d.Press(PadButton.East);
        Assert.True(d.Object("MainMenu").ActiveSelf);
        d.Press(Key.Escape);
        Assert.True(d.Object("QuitDialog").ActiveSelf);
        Assert.Equal("Stay", d.Engine.Ui.Focused?.Label);
        d.Press(Key.Escape);
        Assert.False(d.Object("QuitDialog").ActiveSelf);
        Assert.True(d.Object("MainMenu").ActiveSelf);
        Assert.False(d.Engine.App.QuitRequested);

        d.Press(Key.Enter); // Play is focused again
        // South acts on the focused button as Enter does: this press takes the city card, and the
        // next one the first level tile, which gives level index 0.
        d.Press(PadButton.South);
        Assert.True(d.Object("CityLevels").ActiveSelf);
        d.Press(PadButton.South);
        d.RunUntilScene("Gameplay1", 1);
        Assert.Equal(0, d.Key(Keys.Level));
        d.AssertNoExceptions();
    }

    [Fact]
    public void Free_drive_sits_under_play_in_the_key_order_and_opens_the_free_drive_scene()
    {
        var d = MenuDriver.Start("Menu");
        d.Step();
        d.Press(Key.Down);
        Assert.Equal("Play", d.Engine.Ui.Focused?.Label);
        d.Press(Key.Down);
        Assert.Equal("Free drive", d.Engine.Ui.Focused?.Label);
        d.Press(Key.Down);
        Assert.Equal("Garage", d.Engine.Ui.Focused?.Label);
        // Two steps up from Garage pass Free drive and end on Play, so the order is the same both
        // ways.
        d.Press(Key.Up);
        d.Press(Key.Up);
        Assert.Equal("Play", d.Engine.Ui.Focused?.Label);

        d.Tap("Free drive");
        d.RunUntilScene("Gameplay", 1);
        d.AssertNoExceptions();
    }

    [Fact]
    public void Esc_closes_the_settings_and_controls_cards_without_asking_to_quit()
    {
        var d = MenuDriver.Start("Menu");
        d.Step();
        d.Tap("Settings");
        Assert.False(d.Object("MainMenu").ActiveSelf);
        Assert.NotNull(d.Find("Done"));
        d.Press(Key.Escape);
        Assert.True(d.Object("MainMenu").ActiveSelf);
        Assert.False(d.Object("QuitDialog").ActiveSelf);

        // F1 brings up the controls card. The first Escape is used up by closing it; only the
        // second, with no card open, reaches the main menu and asks to quit.
        d.Press(Key.F1);
        d.Press(Key.Escape);
        Assert.False(d.Object("QuitDialog").ActiveSelf);
        d.Press(Key.Escape);
        Assert.True(d.Object("QuitDialog").ActiveSelf);
        d.AssertNoExceptions();
    }
}
