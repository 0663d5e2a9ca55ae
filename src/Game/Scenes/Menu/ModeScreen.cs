using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Ui;

namespace BusMission.Game.Scenes.Menu;

/// <summary>How a mode shows on the mode choice: the line under its title, the card's colour and the small map drawn on it.</summary>
public sealed record ModeCard(string Line, Color Color, Action<Scene, SceneObject> Art);

/// <summary>The choice of mode: a big card for each mode the game was given, side by side, each with its small map.</summary>
public static class ModeScreen
{
    /// <summary>The screen, the cards in the order of the modes, and the back button.</summary>
    public sealed record Parts(SceneObject Root, IReadOnlyList<UiButton> Cards, UiButton Back);

    public const float CardWidth = 384, CardHeight = 380;

    public static Parts Build(Scene scene, IReadOnlyList<GameMode> modes)
    {
        var root = scene.Screen("ModeSelect", Theme.Dim).Hidden().Object;
        scene.Text(root, "Title", "Choose a mode").At(Anchor.TopCenter, new(0, 34), new(700, 70)).Font(Theme.TitleFont);

        // Two cards stand well apart; more close up and narrow to share the width.
        var gap = modes.Count <= 2 ? 44f : 24f;
        var width = MathF.Min(CardWidth, (1180f - gap * (modes.Count - 1)) / Math.Max(1, modes.Count));
        var cards = new List<UiButton>();
        for (var i = 0; i < modes.Count; i++)
        {
            var x = (i - (modes.Count - 1) / 2f) * (width + gap);
            var card = Card(scene, root, modes[i], new(x, 30), width);
            modes[i].Card.Art(scene, card.Object);
            cards.Add(card);
        }

        var back = scene.Button(root, "BackButton").At(Anchor.TopLeft, new(24, 22), Theme.RoundButton).IconButton("arrow-left");
        back.Shortcut = UiActions.Cancel;
        return new Parts(root, cards, back);
    }

    private static UiButton Card(Scene scene, SceneObject root, GameMode mode, Vector2 offset, float width)
    {
        var levelCount = GameMode.LevelCount;
        var card = scene.Button(root, mode.Title + "Card").At(Anchor.Center, offset, new(width, CardHeight)).Look(mode.Card.Color);
        var o = card.Object;
        scene.Text(o, "Name", mode.Title).At(Anchor.Center, new(0, 58), new(width - 44, 60)).Font(48);
        scene.Text(o, "Line", mode.Card.Line).At(Anchor.Center, new(0, 106), new(width - 24, 30)).Font(Theme.SmallFont).Tint(Theme.Muted);
        var open = scene.Text(o, "Open", "").At(Anchor.Center, new(0, 148), new(width - 44, 30)).Font(Theme.SmallFont).Tint(Theme.Accent);
        var live = o.AddComponent<LiveText>();
        live.Target = open;
        live.Source = () =>
        {
            var n = Math.Clamp(Progress.Keys.Raised(scene.Engine.Store.GetInt(mode.LockKey), 1), 1, levelCount);
            return $"Levels open: {n.ToString(CultureInfo.InvariantCulture)} / {levelCount.ToString(CultureInfo.InvariantCulture)}";
        };
        return card;
    }
}
