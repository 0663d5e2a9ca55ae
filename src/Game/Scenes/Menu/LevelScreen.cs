/*
 * Builds one mode's level grid and the loading panel that goes with it. Each level gets a tile,
 * padlock, small number, three stars and a watch button, collected in parallel lists where the
 * index is the zero-based level. LevelGridView receives those lists, while the LevelSelection gets
 * the padlocks and the loading panel and is what the tiles call when pressed. Both screens start
 * hidden, and the back button is returned for the caller to connect.
 */
using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Ui;

namespace BusMission.Game.Scenes.Menu;

/// <summary>A mode's level selection: a 4 × 4 grid of numbered tiles with padlocks, and its loading panel.</summary>
public static class LevelScreen
{
    public sealed record Parts(SceneObject Root, List<UiButton> Tiles, UiButton Back, SceneObject Loading);

    /// <summary>
    /// Needs a selection whose Mode is already set, because titles, keys and object names are read
    /// from it at once. It also writes to the selection, setting Locked and Loading.
    /// </summary>
    public static Parts Build(Scene scene, LevelSelection selection)
    {
        var mode = selection.Mode;
        // The mode's title goes into the object names, so grids built for modes with different
        // titles do not share a name.
        var (name, title) = (mode.Title + "Levels", mode.Title);
        var root = scene.Screen(name, Theme.Dim).Hidden().Object;
        scene.Text(root, "Title", title).At(Anchor.TopCenter, new(0, 28), new(700, 66)).Font(Theme.TitleFont);
        scene.Text(root, "Subtitle", "Choose a level").At(Anchor.TopCenter, new(0, 92), new(700, 32)).Font(24).Tint(Theme.Accent);

        var tiles = new List<UiButton>();
        var locks = new List<SceneObject>();
        var numbers = new List<UiText>();
        var stars = new List<UiImage[]>();
        var watches = new List<UiButton>();
        var watch = root.Add(new Replays.ReplayWatch());
        for (var i = 0; i < GameMode.LevelCount; i++)
        {
            // Fills the grid row by row. Level index 6 gives column 2, row 1, so its tile is
            // centred at x = -228 + 304 = 76, y = -130 + 120 = -10.
            var (col, row) = (i % 4, i / 4);
            var tile = scene.Button(root, $"Level{i}", (i + 1).ToString(CultureInfo.InvariantCulture))
                .At(Anchor.Center, new(-228 + 152 * col, -130 + 120 * row), new(132, 100)).Primary().Font(40);
            // Passes the zero-based index, although the tile's face shows i + 1: the tile labelled
            // 7 sends 6.
            tile.Bind(selection, nameof(LevelSelection.Selection), i);
            var padlock = scene.Image(tile.Object, "Lock").At(Anchor.Center, new(0, 0), new(54, 54)).Glyph("lock").Tint(Color.White);
            // A closed tile shows its number small in its corner, clear of the padlock, not under it.
            numbers.Add(scene.Text(tile.Object, "Number", (i + 1).ToString(CultureInfo.InvariantCulture))
                .At(Anchor.TopLeft, new(10, 6), new(28, 26)).Font(20, TextAlign.Left).Tint(Theme.Muted).Hidden());
            tiles.Add(tile);
            locks.Add(padlock.Object);
            // The level's best rating, under its number once it has been finished.
            var best = new UiImage[3];
            for (var k = 0; k < 3; k++)
                best[k] = scene.Image(tile.Object, $"Star{k}").At(Anchor.BottomCenter, new(-24 + 24 * k, -6), new(22, 22)).Glyph("star").Tint(Theme.StarOff).Hidden();
            stars.Add(best);
            // Watch the level's best run: a small play button on the tile's corner, once there is one.
            var level = i;
            // A child of the screen, not of the tile, so its position repeats the tile's formula
            // plus (52, -36). Move both together, or the button drifts off its corner.
            var watchButton = scene.Button(root, $"Watch{i}").At(Anchor.Center, new(-228 + 152 * col + 52, -130 + 120 * row - 36), new(40, 40))
                .IconButton("play", Theme.Steel).Hidden();
            // Keeps the arrow keys moving between level tiles instead of stopping at these small
            // buttons.
            watchButton.FocusableByKeys = false;
            // Captures the copy made inside the loop. A for loop has a single i, so capturing that
            // would make each button ask for LevelCount, the value left after the last pass.
            watchButton.OnClick(() => watch.WatchBest(mode, level));
            watches.Add(watchButton);
        }
        // ToList makes a separate list over the same padlock objects, so entries added to locks
        // afterwards would not reach the selection.
        selection.Locked = locks.Cast<SceneObject?>().ToList();
        var view = root.AddComponent<LevelGridView>();
        view.Tiles = tiles;
        view.Locks = locks;
        view.Numbers = numbers;
        view.Stars = stars;
        view.Watches = watches;
        view.Mode = mode;

        var back = scene.Button(root, "BackButton").At(Anchor.TopLeft, new(24, 22), Theme.RoundButton).IconButton("arrow-left");
        back.Shortcut = UiActions.Cancel;

        var loading = LoadingPanel(scene, name + "Loading", title, mode.LevelKey);
        selection.Loading = loading;
        return new Parts(root, tiles, back, loading);
    }

    /// <summary>
    /// Creates a screen of its own, outside the grid's root, so hiding the grid does not hide it.
    /// Layer 100 and TakesPresses put it over the menu and keep presses from reaching what lies
    /// beneath.
    /// </summary>
    private static SceneObject LoadingPanel(Scene scene, string name, string mode, string levelKey)
    {
        var root = scene.Screen(name, Theme.PlateSolid).Layer(100).TakesPresses().Hidden().Object;
        scene.Image(root, "Bus").At(Anchor.Center, new(0, -120), new(84, 84)).Glyph("bus").Tint(Theme.Accent);
        scene.Text(root, "Title", "Loading").At(Anchor.Center, new(0, -40), new(600, 64)).Font(Theme.TitleFont);
        var line = scene.Text(root, "Level", "").At(Anchor.Center, new(0, 14), new(600, 34)).Font(26).Tint(Theme.Accent);
        var live = root.AddComponent<LiveText>();
        live.Target = line;
        // The stored level is read when the delegate runs, not when the panel is built, so the
        // line can follow a choice made later.
        live.Source = () => $"{mode} · Level {Progress.Keys.Raised(scene.Engine.Store.GetInt(levelKey), 1).ToString(CultureInfo.InvariantCulture)}";
        var frame = scene.Image(root, "BarFrame").At(Anchor.Center, new(0, 80), new(560, 30)).Tint(Theme.Shade).Rounded(15);
        // Inset by 4 all round: 552 + 8 = 560 wide and 22 + 8 = 30 high, matching the frame.
        var bar = scene.Image(frame.Object, "Bar").At(Anchor.MiddleLeft, new(4, 0), new(552, 22)).Tint(Theme.Accent).Rounded(11).Filling(FillMethod.Horizontal);
        root.AddComponent<LoadingBar>().Bar = bar;
        scene.Text(root, "Tip", "Tip: drive onto the yellow box and the bus pulls up by itself").At(Anchor.Center, new(0, 140), new(700, 30)).Font(Theme.SmallFont).Tint(Theme.Muted);
        return root;
    }
}
