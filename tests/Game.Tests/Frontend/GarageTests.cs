/*
 * Checks the garage components on their own, in small scenes made by Fixture: MYGARAGE, which
 * browses and sells buses, GarageManager, which is a panel with its own purchase, and TouchRotate,
 * which turns the turntable. Build wires a MYGARAGE to four models and its labels, runs one frame
 * and returns the parts. Tests then call its methods directly and compare the store keys with what
 * is shown. Store values that the garage must see at its start go in through the before callback.
 */
using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;
using BusMission.Game.Progress;

namespace BusMission.Game.Tests.Frontend;

public class GarageTests
{
    private sealed record Browser(GameEngine Engine, MYGARAGE Garage, List<SceneObject> Models, SceneObject Select, SceneObject Buy);

    private static Browser Build(int start = 0, Action<GameEngine>? before = null)
    {
        MYGARAGE? g = null;
        List<SceneObject> models = new();
        SceneObject? select = null, buy = null;
        var e = Fixture.Engine(s =>
        {
            models = Fixture.Objects(s, "Bus", 4);
            select = s.CreateObject("Select");
            buy = s.CreateObject("Buy");
            g = s.CreateObject("Garage").AddComponent<MYGARAGE>();
            g.index = start;
            g.player = models.Cast<SceneObject?>().ToList();
            g.Coins = s.CreateObject("Coins").AddComponent<UiText>();
            g.Price = s.CreateObject("Price").AddComponent<UiText>();
            g.selectButton = select;
            g.buyButton = buy;
            g.lockImage = s.CreateObject("Lock").AddComponent<UiImage>();
        }, before);
        // One frame runs before the garage is handed out, so tests read a display it has already
        // filled.
        e.Step(1f / 60);
        return new Browser(e, g!, models, select!, buy!);
    }

    /// <summary>What the garage shows: price text enabled and its text, buy, select, lock, model on show.</summary>
    private static string Display(Browser b) =>
        $"price {(b.Garage.Price!.Enabled ? "on" : "off")} '{b.Garage.Price.Text}', buy {On(b.Buy)}, select {On(b.Select)}, " +
        $"lock {On(b.Garage.lockImage!.Object)}, shows {string.Join("", b.Models.Select(m => m.ActiveSelf ? "1" : "0"))}";

    private static string On(SceneObject o) => o.ActiveSelf ? "on" : "off";

    /// <summary>
    /// Browsing wraps at both ends of the four buses: a third Next from bus 1 reaches 0, and
    /// Previous from 0 reaches 3. Bus 0 is marked as owned by the garage itself.
    /// </summary>
    [Fact]
    public void The_garage_shows_ownership_and_price_of_the_bus_on_show()
    {
        var b = Build();
        var s = b.Engine.Store;
        Assert.Equal(1, s.GetInt(Keys.Bus0));
        Assert.Equal("price off '0', buy off, select on, lock off, shows 1000", Display(b));
        // An owned bus on show writes no price; the key first appears when unowned bus 1 comes up.
        Assert.False(s.HasKey(Keys.Price));

        b.Garage.Next();
        Assert.Equal(500, s.GetInt(Keys.Price));
        Assert.Equal("price on '500', buy on, select off, lock on, shows 0100", Display(b));
        b.Garage.Next();
        b.Garage.Next();
        Assert.Equal("price on '1500', buy on, select off, lock on, shows 0001", Display(b));
        b.Garage.Next();
        Assert.Equal(0, b.Garage.index);
        // An owned bus only disables the price text, so the 1500 of the bus before it is still in
        // there.
        Assert.Equal("price off '1500', buy off, select on, lock off, shows 1000", Display(b));
        b.Garage.Previous();
        Assert.Equal(3, b.Garage.index);

        // An ownership value other than 0 or 1 leaves the display and the stored price alone.
        s.SetInt(Keys.Bus2, 2);
        // Bus 2 would ask 1000, so 1500 surviving under the key shows that nothing was written.
        // The index and the model still move.
        s.SetInt(Keys.Price, 1500);
        b.Garage.Previous();
        Assert.Equal(2, b.Garage.index);
        Assert.Equal(1500, s.GetInt(Keys.Price));
        Assert.Equal("price on '1500', buy on, select off, lock on, shows 0010", Display(b));
    }

