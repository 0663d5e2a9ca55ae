/*
 * Exercises the settings card's navigation: focus movement, scrolling, page turning, tabs and
 * slider dragging, by keyboard, pad, wheel and mouse. LongCard builds a card from made-up pages so
 * that scrolling can be tested without depending on the game's real rows, while the slider and tab
 * tests build the card with its default pages. Input is set on the engine and takes effect when a
 * frame is stepped, so a step follows each change before anything is checked. Results are read
 * from the panel, from the focused object's name or from the current settings.
 */
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Game.Input;
using BusMission.Game.Overlays;
using BusMission.Game.Settings;
using BusMission.Testing;
using static BusMission.Testing.Presses;

namespace BusMission.Game.Tests.Overlays;

public sealed class SettingsCardTests
{
    private static GameEngine Start() => TestGame.Start("Loading", frames: 2);

    /// <summary>A long page of switches, so the list must scroll, and a short one after it.</summary>
    private static (SettingsPanel Panel, bool[] Switches) LongCard(GameEngine e, int rows = 14)
    {
        // The rows read and write this array through their closures, so a test sees a toggled
        // switch here directly, without going through the game's settings.
        var on = new bool[rows];
        var page = new SettingsPage("Long", Enumerable.Range(0, rows)
            .Select(i => SettingsRow.Toggle($"Switch {i}", _ => on[i], (_, v) => on[i] = v)).ToArray());
        var panel = SettingsPanel.Build(e.ActiveScene, pages: new[] { page, new SettingsPage("Short", SettingsRow.Toggle("Other", _ => false, (_, _) => { })) });
        e.Step(1 / 60f);
        panel.Open();
        e.Step(1 / 60f);
        return (panel, on);
    }

    /// <summary>
    /// Gives an empty string when nothing has the focus, so a failed check shows a name mismatch
    /// and not a null reference.
    /// </summary>
    private static string FocusedName(GameEngine e) => e.Ui.Focused?.Object.Name ?? "";

    [Fact]
    public void Keys_walk_a_long_page_and_the_list_scrolls_to_keep_the_row_reached_on_show()
    {
        var e = Start();
        var (panel, on) = LongCard(e);
        Assert.Equal(SettingsPanel.VisibleRows, panel.PageRows.Count(r => r.Shown));

        Press(e, Key.Down); // the first press puts the focus on the first row
        Assert.Equal("Switch 0Plus", FocusedName(e));
        // Thirteen more presses go from Switch 0 to Switch 13, the last of the 14 rows.
        for (var i = 1; i < 14; i++) Press(e, Key.Down);
        Assert.Equal("Switch 13Plus", FocusedName(e));
        // The furthest the list can scroll: with the last row at the bottom, the first row on show
        // is the row count less the visible rows.
        Assert.Equal(14 - SettingsPanel.VisibleRows, panel.FirstRow);
        Assert.True(panel.PageRows.Last().Shown);
        Assert.False(panel.PageRows.First().Shown);

        Press(e, Key.Enter);
        Assert.True(on[13]);
        Press(e, Key.Down); // past the last row: Done
        Assert.Equal("Done", FocusedName(e));

        // Back up to the top: the list follows, then the tabs.
        for (var i = 0; i < 14; i++) Press(e, Key.Up);
        // The fourteen presses are one from Done back to Switch 13 and thirteen more up to Switch
        // 0.
        Assert.Equal(0, panel.FirstRow);
        Assert.Equal("Switch 0Plus", FocusedName(e));
        Press(e, Key.Up);
        Assert.Equal("TabLong", FocusedName(e));
        // Right only moves the focus to the neighbouring tab; the page changes when Enter presses
        // it.
        Press(e, Key.Right);
        Press(e, Key.Enter);
        Assert.Equal(1, panel.Page);
        Assert.Empty(e.Log.Exceptions);
    }

    [Fact]
    public void The_pad_walks_and_turns_pages_and_the_wheel_scrolls()
    {
        var e = Start();
        var (panel, on) = LongCard(e);
        e.Input.Wheel = -1; // towards the player: down
        e.Step(1 / 60f);
        e.Input.Wheel = -1;
        e.Step(1 / 60f);
        Assert.Equal(2, panel.FirstRow);
        e.Input.Wheel = 5;
        e.Step(1 / 60f);
        // From row 2 a wheel value of 5 goes back to row 1, not to the top: the list moves one row
        // per frame whatever the size of the turn.
        Assert.Equal(1, panel.FirstRow);

        Press(e, PadButton.DpadDown);
        Press(e, PadButton.South);
        // Only that some switch went on is checked, because the list was scrolled before the pad
        // gave a row the focus.
        Assert.Contains(true, on);
        Press(e, PadButton.RightBumper);
        // The list stood at row 1 before the page turn, so the zero shows that a new page starts
        // from its top.
        Assert.Equal((1, 0), (panel.Page, panel.FirstRow));
        Press(e, PadButton.RightBumper); // round to the first page
        Assert.Equal(0, panel.Page);
        // Paging wraps backwards too: with two pages, going up from page 0 lands on page 1.
        Press(e, Key.PageUp);
        Assert.Equal(1, panel.Page);
        Press(e, PadButton.East);
        Assert.False(panel.IsOpen);
        Assert.Empty(e.Log.Exceptions);
    }

