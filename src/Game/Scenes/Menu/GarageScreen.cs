using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;

namespace BusMission.Game.Scenes.Menu;

/// <summary>The garage screen: arrows at the edges, the bus card with stats, price or "Owned", Buy or Select.</summary>
public static class GarageScreen
{
    public sealed record Parts(SceneObject Root, UiButton Back, UiButton Previous, UiButton Next, UiButton Buy, UiButton Select,
        UiText Price, UiImage Lock, List<Buses> Records, GarageView View);

    public static Parts Build(Scene scene)
    {
        var root = MenuUi.Panel(scene, "Garage", active: false);
        var back = MenuUi.RoundButton(scene, root, "BackButton", "arrow-left", Anchor.TopLeft, new(24, 22));
        back.Shortcut = UiActions.Cancel;
        MenuUi.Text(scene, root, "Title", "GARAGE", Anchor.TopLeft, new(104, 20), new(400, 66), 52, TextAlign.Left);
        MenuUi.Text(scene, root, "Subtitle", "Pick the bus you drive", Anchor.TopLeft, new(108, 82), new(400, 30), 22, TextAlign.Left, Color.Accent);

        var previous = MenuUi.RoundButton(scene, root, "PreviousBus", "arrow-left", Anchor.MiddleLeft, new(28, -40), 88);
        previous.Shortcut = UiActions.Left;
        var next = MenuUi.RoundButton(scene, root, "NextBus", "arrow-right", Anchor.MiddleRight, new(-28, -40), 88);
        next.Shortcut = UiActions.Right;

        var card = MenuUi.Image(scene, root, "Card", Anchor.BottomCenter, new(0, -20), new(720, 200), MenuUi.Plate, corner: 22);
        var c = card.Object;
        var name = MenuUi.Text(scene, c, "BusName", "", Anchor.TopLeft, new(28, 16), new(440, 52), 40, TextAlign.Left);
        var padlock = MenuUi.Icon(scene, c, "Lock", "lock", Anchor.TopLeft, new(440, 20), 40, Color.Accent);

        var (speed, speedBar) = Stat(scene, c, "Speed", "Top speed", 70);
        var (seats, seatsBar) = Stat(scene, c, "Seats", "Capacity", 100);

        var coin = MenuUi.Icon(scene, c, "PriceCoin", "coin", Anchor.BottomLeft, new(28, -20), 40, Color.Accent);
        var price = MenuUi.Text(scene, c, "Price", "", Anchor.BottomLeft, new(76, -18), new(200, 46), 38, TextAlign.Left, Color.Accent);
        var owned = MenuUi.Text(scene, c, "Owned", "Owned", Anchor.BottomLeft, new(28, -18), new(220, 46), 34, TextAlign.Left, Color.FromHex("#6EE7A0"));

        var select = MenuUi.Button(scene, c, "SelectButton", "Select", Anchor.MiddleRight, new(-28, 10), new(200, 76), fontSize: 32);
        var buy = MenuUi.Button(scene, c, "BuyButton", "Buy", Anchor.MiddleRight, new(-28, 10), new(200, 76), fontSize: 32);

        // The strip of all four buses: price labels and lock signs of the garage panel's records.
        var records = new List<Buses>();
        var tiles = new List<UiImage>();
        for (var i = 0; i < 4; i++)
        {
            var tile = MenuUi.Image(scene, root, $"Strip{i}", Anchor.BottomCenter, new(-210 + 140 * i, -234), new(128, 40), MenuUi.Plate, corner: 20);
            var cost = MenuBusPrices.Label(i);
            var label = MenuUi.Text(scene, tile.Object, "Price", cost, Anchor.Center, new(10, 0), new(90, 32), 22);
            var sign = MenuUi.Icon(scene, tile.Object, "Lock", "lock", Anchor.MiddleLeft, new(10, 0), 24, Color.White);
            records.Add(new Buses { Price = label, Locked = sign });
            tiles.Add(tile);
        }

        var view = root.AddComponent<GarageView>();
        view.Name = name;
        view.Speed = speed;
        view.SpeedBar = speedBar;
        view.Seats = seats;
        view.SeatsBar = seatsBar;
        view.PriceCoin = coin;
        view.Owned = owned;
        view.SelectButton = select;
        view.StripTiles = tiles;
        return new Parts(root, back, previous, next, buy, select, price, padlock, records, view);
    }

    private static (UiText Value, UiImage Bar) Stat(Scene scene, SceneObject card, string name, string label, float y)
    {
        MenuUi.Text(scene, card, name + "Label", label, Anchor.TopLeft, new(28, y), new(130, 28), 22, TextAlign.Left, new Color(255, 255, 255, 210));
        var frame = MenuUi.Image(scene, card, name + "Frame", Anchor.TopLeft, new(160, y + 8), new(190, 14), new Color(255, 255, 255, 50), corner: 7);
        var bar = MenuUi.Image(scene, frame.Object, name + "Bar", Anchor.MiddleLeft, new(0, 0), new(190, 14), Color.Accent, corner: 7);
        bar.FillMethod = FillMethod.Horizontal;
        var value = MenuUi.Text(scene, card, name + "Value", "", Anchor.TopLeft, new(362, y), new(120, 28), 22, TextAlign.Left);
        return (value, bar);
    }
}

/// <summary>The strip's price labels, from the garage's own prices.</summary>
public static class MenuBusPrices
{
    public static string Label(int bus) => MYGARAGE.PriceOf(bus) is var p and > 0 ? p.ToString(CultureInfo.InvariantCulture) : "Free";
}
