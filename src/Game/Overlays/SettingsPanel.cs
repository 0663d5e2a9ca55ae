using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Input;
using BusMission.Engine.Ui;
using BusMission.Game.Input;
using BusMission.Game.Settings;
using BusMission.Game.Ui;

namespace BusMission.Game.Overlays;

/// <summary>
/// The settings card: the pages of <see cref="SettingsPages"/> behind tabs, each a list of rows
/// that scrolls when it is longer than the card. Every change is applied and saved at once; a key
/// row waits for the next key pressed. Walked by the mouse (tabs, buttons, the wheel scrolls),
/// the keyboard and the pad: the arrows or the d-pad move between rows and buttons (the list
/// scrolls to follow), Enter or A presses, Page Up / Page Down or the bumpers turn the page, Esc
/// or B closes.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>Rows shown at once; a longer page scrolls.</summary>
    public const int VisibleRows = 9;

    private const float RowPitch = 48f;

    private readonly List<RowView> _rows = new();
    private readonly List<UiButton> _tabs = new();
    private IReadOnlyList<SettingsPage> _pages = Array.Empty<SettingsPage>();
    private UiButton? _done;
    private UiImage? _thumb;
    private UiText? _status;
    private double _statusUntil;
    private InputAction? _capturing;
    private RowView? _dragging;

    /// <summary>What opened the panel gets it back when the panel closes (e.g. the pause card).</summary>
    public SceneObject? ReturnTo { get; set; }

    public bool IsOpen => Object.ActiveSelf;

    /// <summary>The page on show, 0 first.</summary>
    public int Page { get; private set; }

    /// <summary>The first row of the page on show (how far it is scrolled).</summary>
    public int FirstRow { get; private set; }

    /// <summary>The short line under the rows (a key refused, a key moved), empty when none shows; it goes with a turn of the page.</summary>
    public string Status => _status is { } s && s.Object.ActiveSelf ? s.Text : "";

    /// <summary>The rows of the page on show, in order, with whether each is on screen now.</summary>
    public IEnumerable<(SettingsRow Row, bool Shown)> PageRows =>
        _rows.Where(r => r.Page == Page).Select(r => (r.Row, r.Root.Object.ActiveSelf));

    public void Open()
    {
        _capturing = null;
        Hush();
        ReturnTo?.SetActive(false);
        Object.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        _capturing = null;
        Hush();
        Object.SetActive(false);
        ReturnTo?.SetActive(true);
    }

    /// <summary>Show page <paramref name="page"/> (a tab's press) from its top.</summary>
    public void ShowPage(int page)
    {
        if (_pages.Count == 0) return;
        // A line about one page (a key moved) is not for another.
        if (page != Page) Hush();
        Page = Math.Clamp(page, 0, _pages.Count - 1);
        FirstRow = 0;
        _capturing = null;
        Refresh();
    }

    /// <summary>Scroll the page by <paramref name="rows"/> (down when positive), within its rows.</summary>
    public void Scroll(int rows)
    {
        FirstRow = Math.Clamp(FirstRow + rows, 0, Math.Max(0, PageRowCount(Page) - VisibleRows));
        Layout();
    }

    /// <summary>A row's minus (negative code) or plus/switch (positive code) button; codes are the row's number over all pages + 1.</summary>
    public void Adjust(int code)
    {
        var i = Math.Abs(code) - 1;
        if (i < 0 || i >= _rows.Count || _rows[i].Row.Change is not { } change) return;
        SettingsService.Of(Engine).Update(s => change(s, code > 0 ? 1 : -1));
        Refresh();
    }

    /// <summary>Wait for the next key to bind to rebindable action number <paramref name="action"/>.</summary>
    public void Rebind(int action)
    {
        if (action < 0 || action >= GameInput.Rebindable.Count) return;
        _capturing = GameInput.Rebindable[action];
        Refresh();
    }

    /// <summary>A button row's press; <paramref name="row"/> is its number over all pages.</summary>
    public void PressRow(int row)
    {
        if (row >= 0 && row < _rows.Count) _rows[row].Row.Press?.Invoke(this);
    }

    public void ResetKeys()
    {
        SettingsService.Of(Engine).Update(s =>
        {
            s.Keys = GameSettings.DefaultKeys();
            s.Pad = GameSettings.DefaultPad();
        });
        _capturing = null;
        Refresh();
    }

    protected override void OnStart() => Refresh();

    // The input step: before the per-frame steps of the screens below and of the help card, so a
    // key the card takes is theirs no more.
    protected override void OnInput()
    {
        if (_status is { } status && status.Object.ActiveSelf && Engine.Time.UnscaledTime >= _statusUntil) status.Object.SetActive(false);
        var layer = ModalLayer.Of(Object);
        if (_capturing is not null)
        {
            Capture(layer);
            return;
        }
        if (layer.Take(UiActions.Cancel)) { Close(); return; }
        if (layer.Take(GameActions.PreviousPage)) { TurnPage(-1); return; }
        if (layer.Take(GameActions.NextPage)) { TurnPage(1); return; }
        Drag(layer);
        if (layer.Wheel != 0) Scroll(layer.Wheel > 0 ? -1 : 1);
        if (layer.Take(UiActions.Up)) Move(0, -1);
        else if (layer.Take(UiActions.Down)) Move(0, 1);
        else if (layer.Take(UiActions.Left)) { if (!StepSlider(-1)) Move(-1, 0); }
        else if (layer.Take(UiActions.Right)) { if (!StepSlider(1)) Move(1, 0); }
        else if (layer.Take(UiActions.Submit) && Engine.Ui.Focused is { } focused && Lines().Any(l => l.Contains(focused))) focused.Click();
    }

    /// <summary>
    /// The next key pressed goes to the action waiting for one: Esc (or the pad's B) keeps the
    /// key it had, a reserved key (F1, F11, F12) is refused with a word, and a key another
    /// action had is swapped: that action takes this one's old key. The line under the rows says
    /// what moved.
    /// </summary>
    private void Capture(InputLayer layer)
    {
        var action = _capturing!;
        if (layer.Take(UiActions.Cancel)) { _capturing = null; Refresh(); return; }
        foreach (var reserved in KeyNames.Reserved)
        {
            if (!layer.KeyPressed(reserved)) continue;
            var owner = GameInput.Anywhere.FirstOrDefault(a => Engine.Input.Bindings.IsBound(a, reserved));
            // Taken here, so the help card does not open over the key being chosen.
            if (owner is not null) layer.Take(owner);
            var use = owner?.Label ?? "the game";
            Say($"{BindingNames.Of(reserved)} always means \"{use}\": press another key, or Esc to keep {KeyName(action)}");
            return;
        }
        foreach (var name in KeyNames.Bindable)
        {
            var key = KeyNames.ToKey(name);
            if (key == Key.None || !layer.KeyPressed(key)) continue;
            _capturing = null;
            Bind(action, key);
            return;
        }
        foreach (var button in PadNames.Bindable)
        {
            if (!layer.PadPressed(button)) continue;
            _capturing = null;
            BindPad(action, button);
            return;
        }
        for (var key = Key.None + 1; key < Key.Count; key++)
            if (layer.KeyPressed(key) && key != Key.Escape && !KeyNames.IsKnown(key.ToString()))
                Say($"{BindingNames.Of(key)} cannot be bound: press another key, or Esc to keep {KeyName(action)}");
    }

    private void Bind(InputAction action, Key key)
    {
        var service = SettingsService.Of(Engine);
        var settings = service.Current;
        var old = GameInput.KeyOf(settings, action);
        if (old == key)
        {
            Refresh();
            Say($"{action.Label} keeps {BindingNames.Of(key)}");
            return;
        }
        // A swap needs an old key to hand over (an action whose default no key row can show has none).
        var swapped = old == Key.None ? null : GameInput.Rebindable.FirstOrDefault(b => b != action && GameInput.KeyOf(settings, b) == key);
        var bindings = Engine.Input.Bindings;
        var before = GameInput.All.Where(a => a != action && a != swapped && bindings.IsBound(a, key)).ToList();
        service.Update(s =>
        {
            s.Keys[action.Name] = key.ToString();
            if (swapped is not null) s.Keys[swapped.Name] = old.ToString();
        });
        // What gave the key up (an arrow of another driving action, a lean, the pause key), in words.
        var lost = before.Where(a => !bindings.IsBound(a, key) && !Array.Exists(Silent, m => m == a)).Select(a => a.Label).ToList();
        var line = $"{BindingNames.Of(key)} is now {action.Label}";
        if (swapped is not null) line += $"; {swapped.Label} takes {BindingNames.Of(old)}";
        if (lost.Count > 0) line += $"; it no longer does {string.Join(", ", lost)}";
        Refresh();
        Say(line, 5);
    }

    /// <summary>A pad button for the action: one another action had swaps over, as a key does.</summary>
    private void BindPad(InputAction action, PadButton button)
    {
        var service = SettingsService.Of(Engine);
        var settings = service.Current;
        var old = GameInput.PadOf(settings, action);
        if (old == button)
        {
            Refresh();
            Say($"{action.Label} keeps {BindingNames.Of(button)}");
            return;
        }
        var swapped = GameInput.Rebindable.FirstOrDefault(b => b != action && GameInput.PadOf(settings, b) == button);
        service.Update(s =>
        {
            s.Pad[action.Name] = button.ToString();
            if (swapped is not null) s.Pad[swapped.Name] = old?.ToString() ?? "";
        });
        var line = $"{BindingNames.Of(button)} is now {action.Label}";
        if (swapped is not null) line += old is PadButton o ? $"; {swapped.Label} takes {BindingNames.Of(o)}" : $"; {swapped.Label} has no pad button now";
        Refresh();
        Say(line, 5);
    }

    /// <summary>The "Horizontal" and "Vertical" axes: they share their keys with the driving and do nothing a player sees.</summary>
    private static readonly InputAction[] Silent = { StandardActions.MoveLeft, StandardActions.MoveRight, StandardActions.MoveUp, StandardActions.MoveDown };

    private string KeyName(InputAction action) => BindingNames.Of(GameInput.KeyOf(SettingsService.Of(Engine).Current, action));

    /// <summary>Show a short line under the rows for a few seconds.</summary>
    public void Say(string line, double seconds = 3)
    {
        if (_status is null) return;
        _status.Text = line;
        _status.Object.SetActive(true);
        _statusUntil = Engine.Time.UnscaledTime + seconds;
    }

    private void Hush() => _status?.Object.SetActive(false);

    /// <summary>
    /// A slider's track pressed with the mouse follows the pointer along it until the button is let
    /// go, wherever the pointer goes meanwhile (past an end it stays at that end).
    /// </summary>
    private void Drag(InputLayer layer)
    {
        if (_dragging is null)
            _dragging = _rows.FirstOrDefault(r => r.Track is { IsPressed: true } && r.Root.Object.ActiveInHierarchy);
        if (_dragging is not { Track: { } track } row) return;
        if (!layer.HasInput || !Engine.Input.PointerDown || !row.Root.Object.ActiveInHierarchy) { _dragging = null; return; }
        var rect = track.ComputeRect(Engine.Ui.CanvasSize);
        var at = Engine.Ui.ToCanvas(Engine.Input.PointerPosition);
        var fraction = rect.Width > 0 ? (at.X - rect.X) / rect.Width : 0f;
        var settings = SettingsService.Of(Engine);
        var before = row.Row.Value(settings.Current);
        settings.Update(s => row.Row.SetFraction!(s, fraction));
        if (row.Row.Value(settings.Current) != before) Refresh();
    }

    /// <summary>The arrows on a slider's track step it, as its minus and plus do.</summary>
    private bool StepSlider(int by)
    {
        var i = _rows.FindIndex(r => r.Track is { } t && t == Engine.Ui.Focused);
        if (i < 0) return false;
        Adjust(by * (i + 1));
        return true;
    }

    private void TurnPage(int by)
    {
        if (_pages.Count == 0) return;
        ShowPage(((Page + by) % _pages.Count + _pages.Count) % _pages.Count);
        Engine.Ui.Focus(_tabs[Page]);
    }

    private int PageRowCount(int page)
    {
        var n = 0;
        foreach (var r in _rows) if (r.Page == page) n++;
        return n;
    }

    /// <summary>What the keys walk: the tabs, each row of the page on show (scrolled to when reached), then Done.</summary>
    private List<List<UiButton>> Lines()
    {
        var lines = new List<List<UiButton>> { _tabs };
        foreach (var r in _rows)
            if (r.Page == Page && r.Buttons.Count > 0) lines.Add(r.Buttons);
        if (_done is not null) lines.Add(new List<UiButton> { _done });
        return lines;
    }

    private void Move(int dx, int dy)
    {
        var lines = Lines();
        var focused = Engine.Ui.Focused;
        var at = focused is null ? -1 : lines.FindIndex(l => l.Contains(focused));
        if (at < 0)
        {
            // Nothing of the card has the focus yet: start on the first row on show.
            var first = _rows.FirstOrDefault(r => r.Page == Page && r.Root.Object.ActiveSelf && r.Buttons.Count > 0);
            Engine.Ui.FocusByKey(first?.Buttons[0] ?? (_tabs.Count > 0 ? _tabs[Page] : _done));
            return;
        }
        if (dx != 0)
        {
            var line = lines[at];
            var i = Math.Clamp(line.IndexOf(focused!) + dx, 0, line.Count - 1);
            Engine.Ui.FocusByKey(line[i]);
            return;
        }
        var to = Math.Clamp(at + dy, 0, lines.Count - 1);
        if (to == at) return;
        var target = lines[to];
        if (_rows.FirstOrDefault(r => r.Buttons == target) is { } row) ShowRow(row);
        // Up to the tabs lands on the page's own tab.
        Engine.Ui.FocusByKey(target == _tabs ? _tabs[Page] : Nearest(target, focused!));
    }

    private void ShowRow(RowView row)
    {
        var index = 0;
        foreach (var r in _rows)
        {
            if (r == row) break;
            if (r.Page == Page) index++;
        }
        if (index < FirstRow) FirstRow = index;
        else if (index >= FirstRow + VisibleRows) FirstRow = index - VisibleRows + 1;
        Layout();
    }

    private UiButton Nearest(List<UiButton> line, UiButton from)
    {
        var canvas = Engine.Ui.CanvasSize;
        var x = from.ComputeRect(canvas).Center.X;
        return line.MinBy(b => MathF.Abs(b.ComputeRect(canvas).Center.X - x))!;
    }

    private void Refresh()
    {
        var s = SettingsService.Of(Engine).Current;
        foreach (var r in _rows)
        {
            if (r.AlsoText is not null) r.AlsoText.Text = AlsoText(r.Row.Action!, s);
            if (r.Fill is not null && r.Knob is not null && r.Row.Fraction is { } fraction)
            {
                var f = fraction(s);
                r.Fill.Size = r.Fill.Size with { X = TrackWidth * f };
                r.Knob.Offset = r.Knob.Offset with { X = TrackWidth * f - KnobSize / 2 };
            }
            if (r.ValueText is null) continue;
            r.ValueText.Text = r.Row.Kind == SettingsRowKind.Key ? KeyText(r.Row.Action!, s) : r.Row.Value(s);
        }
        Layout();
    }

    private string KeyText(InputAction action, GameSettings s) =>
        _capturing == action ? "Press a key or button…" : GameInput.KeyOf(s, action) is var k && k != Key.None ? BindingNames.Of(k) : "-";

    /// <summary>The action's other bindings as they are now (the arrows and the pad stay with it unless the player gave them away).</summary>
    private string AlsoText(InputAction action, GameSettings s)
    {
        var own = InputBinding.Of(GameInput.KeyOf(s, action));
        var others = Engine.Input.Bindings.Of(action).Where(b => b != own).ToArray();
        return others.Length == 0 ? "" : "also " + BindingNames.Of(others);
    }

    private void Layout()
    {
        var count = PageRowCount(Page);
        FirstRow = Math.Clamp(FirstRow, 0, Math.Max(0, count - VisibleRows));
        var n = 0;
        foreach (var r in _rows)
        {
            if (r.Page != Page) { r.Root.Object.SetActive(false); continue; }
            var slot = n++ - FirstRow;
            var shown = slot >= 0 && slot < VisibleRows;
            r.Root.Object.SetActive(shown);
            if (shown) r.Root.Offset = new Vector2(0, slot * RowPitch);
        }
        for (var i = 0; i < _tabs.Count; i++) _tabs[i].Look(i == Page ? Theme.Accent : Theme.Slate);
        if (_thumb is not null)
        {
            var track = VisibleRows * RowPitch;
            _thumb.Object.Transform.Parent!.Object.SetActive(count > VisibleRows);
            if (count > VisibleRows)
            {
                _thumb.Size = new Vector2(8, track * VisibleRows / count);
                _thumb.Offset = new Vector2(0, track * FirstRow / count);
            }
        }
    }

    private sealed record RowView(int Page, SettingsRow Row, UiImage Root, UiText? ValueText, List<UiButton> Buttons, UiText? AlsoText = null,
        UiButton? Track = null, UiImage? Fill = null, UiImage? Knob = null);

    private const float TrackWidth = 200f, KnobSize = 26f;

    /// <summary>Build the (closed) settings card in a scene; open it with <see cref="Open"/>.</summary>
    public static SettingsPanel Build(Scene scene, int sortOrder = 500, IReadOnlyList<SettingsPage>? pages = null)
    {
        var root = scene.Screen("SettingsPanel", Theme.Dim).Layer(sortOrder).TakesPresses().Modal().Hidden().Object;
        var panel = root.AddComponent<SettingsPanel>();
        // The card walks its own rows with the arrows, so that the list can scroll to the row reached.
        ModalLayer.Of(root).KeyboardFocus = false;
        panel._pages = pages ?? SettingsPages.All;
        var card = scene.Image(root, "Card").At(Anchor.Center, Vector2.Zero, new(900, 680)).Tint(Theme.Plate).Rounded(Theme.CardCorner);
        scene.Text(card.Object, "Title", "Settings").At(Anchor.TopCenter, new(0, 18), new(600, 56)).Font(Theme.CardTitleFont);

        var tabWidth = Math.Min(200f, (820f - 12f * (panel._pages.Count - 1)) / Math.Max(1, panel._pages.Count));
        for (var p = 0; p < panel._pages.Count; p++)
        {
            var tab = scene.Button(card.Object, "Tab" + panel._pages[p].Title, panel._pages[p].Title)
                .At(Anchor.TopLeft, new(40 + p * (tabWidth + 12), 84), new(tabWidth, 46)).Look(Theme.Slate).Font(24);
            tab.Bind(panel, nameof(ShowPage), p);
            panel._tabs.Add(tab);
        }

        var list = scene.Image(card.Object, "List").At(Anchor.TopLeft, new(40, 146), new(830, VisibleRows * RowPitch)).Tint(Color.Clear);
        var number = 0;
        for (var p = 0; p < panel._pages.Count; p++)
            foreach (var row in panel._pages[p].Rows)
                panel._rows.Add(BuildRow(scene, panel, list.Object, p, row, number++));

        var track = scene.Image(list.Object, "ScrollTrack").At(Anchor.TopRight, Vector2.Zero, new(8, VisibleRows * RowPitch)).Tint(Theme.Track).Rounded(4);
        panel._thumb = scene.Image(track.Object, "ScrollThumb").At(Anchor.TopCenter, Vector2.Zero, new(8, 40)).Tint(Theme.Accent).Rounded(4);
        panel._status = scene.Text(card.Object, "Status", "").At(Anchor.BottomLeft, new(40, -90), new(820, 30)).Font(Theme.SmallFont, TextAlign.Left).Tint(Theme.Accent).Hidden();
        scene.Text(card.Object, "Hint", "Page Up / Page Down (pad LB / RB): pages    Esc: close")
            .At(Anchor.BottomLeft, new(40, -36), new(560, 32)).Font(18, TextAlign.Left).Tint(Theme.Muted);
        panel._done = scene.Button(card.Object, "Done", "Done").At(Anchor.BottomRight, new(-40, -24), new(200, 56)).Primary().Font(Theme.ButtonFont);
        panel._done.Bind(panel, nameof(Close));
        panel.Layout();
        return panel;
    }

    private static RowView BuildRow(Scene scene, SettingsPanel panel, SceneObject list, int page, SettingsRow row, int number)
    {
        var name = row.Kind == SettingsRowKind.Key ? row.Action!.Name : row.Label;
        var root = scene.Image(list, "Row" + number).At(Anchor.TopLeft, Vector2.Zero, new(810, 44)).Tint(Color.Clear);
        var o = root.Object;
        scene.Text(o, name + "Label", row.Label).At(Anchor.TopLeft, Vector2.Zero, new(330, 44)).Font(24, TextAlign.Left);
        var buttons = new List<UiButton>();
        UiText? value = null, also = null;
        UiButton? track = null;
        UiImage? fill = null, knob = null;
        switch (row.Kind)
        {
            case SettingsRowKind.Slider:
                buttons.Add(scene.Button(o, name + "Minus", "-").At(Anchor.TopLeft, new(340, 1), new(52, 42)).Look(Theme.Slate).Font(30).Bind(panel, nameof(Adjust), -(number + 1)));
                // The track is a button so the mouse can press it and the keys can reach it; its own
                // press does nothing (the card follows the drag), the arrows on it step.
                track = scene.Button(o, name + "Track").At(Anchor.TopLeft, new(404, 1), new(TrackWidth, 42)).Look(Color.Clear);
                var bar = scene.Image(track.Object, name + "Bar").At(Anchor.MiddleLeft, Vector2.Zero, new(TrackWidth, 10)).Tint(Theme.Track).Rounded(5);
                fill = scene.Image(bar.Object, name + "Fill").At(Anchor.MiddleLeft, Vector2.Zero, new(0, 10)).Tint(Theme.Accent).Rounded(5);
                knob = scene.Image(track.Object, name + "Knob").At(Anchor.MiddleLeft, new(-KnobSize / 2, 0), new(KnobSize, KnobSize)).Tint(Color.White).Round();
                buttons.Add(track);
                buttons.Add(scene.Button(o, name + "Plus", "+").At(Anchor.TopLeft, new(616, 1), new(52, 42)).Look(Theme.Slate).Font(30).Bind(panel, nameof(Adjust), number + 1));
                value = scene.Text(o, name + "Value", "").At(Anchor.TopLeft, new(676, 0), new(130, 44)).Font(24);
                break;
            case SettingsRowKind.Stepper:
                buttons.Add(scene.Button(o, name + "Minus", "-").At(Anchor.TopLeft, new(340, 1), new(52, 42)).Look(Theme.Slate).Font(30).Bind(panel, nameof(Adjust), -(number + 1)));
                value = scene.Text(o, name + "Value", "").At(Anchor.TopLeft, new(400, 0), new(200, 44)).Font(24);
                buttons.Add(scene.Button(o, name + "Plus", "+").At(Anchor.TopLeft, new(608, 1), new(52, 42)).Look(Theme.Slate).Font(30).Bind(panel, nameof(Adjust), number + 1));
                break;
            case SettingsRowKind.Toggle:
                value = scene.Text(o, name + "Value", "").At(Anchor.TopLeft, new(400, 0), new(200, 44)).Font(24);
                buttons.Add(scene.Button(o, name + "Plus", "Switch").At(Anchor.TopLeft, new(608, 1), new(120, 42)).Look(Theme.Slate).Font(22).Bind(panel, nameof(Adjust), number + 1));
                break;
            case SettingsRowKind.Key:
                var index = IndexOf(GameInput.Rebindable, row.Action!);
                if (index < 0) throw new InvalidOperationException($"settings: {row.Action!.Name} has a key row but is not rebindable");
                var key = scene.Button(o, name + "Key").At(Anchor.TopLeft, new(340, 1), new(200, 42)).Look(Theme.Blue).Font(Theme.SmallFont).Bind(panel, nameof(Rebind), index);
                value = scene.Text(key.Object, name + "Value", "").At(Anchor.Center, Vector2.Zero, new(196, 42)).Font(Theme.SmallFont);
                buttons.Add(key);
                also = scene.Text(o, name + "Also", "").At(Anchor.TopLeft, new(556, 0), new(250, 44)).Font(18, TextAlign.Left).Tint(Theme.Muted);
                break;
            case SettingsRowKind.Button:
                buttons.Add(scene.Button(o, row.ButtonLabel.Replace(" ", "", StringComparison.Ordinal), row.ButtonLabel).At(Anchor.TopLeft, new(340, 1), new(240, 42)).Look(Theme.Slate).Font(Theme.SmallFont)
                    .Bind(panel, nameof(PressRow), number));
                break;
        }
        return new RowView(page, row, root, value, buttons, also, track, fill, knob);
    }

    private static int IndexOf(IReadOnlyList<InputAction> actions, InputAction action)
    {
        for (var i = 0; i < actions.Count; i++) if (actions[i] == action) return i;
        return -1;
    }
}