    [Fact]
    public void A_volume_slider_follows_the_mouse_along_its_track_and_steps_with_the_arrows()
    {
        var e = Start();
        var panel = SettingsPanel.Build(e.ActiveScene);
        e.Step(1 / 60f);
        panel.Open();
        e.Step(1 / 60f);
        var track = e.Scenes.FindByName("Music volumeTrack")!.GetComponent<UiButton>()!;
        var rect = track.ComputeRect(e.Ui.CanvasSize);
        // The pointer goes down a fifth of the way along the track, which sets the volume to 0.2
        // at once, without waiting for the release.
        Pointer(e, new(rect.X + rect.Width * 0.2f, rect.Center.Y), true);
        Assert.Equal(0.2f, SettingsService.Of(e).Current.MusicVolume, 2);
        // Held and moved along: the volume follows; past the end it stays at the end.
        Pointer(e, new(rect.X + rect.Width * 0.63f, rect.Center.Y + 30), true);
        Assert.Equal(0.63f, SettingsService.Of(e).Current.MusicVolume, 2);
        Assert.Equal("63 %", e.Scenes.FindByName("Music volumeValue")!.GetComponent<UiText>()!.Text);
        var fill = e.Scenes.FindByName("Music volumeFill")!.GetComponent<UiImage>()!;
        // The fill is compared in whole canvas units, since its width comes from a rounded layout
        // of 63 % of the track.
        Assert.Equal(0.63f * rect.Width, fill.ComputeRect(e.Ui.CanvasSize).Width, 0);
        Pointer(e, new(rect.X + rect.Width + 80, rect.Center.Y), true);
        Assert.Equal(1f, SettingsService.Of(e).Current.MusicVolume, 3);
        // This frame releases the button at 0.4 and the next moves the free pointer to 0.1. The
        // volume stays at 1, so neither the release point nor later movement counts.
        Pointer(e, new(rect.X + rect.Width * 0.4f, rect.Center.Y), false);
        Pointer(e, new(rect.X + rect.Width * 0.1f, rect.Center.Y), false);
        Assert.Equal(1f, SettingsService.Of(e).Current.MusicVolume, 3); // let go: moving on changes nothing

        // With the focus on the track the arrows step it; up and down still walk the rows.
        e.Ui.Focus(track);
        Press(e, Key.Left);
        Press(e, Key.Left);
        // Two steps of 0.1 down from 1 give 0.8, and the focus stays on the track because left and
        // right are used for the value.
        Assert.Equal(0.8f, SettingsService.Of(e).Current.MusicVolume, 3);
        Assert.Equal("Music volumeTrack", FocusedName(e));
        Press(e, Key.Right);
        Assert.Equal(0.9f, SettingsService.Of(e).Current.MusicVolume, 3);
        Press(e, Key.Down);
        Assert.Equal("Effects volumeTrack", FocusedName(e));
        Assert.Empty(e.Log.Exceptions);
    }

    private static void Pointer(GameEngine e, System.Numerics.Vector2 at, bool down)
    {
        // Callers give canvas coordinates, as ComputeRect returns them, while the input takes
        // screen coordinates, hence the scale. The button stays as set until the next call, which
        // is how a drag is made from several calls.
        e.Input.SetPointer(at * e.Ui.Scale, down);
        e.Step(1 / 60f);
    }

    [Fact]
    public void The_game_card_has_a_key_row_for_every_rebindable_action_and_its_tabs_answer_the_mouse()
    {
        var e = Start();
        var panel = SettingsPanel.Build(e.ActiveScene);
        e.Step(1 / 60f);
        panel.Open();
        e.Step(1 / 60f);
        var keysPage = SettingsPages.All.ToList().FindIndex(p => p.Title == "Keys");
        var tab = e.Scenes.FindByName("TabKeys")!.GetComponent<UiButton>()!;
        Assert.True(e.Ui.TapAt(tab.ComputeRect(e.Ui.CanvasSize).Center));
        Assert.Equal(keysPage, panel.Page);
        // Compares names in order, so a rebindable action that is missing, doubled or out of place
        // on the page fails here.
        Assert.Equal(GameInput.Rebindable.Select(a => a.Name), panel.PageRows.Where(r => r.Row.Kind == SettingsRowKind.Key).Select(r => r.Row.Action!.Name));
        Assert.Equal("W", e.Scenes.FindByName("AccelerateValue")!.GetComponent<UiText>()!.Text);

        // The rows keep their numbers over the pages: the card's old codes still reach the same settings.
        panel.Adjust(-1);
        // The Keys page is still the one on show, so these numbers do not count from its rows. The
        // sign gives the direction: -1 takes the master volume from 1 to 0.9, and 4 switches full
        // screen on.
        panel.Adjust(4);
        var s = SettingsService.Of(e).Current;
        Assert.Equal((0.9f, true), (s.MasterVolume, s.Fullscreen));
        Assert.Empty(e.Log.Exceptions);
    }
}
