using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Progress;

namespace BusMission.Game.Scenes.Menu;

/// <summary>The choice between the two modes: two big cards with a small map each.</summary>
public static class ModeScreen
{
    public sealed record Parts(SceneObject Root, UiButton City, UiButton Highway, UiButton Back);

    public static Parts Build(Scene scene, int levelCount)
    {
        var root = MenuUi.Panel(scene, "ModeSelect", active: false, backdrop: MenuUi.Dim);
        MenuUi.Text(scene, root, "Title", "Choose a mode", Anchor.TopCenter, new(0, 34), new(700, 70), 52);

        var city = Card(scene, root, "CityCard", "City", "Downtown streets, tight corners", new(-214, 30), MenuUi.Blue, Keys.Lock, levelCount);
        CityMap(scene, city.Object);
        var highway = Card(scene, root, "HighwayCard", "Highway", "Open road from town to town", new(214, 30), MenuUi.Green, Keys.Build("Lock", 1), levelCount);
        HighwayMap(scene, highway.Object);

        var back = MenuUi.RoundButton(scene, root, "BackButton", "arrow-left", Anchor.TopLeft, new(24, 22));
        back.Shortcut = UiActions.Cancel;
        return new Parts(root, city, highway, back);
    }

    private static UiButton Card(Scene scene, SceneObject root, string name, string title, string line, Vector2 offset, Color color, string lockKey, int levelCount)
    {
        var card = MenuUi.Button(scene, root, name, "", Anchor.Center, offset, new(384, 380), color);
        var o = card.Object;
        MenuUi.Text(scene, o, "Name", title, Anchor.Center, new(0, 58), new(340, 60), 48);
        MenuUi.Text(scene, o, "Line", line, Anchor.Center, new(0, 106), new(360, 30), 22, color: new Color(255, 255, 255, 220));
        var open = MenuUi.Text(scene, o, "Open", "", Anchor.Center, new(0, 148), new(340, 30), 22, color: Color.Accent);
        var live = o.AddComponent<LiveText>();
        live.Target = open;
        live.Source = () =>
        {
            var n = Math.Clamp(scene.Engine.Store.GetInt(lockKey) + 1, 1, levelCount);
            return $"Levels open: {n.ToString(CultureInfo.InvariantCulture)} / {levelCount.ToString(CultureInfo.InvariantCulture)}";
        };
        return card;
    }

    private static void CityMap(Scene scene, SceneObject card)
    {
        var map = MenuUi.Image(scene, card, "Map", Anchor.TopCenter, new(0, 22), new(330, 170), MenuPlaza.Grass, corner: 14);
        var road = MenuPlaza.Asphalt;
        for (var i = 0; i < 3; i++)
            MenuUi.Image(scene, map.Object, $"Avenue{i}", Anchor.TopLeft, new(0, 30 + i * 50), new(330, 12), road, ImageShape.Rectangle);
        for (var i = 0; i < 5; i++)
            MenuUi.Image(scene, map.Object, $"Street{i}", Anchor.TopLeft, new(26 + i * 66, 0), new(12, 170), road, ImageShape.Rectangle);
        // A few roofs in the blocks and the route of a level.
        var roofs = new[] { Color.FromHex("#F3E6C8"), Color.FromHex("#C9775B"), Color.FromHex("#8C9BAB") };
        for (var i = 0; i < 8; i++)
            MenuUi.Image(scene, map.Object, $"Roof{i}", Anchor.TopLeft, new(44 + (i % 4) * 66 + (i % 2) * 10, 48 + (i / 4) * 50), new(30, 24), roofs[i % 3], corner: 4);
        MenuUi.Image(scene, map.Object, "RouteA", Anchor.TopLeft, new(32, 33), new(136, 6), Color.Accent, ImageShape.Rectangle);
        MenuUi.Image(scene, map.Object, "RouteB", Anchor.TopLeft, new(164, 33), new(6, 106), Color.Accent, ImageShape.Rectangle);
        MenuUi.Icon(scene, map.Object, "Stop", "bus", Anchor.TopLeft, new(150, 122), 34, Color.White);
    }

    private static void HighwayMap(Scene scene, SceneObject card)
    {
        var map = MenuUi.Image(scene, card, "Map", Anchor.TopCenter, new(0, 22), new(330, 170), MenuPlaza.Grass, corner: 14);
        var loop = MenuUi.Image(scene, map.Object, "Loop", Anchor.Center, new(0, 0), new(270, 116), Color.Clear, corner: 58);
        loop.BorderColor = MenuPlaza.Asphalt;
        loop.BorderWidth = 12;
        var towns = new[] { new Vector2(-135, 0), new Vector2(60, -58), new Vector2(90, 58) };
        for (var i = 0; i < towns.Length; i++)
        {
            MenuUi.Image(scene, map.Object, $"Town{i}", Anchor.Center, towns[i], new(34, 34), Color.FromHex("#F3E6C8"), corner: 6);
            MenuUi.Image(scene, map.Object, $"TownRoof{i}", Anchor.Center, towns[i] + new Vector2(6, -4), new(16, 14), Color.FromHex("#C9775B"), corner: 3);
        }
        MenuUi.Icon(scene, map.Object, "Bus", "bus", Anchor.Center, new(-40, 58), 34, Color.Accent);
    }
}
