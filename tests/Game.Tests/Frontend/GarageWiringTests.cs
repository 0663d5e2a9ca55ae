/*
 * Tests the garage inside the whole menu scene, where MYGARAGE, GarageManager and the menu share
 * store keys. Buses gathers the four values that have to agree: the visible model, the browsing
 * index, "Bus" and "selectedBus". Browsing moves the first three together, while only Select
 * changes the last. Leaving the garage brings the other three back to the selected bus.
 */
using System.Numerics;
using BusMission.Game.Frontend;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Progress;

namespace BusMission.Game.Tests.Frontend;

/// <summary>The garage as the menu scene wires it: one bus on show, in the levels and for the passengers.</summary>
public class GarageWiringTests
{
    /// <summary>
    /// Fails unless exactly one model is active, so each use also checks that no two buses show at
    /// once.
    /// </summary>
    private static int Shown(MenuDriver d)
    {
        var models = d.Component<MYGARAGE>().player;
        var active = models.Select((m, i) => (m, i)).Where(x => x.m!.ActiveSelf).Select(x => x.i).ToList();
        Assert.Single(active);
        return active[0];
    }

    /// <summary>The bus on show, the browser's index, "Bus" and "selectedBus".</summary>
    private static (int Shown, int Index, int Bus, int Selected) Buses(MenuDriver d) =>
        (Shown(d), d.Component<MYGARAGE>().index, d.Key(Keys.Bus), d.Key(Keys.SelectedBus));

    [Fact]
    public void A_fresh_menu_shows_and_plays_bus_0_not_the_unowned_bus_1()
    {
        var d = MenuDriver.Start("Menu");
        d.Step();
        // GarageManager stores 1 under "Bus" when it starts, so the 0 here shows that the menu
        // puts the selected bus back over it.
        Assert.Equal((0, 0, 0, 0), Buses(d));
        d.Tap("Garage");
        Assert.Equal(BusMission.Game.Content.BusCatalog.Get(0).Name, d.Object("BusName").GetComponent<BusMission.Engine.Ui.UiText>()!.Text);
        Assert.Equal("Selected", d.Object("SelectButton").GetComponent<BusMission.Engine.Ui.UiButton>()!.Label);
    }

    [Fact]
    public void Buying_and_selecting_a_bus_makes_it_the_one_on_show_in_the_levels_and_for_the_passengers()
    {
        var d = MenuDriver.Start("Menu");
        d.Store.SetInt(Keys.Coin, 600);
        // The scene is entered again so that the garage starts with the 600 coins; after the 500
        // for bus 1, 100 remain.
        d.Reload();
        d.Tap("Garage");
        d.Tap("NextBus");
        // "Bus" follows the bus on show even before it is owned; "selectedBus" waits for Select.
        Assert.Equal((1, 1, 1, 0), Buses(d));
        Assert.Equal("500", d.Component<MYGARAGE>().Price!.Text);

        d.Tap("Buy");
        Assert.Equal((1, 100), (d.Key(Keys.Bus1), d.Key(Keys.Coin)));
        Assert.Equal("100", d.Component<MYGARAGE>().Coins!.Text);
        Assert.Contains("is yours", d.Component<Toast>().Showing);
        d.Tap("Select");
        Assert.Equal((1, 1, 1, 1), Buses(d));

        // Browsing on to a bus not owned and leaving puts the chosen bus back.
        d.Tap("NextBus");
        Assert.Equal((2, 2, 2, 1), Buses(d));
        d.Tap("PreviousBus");
        d.Tap("PreviousBus");
        Assert.Equal((0, 0, 0, 1), Buses(d));
        d.Tap("PreviousBus");
        Assert.Equal((3, 3, 3, 1), Buses(d));
        // Escape is pressed with unowned bus 3 on show, so a return to 1 can only come from the
        // stored selection.
        d.Press(BusMission.Engine.Input.Key.Escape);
        Assert.True(d.Object("MainMenu").ActiveSelf);
        Assert.Equal((1, 1, 1, 1), Buses(d));

        // And the next visit to the menu starts on it, though the garage panel sets "Bus" to 1 each time.
        d.Reload();
        d.Step();
        Assert.Equal((1, 1, 1, 1), Buses(d));
        d.Tap("Garage");
        // Find searches only visible, pressable buttons, so null means that Buy is hidden for the
        // owned bus.
        Assert.Null(d.Find("Buy"));
        Assert.Equal("Selected", d.Object("SelectButton").GetComponent<BusMission.Engine.Ui.UiButton>()!.Label);
    }

    [Fact]
    public void A_short_balance_is_told_on_screen_and_buys_nothing()
    {
        var d = MenuDriver.Start("Menu");
        d.Step();
        d.Tap("Garage");
        // Previous from bus 0 wraps to bus 3, whose 1500 is beyond the 100 coins of a fresh store.
        d.Tap("PreviousBus");
        Assert.Equal(3, d.Component<MYGARAGE>().index);
        Assert.Equal("1500", d.Component<MYGARAGE>().Price!.Text);
        d.Tap("Buy");
        Assert.Equal("Low balance", d.Component<Toast>().Showing);
        // The toast and the log line are separate texts that differ in capitals, and both are
        // checked.
        Assert.Contains("Low Balance", d.LogLines);
        Assert.Equal((0, 100), (d.Key(Keys.Bus3), d.Key(Keys.Coin)));
        d.RunSeconds(3);
        Assert.Equal("", d.Component<Toast>().Showing);

        // Leaving without owning it: the levels still get the owned bus 0.
        d.Tap("PreviousBus");
        d.Press(BusMission.Engine.Input.Key.Escape);
        Assert.Equal((0, 0, 0, 0), Buses(d));
        d.AssertNoExceptions();
    }

    [Fact]
    public void The_arrow_keys_browse_the_garage_and_a_mouse_drag_turns_the_turntable()
    {
        var d = MenuDriver.Start("Menu");
        d.Step();
        d.Tap("Garage");
        d.Press(BusMission.Engine.Input.Key.Right);
        d.Press(BusMission.Engine.Input.Key.Right);
        Assert.Equal((2, 2, 2, 0), Buses(d));

        var table = d.Object("Turntable");
        var spin = table.GetComponent<TouchRotate>()!;
        // The constant spin is stopped and the current yaw taken as the base, since the table has
        // been turning since the scene opened.
        spin.rotateSpeed = 0;
        var before = table.Transform.Yaw;
        d.Drag(new Vector2(640, 300), 50);
        var turned = table.Transform.Yaw - before;
        // Drag splits the 50 pixels into five moves of 10, each worth 4 degrees at 0.4 a pixel.
        Assert.Equal(20f, turned, 1);
    }
}