    [Fact]
    public void The_start_index_is_the_scenes_and_select_stores_the_bus_on_show_owned_or_not()
    {
        var b = Build(start: 2, e => e.Store.SetInt(Keys.Coin, 321));
        Assert.Equal("price on '1000', buy on, select off, lock on, shows 0010", Display(b));
        Assert.Equal("321", b.Garage.Coins!.Text);
        // Called directly, since the select button is hidden for an unowned bus. Select itself
        // stores the index without looking at ownership.
        b.Garage.Select();
        Assert.Equal(2, b.Engine.Store.GetInt(Keys.SelectedBus));
    }

    // The amount asked and taken is the price on show; an owned bus and bus 0 cost nothing and change nothing.
    [Theory]
    [InlineData(1, 500, 0, 1, 0, false)]
    [InlineData(1, 499, 0, 0, 499, true)]
    [InlineData(2, 1250, 0, 1, 250, false)]
    [InlineData(3, 1700, 0, 1, 200, false)]
    [InlineData(3, 1499, 0, 0, 1499, true)]
    [InlineData(2, 5000, 1, 1, 5000, false)]
    [InlineData(0, 5000, 1, 1, 5000, false)]
    public void Buying_takes_the_shown_price_or_says_low_balance(int bus, int coins, int ownedBefore, int ownedAfter, int coinsAfter, bool low)
    {
        // Bus 0 gets no ownership value here because the garage stores 1 for it. A balance equal
        // to the price is enough: 500 buys bus 1 and leaves 0, while 499 is refused and stays.
        var b = Build(start: bus, e =>
        {
            e.Store.SetInt(Keys.Coin, coins);
            if (bus > 0) e.Store.SetInt(Keys.Build("Bus", bus), ownedBefore);
        });
        var shown = b.Garage.Price!.Text;
        b.Garage.Buy();
        var s = b.Engine.Store;
        Assert.Equal((ownedAfter, coinsAfter), (s.GetInt(Keys.Build("Bus", bus)), s.GetInt(Keys.Coin)));
        Assert.Equal(coinsAfter.ToString(CultureInfo.InvariantCulture), b.Garage.Coins!.Text);
        Assert.Equal(low, b.Engine.Log.Lines.Contains("Low Balance"));
        // Only rows that really buy are compared with the label: for bus 2, 1250 - 250 = 1000 must
        // be the text read before the purchase.
        if (ownedBefore == 0 && ownedAfter == 1) Assert.Equal((coins - coinsAfter).ToString(CultureInfo.InvariantCulture), shown);
        // The display follows ownership at once.
        Assert.Equal(ownedAfter == 1, b.Select.ActiveSelf);
        Assert.Equal(ownedAfter == 0, b.Buy.ActiveSelf);
    }

    /// <summary>
    /// GarageManager has its own prices, apart from those of MYGARAGE: 4500 falling to 500 makes
    /// bus 3 cost 4000, bus 0 costs 1000 and bus 1 costs 2000. Buying bus 0 or 1 hides the sign of
    /// the next bus, and bus 3 hides sign 3, the last. In the refused row -1 stands for no unlock
    /// and no hidden sign.
    /// </summary>
    [Theory]
    [InlineData(3, 4500, 500, 3, 3)]
    [InlineData(0, 1000, 0, 0, 1)]
    [InlineData(1, 2000, 0, 1, 2)]
    [InlineData(2, 2999, 2999, -1, -1)]
    public void The_garage_panels_purchase_goes_by_the_bus_index(int bus, int coins, int coinsAfter, int unlocked, int signHidden)
    {
        GarageManager? panel = null;
        SceneObject? select = null, buy = null;
        var signs = new List<UiImage>();
        var e = Fixture.Engine(s =>
        {
            panel = s.CreateObject("Panel").AddComponent<GarageManager>();
            select = s.CreateObject("Select");
            select.SetActive(false);
            buy = s.CreateObject("Buy");
            panel.Select = select;
            panel.buy = buy;
            for (var i = 0; i < 4; i++) signs.Add(s.CreateObject("Sign" + i).AddComponent<UiImage>());
            panel.structBuses = signs.Select(x => new Buses { Locked = x }).ToList();
        });
        // The panel stores 1 under this key as it starts, so the row's bus must be stored after
        // the scene is up or it would be overwritten.
        Assert.Equal(1, e.Store.GetInt(Keys.Bus));
        e.Store.SetInt(Keys.Bus, bus);
        e.Store.SetInt(Keys.Coin, coins);
        panel!.Buy();
        Assert.Equal(coinsAfter, e.Store.GetInt(Keys.Coin));
        // The key's presence is checked apart from its value because 0 is a real result, the
        // unlock of bus 0.
        Assert.Equal(unlocked >= 0, e.Store.HasKey(Keys.BusUnlock));
        if (unlocked >= 0) Assert.Equal(unlocked, e.Store.GetInt(Keys.BusUnlock));
        // With signHidden at -1 no index matches, so all four signs must still be enabled.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i != signHidden), signs.Select(x => x.Enabled));
        Assert.Equal((unlocked >= 0, unlocked < 0), (select!.ActiveSelf, buy!.ActiveSelf));
        // This is the last log line whether the purchase went through or was refused.
        Assert.Equal("LEvels ho gia", e.Log.Lines[^1]);
    }

