using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Game.Input;
using BusMission.Game.Ui;

namespace BusMission.Game.Overlays;

/// <summary>
/// F1 shows (and F1 or Esc hides) a card listing every key the game reads, in every scene: over
/// a pause card or the settings, not over a full-screen advert, which ranks above it. The list
/// is made from the action table (<see cref="GameInput.Groups"/>) with the bindings as they are
/// now, so a new action or a rebound key shows by itself.
/// </summary>
public sealed class HelpOverlay : Component
{
    /// <summary>Lines of one column on the card.</summary>
    public const int LinesPerColumn = 20;

    private const float LineHeight = 24f;

    /// <summary>Bindings that are no action of the table: chords the window reads itself.</summary>
    private static readonly Dictionary<InputAction, string> Extra = new() { [GameActions.FullScreen] = "Alt+Enter" };

    private readonly List<(InputAction Action, UiText Keys)> _lines = new();
    private SceneObject? _card;
    private InputLayer? _layer;

    public bool IsShowing => _card is { ActiveSelf: true };

    /// <summary>The card's list as text, a line per action ("Horn: H"), group titles on their own lines.</summary>
    public string Listing
    {
        get
        {
            var b = new System.Text.StringBuilder();
            foreach (var g in GameInput.Groups)
            {
                b.Append(g.Title).Append('\n');
                foreach (var a in g.Actions) b.Append(a.Label).Append(": ").Append(KeysOf(a)).Append('\n');
            }
            return b.ToString();
        }
    }

    public void Toggle()
    {
        if (_card is null) return;
        _card.SetActive(!_card.ActiveSelf);
        if (_card.ActiveSelf) Refresh();
    }

    protected override void OnFrame()
    {
        // Read through the card's own layer: hidden, it hears F1 unless something ranks above it.
        if (_layer is not { } layer) return;
        if (layer.Take(GameActions.Help) || (IsShowing && layer.Take(UiActions.Cancel))) Toggle();
    }

    private void Refresh()
    {
        foreach (var (action, keys) in _lines) keys.Text = KeysOf(action);
    }

    private string KeysOf(InputAction action)
    {
        var text = BindingNames.Of(Engine.Input.Bindings.Of(action));
        return Extra.TryGetValue(action, out var more) ? text + ", " + more : text;
    }

    /// <summary>Add the (hidden) help card to a scene; the game adds it to every scene it builds.</summary>
    public static HelpOverlay AddTo(Scene scene)
    {
        var host = scene.CreateObject("HelpOverlay");
        var help = host.AddComponent<HelpOverlay>();
        var card = scene.Screen("HelpCard", Theme.Dim).Layer(8000).TakesPresses().Modal().Hidden().Object;
        help._layer = ModalLayer.Of(card);
        var plate = scene.Image(card, "Plate").At(Anchor.Center, Vector2.Zero, new(1200, 660)).Tint(Theme.PlateSolid).Rounded(Theme.CardCorner);
        scene.Text(plate.Object, "Title", "Controls").At(Anchor.TopCenter, new(0, 14), new(600, 52)).Font(40);

        // Group titles and actions flow down the columns; a group is not split from its first line.
        var entries = new List<(string Text, InputAction? Action)>();
        foreach (var g in GameInput.Groups)
        {
            if (entries.Count % LinesPerColumn == LinesPerColumn - 1) entries.Add(("", null));
            entries.Add((g.Title, null));
            foreach (var a in g.Actions) entries.Add((a.Label, a));
            if (entries.Count % LinesPerColumn != 0) entries.Add(("", null));
        }
        var columns = Math.Max(1, (entries.Count + LinesPerColumn - 1) / LinesPerColumn);
        var width = 1120f / columns;
        for (var i = 0; i < entries.Count; i++)
        {
            var (text, action) = entries[i];
            if (text.Length == 0) continue;
            var x = 40 + i / LinesPerColumn * width;
            var y = 76 + i % LinesPerColumn * LineHeight;
            if (action is null)
            {
                scene.Text(plate.Object, "Group" + text, text).At(Anchor.TopLeft, new(x, y), new(width - 16, LineHeight)).Font(18, TextAlign.Left).Tint(Theme.Accent);
                continue;
            }
            scene.Text(plate.Object, action.Name + "Label", text).At(Anchor.TopLeft, new(x + 8, y), new(width * 0.44f, LineHeight)).Font(18, TextAlign.Left);
            var keys = scene.Text(plate.Object, action.Name + "Keys", "").At(Anchor.TopLeft, new(x + 8 + width * 0.44f, y), new(width * 0.56f - 24, LineHeight)).Font(18, TextAlign.Left).Tint(Theme.Muted);
            help._lines.Add((action, keys));
        }
        scene.Text(plate.Object, "Hint", "The mouse presses buttons; on screen, the wheel, the pedals or the arrows drive too.    F1 or Esc to close")
            .At(Anchor.BottomCenter, new(0, -14), new(1120, 30)).Font(18).Tint(Theme.Accent);
        help._card = card;
        return help;
    }
}
