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
    private readonly List<(int Slot, UiText Label, UiText? Keys)> _entries = new();
    private UiImage? _plate;
    private UiText? _hint;
    private int _columns = 1;
    private SceneObject? _card;
    private InputLayer? _layer;
    private float _heldTimeScale = 1f;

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

    /// <summary>
    /// Show or hide the card. While it shows the game holds (time scale 0, with no pause card and
    /// no advert), and closing it gives back the time scale it found (0 over a pause card).
    /// </summary>
    public void Toggle()
    {
        if (_card is null) return;
        if (_card.ActiveSelf)
        {
            _card.SetActive(false);
            Engine.Time.TimeScale = _heldTimeScale;
            return;
        }
        _heldTimeScale = Engine.Time.TimeScale;
        Engine.Time.TimeScale = 0;
        _card.SetActive(true);
        Refresh();
    }

    protected override void OnFrame()
    {
        // Read through the card's own layer: hidden, it hears F1 unless something ranks above it.
        if (_layer is not { } layer) return;
        if (layer.Take(GameActions.Help) || (IsShowing && layer.Take(UiActions.Cancel))) Toggle();
    }

    /// <summary>Place the columns across a card <paramref name="width"/> wide (as wide as the window allows).</summary>
    private void Layout(float width)
    {
        if (_plate is null) return;
        _plate.Size = new Vector2(width, 660);
        if (_hint is not null) _hint.Size = new Vector2(width - 80, 30);
        var column = (width - 80) / _columns;
        foreach (var (slot, label, keys) in _entries)
        {
            var x = 40 + slot / LinesPerColumn * column;
            var y = 76 + slot % LinesPerColumn * LineHeight;
            if (keys is null)
            {
                label.At(Anchor.TopLeft, new(x, y), new(column - 16, LineHeight));
                continue;
            }
            label.At(Anchor.TopLeft, new(x + 8, y), new(column * 0.48f, LineHeight));
            keys.At(Anchor.TopLeft, new(x + 8 + column * 0.5f, y), new(column * 0.5f - 24, LineHeight));
        }
    }

    private void Refresh()
    {
        Layout(MathF.Min(1200, Engine.Ui.CanvasSize.X - 40));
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
        help._plate = plate;
        scene.Text(plate.Object, "Title", "Controls").At(Anchor.TopCenter, new(0, 14), new(600, 52)).Font(40);

        // Group titles and actions flow down the columns; a group is not split from its first line.
        var slot = 0;
        foreach (var g in GameInput.Groups)
        {
            if (slot % LinesPerColumn == LinesPerColumn - 1) slot++;
            help._entries.Add((slot++, scene.Text(plate.Object, "Group" + g.Title, g.Title).Font(18, TextAlign.Left).Tint(Theme.Accent), null));
            foreach (var a in g.Actions)
            {
                var label = scene.Text(plate.Object, a.Name + "Label", a.Label).Font(18, TextAlign.Left);
                var keys = scene.Text(plate.Object, a.Name + "Keys", "").Font(18, TextAlign.Left).Tint(Theme.Muted);
                help._entries.Add((slot++, label, keys));
                help._lines.Add((a, keys));
            }
            if (slot % LinesPerColumn != 0) slot++;
        }
        help._columns = Math.Max(1, (slot + LinesPerColumn - 1) / LinesPerColumn);
        help._hint = scene.Text(plate.Object, "Hint", "F1 or Esc to close  ·  the mouse and the on-screen controls work too")
            .At(Anchor.BottomCenter, new(0, -14), new(1120, 30)).Font(18).Tint(Theme.Accent);
        help.Layout(1200);
        help._card = card;
        return help;
    }
}
