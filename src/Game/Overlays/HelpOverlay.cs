using System.Collections.Frozen;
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
/// now, so a new action or a rebound key shows by itself. Under it, how a drive earns its stars.
/// </summary>
public sealed class HelpOverlay : Component
{
    /// <summary>Lines of one column on a card wide enough for three columns.</summary>
    public const int LinesPerColumn = 20;

    private const float LineHeight = 24f;

    /// <summary>Where the list starts below the plate's top, and the room kept under it for the star table and the hint.</summary>
    private const float ListTop = 76f, HintRoom = 116f;

    /// <summary>Bindings that are no action of the table: chords the window reads itself.</summary>
    private static readonly FrozenDictionary<InputAction, string> Extra = new Dictionary<InputAction, string> { [GameActions.FullScreen] = "Alt+Enter" }.ToFrozenDictionary();

    private readonly List<(InputAction Action, UiText Keys)> _lines = new();
    /// <summary>Group titles (no keys) and action lines, in reading order.</summary>
    private readonly List<(UiText Label, UiText? Keys)> _entries = new();
    private UiImage? _plate;
    private UiText? _hint;
    private UiText? _stars;
    private float _laidOutFor = -1;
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
        if (IsShowing && layer.Take(UiActions.Cancel)) Toggle();
        else if (layer.Take(GameActions.Help))
        {
            // F1 opens with a click and closes with the back sound Esc makes.
            if (IsShowing) layer.PlayBack();
            else Engine.Audio.PlayUiClick();
            Toggle();
        }
        // The window changed shape while the card shows.
        if (IsShowing && CardWidth != _laidOutFor) Layout(CardWidth);
    }

    private float CardWidth => MathF.Min(1240, Engine.Ui.CanvasSize.X - 40);

    /// <summary>
    /// The slot of each entry when a column holds <paramref name="lines"/> lines: a blank line after
    /// each group, and a group title never alone at a column's foot. Returns the slots used.
    /// </summary>
    private int Flow(int lines, int[]? slots)
    {
        var slot = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Keys is null)
            {
                if (i > 0 && slot % lines != 0) slot++;
                if (slot % lines == lines - 1) slot++;
            }
            if (slots is not null) slots[i] = slot;
            slot++;
        }
        return slot;
    }

    /// <summary>
    /// Place the list on a card <paramref name="width"/> wide (as wide as the window allows): three
    /// columns of <see cref="LinesPerColumn"/> lines where they fit, else two longer columns in a
    /// smaller type on a taller card, so no label runs into its keys on a squarer window.
    /// </summary>
    private void Layout(float width)
    {
        if (_plate is null) return;
        _laidOutFor = width;
        var columns = width >= 1100 ? 3 : 2;
        var lines = LinesPerColumn;
        while ((Flow(lines, null) + lines - 1) / lines > columns) lines++;
        var height = lines > LinesPerColumn ? UiSystem.ReferenceSize.Y - 20 : 660f;
        var lineHeight = MathF.Min(LineHeight, (height - ListTop - HintRoom) / lines);
        // Sized so the longest label and the longest keys of a line fit their halves of a column.
        var font = MathF.Min(16f, lineHeight * 0.75f);
        _plate.Size = new Vector2(width, height);
        if (_hint is not null) _hint.Size = new Vector2(width - 80, 30);
        if (_stars is not null) _stars.Size = new Vector2(width - 80, 60);
        var column = (width - 80) / columns;
        var slots = new int[_entries.Count];
        Flow(lines, slots);
        for (var i = 0; i < _entries.Count; i++)
        {
            var (label, keys) = _entries[i];
            var x = 40 + slots[i] / lines * column;
            var y = ListTop + slots[i] % lines * lineHeight;
            label.FontSize = font;
            if (keys is null)
            {
                label.At(Anchor.TopLeft, new(x, y), new(column - 16, lineHeight));
                continue;
            }
            keys.FontSize = font;
            label.At(Anchor.TopLeft, new(x + 8, y), new(column * 0.46f, lineHeight));
            keys.At(Anchor.TopLeft, new(x + 8 + column * 0.48f, y), new(column * 0.52f - 16, lineHeight));
        }
    }

    private void Refresh()
    {
        Layout(CardWidth);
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
        var plate = scene.Image(card, "Plate").At(Anchor.Center, Vector2.Zero, new(1240, 660)).Tint(Theme.PlateSolid).Rounded(Theme.CardCorner);
        help._plate = plate;
        scene.Text(plate.Object, "Title", "Controls").At(Anchor.TopCenter, new(0, 14), new(600, 52)).Font(40);

        // Group titles and actions flow down the columns (see Layout).
        foreach (var g in GameInput.Groups)
        {
            help._entries.Add((scene.Text(plate.Object, "Group" + g.Title, g.Title).Font(18, TextAlign.Left).Tint(Theme.Accent), null));
            foreach (var a in g.Actions)
            {
                var label = scene.Text(plate.Object, a.Name + "Label", a.Label).Font(18, TextAlign.Left);
                var keys = scene.Text(plate.Object, a.Name + "Keys", "").Font(18, TextAlign.Left).Tint(Theme.Muted);
                help._entries.Add((label, keys));
                help._lines.Add((a, keys));
            }
        }
        // How a drive earns its stars, under the keys.
        help._stars = scene.Text(plate.Object, "StarTable", Records.DriveRecord.StarTable)
            .At(Anchor.BottomCenter, new(0, -50), new(1160, 60)).Font(16).Tint(Theme.Muted);
        help._hint = scene.Text(plate.Object, "Hint", "F1 or Esc to close  ·  the mouse and the on-screen controls work too")
            .At(Anchor.BottomCenter, new(0, -14), new(1120, 30)).Font(18).Tint(Theme.Accent);
        help.Layout(1240);
        help._card = card;
        return help;
    }
}
