using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;

namespace BusMission.Game.Scenes.Menu;

/// <summary>A mode's level selection: a 4 × 4 grid of numbered tiles with padlocks, and its loading panel.</summary>
public static class LevelScreen
{
    public const int Levels = 16;

    public sealed record Parts(SceneObject Root, List<UiButton> Tiles, UiButton Back, SceneObject Loading);

    public static Parts Build(Scene scene, string name, string title, LevelSelection selection, string levelKey)
    {
        var root = MenuUi.Panel(scene, name, active: false, backdrop: MenuUi.Dim);
        MenuUi.Text(scene, root, "Title", title, Anchor.TopCenter, new(0, 28), new(700, 66), 52);
        MenuUi.Text(scene, root, "Subtitle", "Choose a level", Anchor.TopCenter, new(0, 92), new(700, 32), 24, color: Color.Accent);

        var tiles = new List<UiButton>();
        var locks = new List<SceneObject>();
        for (var i = 0; i < Levels; i++)
        {
            var (col, row) = (i % 4, i / 4);
            var tile = MenuUi.Button(scene, root, $"Level{i}", (i + 1).ToString(CultureInfo.InvariantCulture), Anchor.Center,
                new(-228 + 152 * col, -130 + 120 * row), new(132, 100), fontSize: 40);
            tile.Bind(selection, "Selection", i);
            var padlock = MenuUi.Icon(scene, tile.Object, "Lock", "lock", Anchor.Center, new(0, 0), 54, Color.White);
            tiles.Add(tile);
            locks.Add(padlock.Object);
        }
        selection.Locked = locks.Cast<SceneObject?>().ToList();
        var view = root.AddComponent<LevelGridView>();
        view.Tiles = tiles;
        view.Locks = locks;

        var back = MenuUi.RoundButton(scene, root, "BackButton", "arrow-left", Anchor.TopLeft, new(24, 22));
        back.Shortcut = UiActions.Cancel;

        var loading = LoadingPanel(scene, name + "Loading", title, levelKey);
        selection.Loading = loading;
        return new Parts(root, tiles, back, loading);
    }

    private static SceneObject LoadingPanel(Scene scene, string name, string mode, string levelKey)
    {
        var root = MenuUi.Panel(scene, name, active: false, sortOrder: 100, backdrop: new Color(14, 22, 36, 240));
        root.GetComponent<UiImage>()!.RaycastTarget = true;
        MenuUi.Icon(scene, root, "Bus", "bus", Anchor.Center, new(0, -120), 84, Color.Accent);
        MenuUi.Text(scene, root, "Title", "Loading", Anchor.Center, new(0, -40), new(600, 64), 52);
        var line = MenuUi.Text(scene, root, "Level", "", Anchor.Center, new(0, 14), new(600, 34), 26, color: Color.Accent);
        var live = root.AddComponent<LiveText>();
        live.Target = line;
        live.Source = () => $"{mode} · Level {(scene.Engine.Store.GetInt(levelKey) + 1).ToString(CultureInfo.InvariantCulture)}";
        var frame = MenuUi.Image(scene, root, "BarFrame", Anchor.Center, new(0, 80), new(560, 30), new Color(0, 0, 0, 140), corner: 15);
        var bar = MenuUi.Image(scene, frame.Object, "Bar", Anchor.MiddleLeft, new(4, 0), new(552, 22), Color.Accent, corner: 11);
        bar.FillMethod = FillMethod.Horizontal;
        root.AddComponent<LoadingBar>().Bar = bar;
        MenuUi.Text(scene, root, "Tip", "Tip: stop exactly on the yellow box", Anchor.Center, new(0, 140), new(700, 30), 22,
            color: new Color(255, 255, 255, 200));
        return root;
    }
}