    [Fact]
    public void Selected_switches_from_the_first_panel_to_the_second()
    {
        List<SceneObject> panels = new();
        GarageManager? g = null;
        Fixture.Engine(s =>
        {
            panels = Fixture.Objects(s, "Panel", 2);
            panels[1].SetActive(false);
            g = s.CreateObject("Panel").AddComponent<GarageManager>();
            g.Panels = panels.Cast<SceneObject?>().ToList();
        });
        g!.Selected();
        Assert.Equal((false, true), (panels[0].ActiveSelf, panels[1].ActiveSelf));
    }

    /// <summary>
    /// Prices live in both MYGARAGE.PriceOf and BusCatalog; a change to one must be made in the
    /// other.
    /// </summary>
    [Fact]
    public void The_bus_catalogue_asks_the_prices_the_garage_shows_and_takes()
    {
        Assert.Equal(new[] { 0, 500, 1000, 1500 }, Enumerable.Range(0, 4).Select(MYGARAGE.PriceOf));
        Assert.Equal(Enumerable.Range(0, 4).Select(MYGARAGE.PriceOf), Enumerable.Range(0, 4).Select(i => BusMission.Game.Content.BusCatalog.Get(i).Price));
    }

    private static float Yaw(SceneObject o) => o.Transform.Yaw;

    /// <summary>
    /// rotateSpeed is degrees per frame, not per second: 100 frames at 0.05 give 5 degrees at 60
    /// and at 20 frames a second alike.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 0.05f)]
    [InlineData(1f / 20, 0.05f)]
    [InlineData(1f / 60, 0.3f)]
    public void The_turntable_spins_its_speed_every_frame_whatever_the_frame_time(float frame, float speed)
    {
        TouchRotate? t = null;
        var e = Fixture.Engine(s =>
        {
            t = s.CreateObject("Table").AddComponent<TouchRotate>();
            t.rotateSpeed = speed;
        });
        e.Run(100, frame);
        Assert.Equal(100 * speed, Yaw(t!.Object), 2);
        Assert.Equal(0.4f, t.roatateSpeedModifier);
    }

    /// <summary>
    /// The spin is set to 0 so that only the drag turns the table. Each frame adds the horizontal
    /// pointer movement times 0.4, and vertical movement counts for nothing.
    /// </summary>
    [Fact]
    public void A_horizontal_drag_turns_the_turntable_point_four_degrees_a_pixel_in_the_spins_sense()
    {
        TouchRotate? t = null;
        var e = Fixture.Engine(s =>
        {
            t = s.CreateObject("Table").AddComponent<TouchRotate>();
            t.rotateSpeed = 0;
        });
        var input = e.Input;
        input.SetPointer(new Vector2(400, 300), true);
        e.Step(1f / 60);
        Assert.Equal(0f, Yaw(t!.Object), 3); // a press alone does not turn it
        input.SetPointer(new Vector2(425, 310), true);
        e.Step(1f / 60);
        // 25 pixels to the right times 0.4 is 10 degrees; the 10 pixels of vertical movement add
        // nothing.
        Assert.Equal(10f, Yaw(t.Object), 2);
        Assert.Equal(new Vector2(425, 310), t.touch.Position);
        input.SetPointer(new Vector2(415, 300), true);
        e.Step(1f / 60);
        // 10 pixels back to the left take off 4 degrees, from 10 to 6.
        Assert.Equal(6f, Yaw(t.Object), 2);
        input.SetPointer(new Vector2(415, 300), false);
        e.Run(3, 1f / 60);
        Assert.Equal(6f, Yaw(t.Object), 2);

        // The constant spin turns the same way as a drag to the right.
        t.rotateSpeed = 1f;
        e.Run(4, 1f / 60);
        // Four frames at 1 degree add 4 to the 6 left by the drag.
        Assert.Equal(10f, Yaw(t.Object), 2);
    }
}
