/*
 * Lays out the garage screen and hands its pieces to two users. GarageView receives the widgets of
 * the bus card and the strip tiles, while the returned Parts carry the buttons, price, padlock and
 * strip records for the caller to connect. No button gets a click handler here, and the screen
 * starts hidden with empty name, price and stat values. MenuBusPrices supplies the strip's labels.
 */
using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Ui;

namespace BusMission.Game.Scenes.Menu;

/// <summary>The garage screen: arrows at the edges, the bus card with stats, price or "Owned", Buy or Select.</summary>
public static class GarageScreen
{
    /// <summary>
    /// Some widgets are reachable only through the view, such as the name and stat bars, and some
    /// only from here, such as Price, Lock and Buy. Select is in both, so two owners can affect it.
    /// </summary>
    public sealed record Parts(SceneObject Root, UiButton Back, UiButton Previous, UiButton Next, UiButton Buy, UiButton Select,
        UiText Price, UiImage Lock, List<Buses> Records, GarageView View);

    public static Parts Build(Scene scene)
    {
        var root = scene.Screen("Garage").Hidden().Object;
        var back = scene.Button(root, "BackButton").At(Anchor.TopLeft, new(24, 22), Theme.RoundButton).IconButton("arrow-left");
        // The shortcuts let the keyboard press these buttons without focusing them: cancel for
        // back, left and right for the two arrows.
        back.Shortcut = UiActions.Cancel;
        scene.Text(root, "Title", "GARAGE").At(Anchor.TopLeft, new(104, 20), new(400, 66)).Font(Theme.TitleFont, TextAlign.Left);
        scene.Text(root, "Subtitle", "Pick the bus you drive").At(Anchor.TopLeft, new(108, 82), new(400, 30)).Font(Theme.SmallFont, TextAlign.Left).Tint(Theme.Accent);

        var previous = scene.Button(root, "PreviousBus").At(Anchor.MiddleLeft, new(28, -40), new(88, 88)).IconButton("arrow-left");
        previous.Shortcut = UiActions.Left;
        var next = scene.Button(root, "NextBus").At(Anchor.MiddleRight, new(-28, -40), new(88, 88)).IconButton("arrow-right");
        next.Shortcut = UiActions.Right;

        var card = scene.Image(root, "Card").At(Anchor.BottomCenter, new(0, -20), new(720, 200)).Tint(Theme.Plate).Rounded(22);
        var c = card.Object;
        var name = scene.Text(c, "BusName", "").At(Anchor.TopLeft, new(28, 16), new(440, 52)).Font(40, TextAlign.Left);
        var padlock = scene.Image(c, "Lock").At(Anchor.TopLeft, new(440, 20), new(40, 40)).Glyph("lock").Tint(Theme.Accent);

        var (speed, speedBar) = Stat(scene, c, "Speed", "Top speed", 70);
        var (seats, seatsBar) = Stat(scene, c, "Seats", "Capacity", 100);

        var coin = scene.Image(c, "PriceCoin").At(Anchor.BottomLeft, new(28, -20), new(40, 40)).Glyph("coin").Tint(Theme.Accent);
        var price = scene.Text(c, "Price", "").At(Anchor.BottomLeft, new(76, -18), new(200, 46)).Font(38, TextAlign.Left).Tint(Theme.Accent);
        // Shares the bottom left corner with the coin and price, so the two must not show
        // together: a bus displays either its price or "Owned".
        var owned = scene.Text(c, "Owned", "Owned").At(Anchor.BottomLeft, new(28, -18), new(220, 46)).Font(34, TextAlign.Left).Tint(Theme.Mint);

        var select = scene.Button(c, "SelectButton", "Select").At(Anchor.MiddleRight, new(-28, 10), new(200, 76)).Primary().Font(32);
        // Occupies exactly the same rectangle as Select, and both are active when built. Whoever
        // drives the screen has to leave only one of them showing for the current bus.
        var buy = scene.Button(c, "BuyButton", "Buy").At(Anchor.MiddleRight, new(-28, 10), new(200, 76)).Primary().Font(32);

        // The strip of all four buses: price labels and lock signs of the garage panel's records.
        var records = new List<Buses>();
        var tiles = new List<UiImage>();
        // Tile centres fall at -210, -70, 70 and 210, symmetrical about the middle, with 12
        // between tiles 128 wide. The loop index is also the bus index, so records and tiles must
        // keep this order.
        for (var i = 0; i < 4; i++)
        {
            var tile = scene.Image(root, $"Strip{i}").At(Anchor.BottomCenter, new(-210 + 140 * i, -234), new(128, 40)).Tint(Theme.Plate).Rounded(20);
            var cost = MenuBusPrices.Label(i);
            var label = scene.Text(tile.Object, "Price", cost).At(Anchor.Center, new(10, 0), new(90, 32)).Font(Theme.SmallFont);
            var sign = scene.Image(tile.Object, "Lock").At(Anchor.MiddleLeft, new(10, 0), new(24, 24)).Glyph("lock").Tint(Color.White);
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

    /// <summary>
    /// Makes one stat row at height y: label, track with a bar inside, and value text. The name
    /// only prefixes the object names, keeping both rows' objects distinct. The value starts empty,
    /// and the returned pair is what the view later fills in.
    /// </summary>
    private static (UiText Value, UiImage Bar) Stat(Scene scene, SceneObject card, string name, string label, float y)
    {
        scene.Text(card, name + "Label", label).At(Anchor.TopLeft, new(28, y), new(130, 28)).Font(Theme.SmallFont, TextAlign.Left).Tint(Theme.Muted);
        var frame = scene.Image(card, name + "Frame").At(Anchor.TopLeft, new(160, y + 8), new(190, 14)).Tint(Theme.Track).Rounded(7);
        var bar = scene.Image(frame.Object, name + "Bar").At(Anchor.MiddleLeft, new(0, 0), new(190, 14)).Tint(Theme.Accent).Rounded(7).Filling(FillMethod.Horizontal);
        var value = scene.Text(card, name + "Value", "").At(Anchor.TopLeft, new(362, y), new(120, 28)).Font(Theme.SmallFont, TextAlign.Left);
        return (value, bar);
    }
}

/// <summary>The strip's price labels, from the garage's own prices.</summary>
public static class MenuBusPrices
{
    /// <summary>
    /// The pattern stores the price in p and tests it in one step. A price of 5000 gives "5000",
    /// without separators in any culture; zero or a negative price gives "Free".
    /// </summary>
    public static string Label(int bus) => MYGARAGE.PriceOf(bus) is var p and > 0 ? p.ToString(CultureInfo.InvariantCulture) : "Free";
}
