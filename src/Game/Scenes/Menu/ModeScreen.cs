using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Scenes.World;
using BusMission.Game.Ui;

namespace BusMission.Game.Scenes.Menu;

/// <summary>The choice between the two modes: two big cards with a small map each.</summary>
public static class ModeScreen
{
    public sealed record Parts(SceneObject Root, UiButton City, UiButton Highway, UiButton Back);

    public static Parts Build(Scene scene)
    {
        var root = scene.Screen("ModeSelect", Theme.Dim).Hidden().Object;
        scene.Text(root, "Title", "Choose a mode").At(Anchor.TopCenter, new(0, 34), new(700, 70)).Font(Theme.TitleFont);

        var city = Card(scene, root, GameMode.City, "Downtown streets, tight corners", new(-214, 30), Theme.Blue);
        CityMap(scene, city.Object);
        var highway = Card(scene, root, GameMode.Highway, "Open road from town to town", new(214, 30), Theme.Green);
        HighwayMap(scene, highway.Object);

        var back = scene.Button(root, "BackButton").At(Anchor.TopLeft, new(24, 22), Theme.RoundButton).IconButton("arrow-left");
        back.Shortcut = UiActions.Cancel;
        return new Parts(root, city, highway, back);
    }

    private static UiButton Card(Scene scene, SceneObject root, GameMode mode, string line, Vector2 offset, Color color)
    {
        var (title, levelCount) = (mode.Title, GameMode.LevelCount);
        var card = scene.Button(root, mode.Title + "Card").At(Anchor.Center, offset, new(384, 380)).Look(color);
        var o = card.Object;
        scene.Text(o, "Name", title).At(Anchor.Center, new(0, 58), new(340, 60)).Font(48);
        scene.Text(o, "Line", line).At(Anchor.Center, new(0, 106), new(360, 30)).Font(Theme.SmallFont).Tint(Theme.Muted);
        var open = scene.Text(o, "Open", "").At(Anchor.Center, new(0, 148), new(340, 30)).Font(Theme.SmallFont).Tint(Theme.Accent);
        var live = o.AddComponent<LiveText>();
        live.Target = open;
        live.Source = () =>
        {
            var n = Math.Clamp(Progress.Keys.Raised(scene.Engine.Store.GetInt(mode.LockKey), 1), 1, levelCount);
            return $"Levels open: {n.ToString(CultureInfo.InvariantCulture)} / {levelCount.ToString(CultureInfo.InvariantCulture)}";
        };
        return card;
    }

    private static void CityMap(Scene scene, SceneObject card)
    {
        var map = scene.Image(card, "Map").At(Anchor.TopCenter, new(0, 22), new(330, 170)).Tint(WorldKit.Grass).Rounded(14);
        var road = WorldKit.Asphalt;
        for (var i = 0; i < 3; i++)
            scene.Image(map.Object, $"Avenue{i}").At(Anchor.TopLeft, new(0, 30 + i * 50), new(330, 12)).Tint(road).Square();
        for (var i = 0; i < 5; i++)
            scene.Image(map.Object, $"Street{i}").At(Anchor.TopLeft, new(26 + i * 66, 0), new(12, 170)).Tint(road).Square();
        // A few roofs in the blocks and the route of a level.
        var roofs = new[] { Color.FromHex("#F3E6C8"), Color.FromHex("#C9775B"), Color.FromHex("#8C9BAB") };
        for (var i = 0; i < 8; i++)
            scene.Image(map.Object, $"Roof{i}").At(Anchor.TopLeft, new(44 + (i % 4) * 66 + (i % 2) * 10, 48 + (i / 4) * 50), new(30, 24)).Tint(roofs[i % 3]).Rounded(4);
        scene.Image(map.Object, "RouteA").At(Anchor.TopLeft, new(32, 33), new(136, 6)).Tint(Theme.Accent).Square();
        scene.Image(map.Object, "RouteB").At(Anchor.TopLeft, new(164, 33), new(6, 106)).Tint(Theme.Accent).Square();
        scene.Image(map.Object, "Stop").At(Anchor.TopLeft, new(150, 122), new(34, 34)).Glyph("bus").Tint(Color.White);
    }

    private static void HighwayMap(Scene scene, SceneObject card)
    {
        var map = scene.Image(card, "Map").At(Anchor.TopCenter, new(0, 22), new(330, 170)).Tint(WorldKit.Grass).Rounded(14);
        scene.Image(map.Object, "Loop").At(Anchor.Center, new(0, 0), new(270, 116)).Tint(Color.Clear).Rounded(58).Border(WorldKit.Asphalt, 12);
        var towns = new[] { new Vector2(-135, 0), new Vector2(60, -58), new Vector2(90, 58) };
        for (var i = 0; i < towns.Length; i++)
        {
            scene.Image(map.Object, $"Town{i}").At(Anchor.Center, towns[i], new(34, 34)).Tint(Color.FromHex("#F3E6C8")).Rounded(6);
            scene.Image(map.Object, $"TownRoof{i}").At(Anchor.Center, towns[i] + new Vector2(6, -4), new(16, 14)).Tint(Color.FromHex("#C9775B")).Rounded(3);
        }
        scene.Image(map.Object, "Bus").At(Anchor.Center, new(-40, 58), new(34, 34)).Glyph("bus").Tint(Theme.Accent);
    }
}
