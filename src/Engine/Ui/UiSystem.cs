using System.Numerics;
using BusMission.Engine.Input;

namespace BusMission.Engine.Ui;

/// <summary>
/// The UI canvas: reference size 1280 × 720 scaled to the window by its height (the canvas gets
/// wider on wide windows), the draw order, and pointer and keyboard handling for buttons.
/// </summary>
public sealed class UiSystem
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);
    private readonly GameEngine _engine;
    private readonly List<UiElement> _order = new();
    private readonly List<UiElement> _roots = new();
    private UiButton? _pressed;
    private int _orderVersion = int.MinValue;
    private Scene? _orderScene;

    internal UiSystem(GameEngine engine) => _engine = engine;

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale => MathF.Max(0.01f, _engine.Input.ScreenSize.Y / ReferenceSize.Y);

    /// <summary>The canvas in reference pixels: 720 high, as wide as the window's shape gives.</summary>
    public Vector2 CanvasSize => new(_engine.Input.ScreenSize.X / Scale, ReferenceSize.Y);

    public Vector2 ToCanvas(Vector2 windowPixels) => windowPixels / Scale;

    /// <summary>Set by full-screen overlays (adverts) that take all input while they show.</summary>
    public Func<bool>? InputBlocked { get; set; }

    /// <summary>While <see cref="InputBlocked"/> holds, buttons under this object (the overlay's own) still take input.</summary>
    public SceneObject? InputOverlay { get; set; }

    /// <summary>The button the keyboard or gamepad has moved to, if any.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>Move the keyboard focus (a menu puts it on the first button of a panel it opens).</summary>
    public void Focus(UiButton? button) => Focused = button;

    /// <summary>Visible elements in draw order (back to front).</summary>
    public IReadOnlyList<UiElement> DrawOrder()
    {
        // Worked out again only when the scene changed (objects, components, active states,
        // parents, sort orders): otherwise the order of the last time stands.
        var version = _engine.StructureVersion;
        if (version == _orderVersion && ReferenceEquals(_orderScene, _engine.Scenes.Active)) return _order;
        _orderVersion = version;
        _orderScene = _engine.Scenes.Active;
        // Reuse the lists and sort in place (stable, by sort order).
        _order.Clear();
        var roots = _roots;
        roots.Clear();
        Collect(_engine.Scenes.Active, roots);
        Collect(_engine.Scenes.Survivors, roots);
        for (var i = 1; i < roots.Count; i++)
        {
            var r = roots[i];
            var j = i - 1;
            while (j >= 0 && roots[j].SortOrder > r.SortOrder) { roots[j + 1] = roots[j]; j--; }
            roots[j + 1] = r;
        }
        for (var i = 0; i < roots.Count; i++) AddTree(roots[i].Object);
        return _order;
    }

    public IEnumerable<UiButton> VisibleButtons()
    {
        foreach (var e in DrawOrder().ToArray())
            if (e is UiButton b && b.Interactable) yield return b;
    }

    /// <summary>The button that a press at this canvas point reaches (topmost raycast target), if any.</summary>
    public UiButton? HitTest(Vector2 canvasPoint)
    {
        var order = DrawOrder();
        var size = CanvasSize;
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            if (!e.RaycastTarget) continue;
            if (!e.ComputeRect(size).Contains(canvasPoint)) continue;
            return e as UiButton ?? e.Object.GetComponentInParent<UiButton>();
        }
        return null;
    }

    /// <summary>True when a press at this point lands on any UI raycast target (driving controls ignore it then).</summary>
    public bool IsOverUi(Vector2 canvasPoint)
    {
        var order = DrawOrder();
        var size = CanvasSize;
        for (var i = order.Count - 1; i >= 0; i--)
            if (order[i].RaycastTarget && order[i].ComputeRect(size).Contains(canvasPoint)) return true;
        return false;
    }

    /// <summary>Press and release at a canvas point within one call, as a tap would (tests, soak runs).</summary>
    public bool TapAt(Vector2 canvasPoint)
    {
        var blocked = InputBlocked?.Invoke() == true;
        var b = HitTest(canvasPoint);
        if (b is null || !b.Interactable || !Accepts(b, blocked)) return false;
        b.Click();
        return true;
    }

    /// <summary>Step 2 of the frame: hover, press and release of the pointer, shortcuts and focus keys.</summary>
    internal void ProcessInput()
    {
        var input = _engine.Input;
        var blocked = InputBlocked?.Invoke() == true;
        if (_engine.Scenes.Active.Objects.Count == 0 && _engine.Scenes.Survivors.Objects.Count == 0) return;
        var order = DrawOrder();
        var hasButtons = false;
        for (var i = 0; i < order.Count; i++) if (order[i] is UiButton) { hasButtons = true; break; }
        if (!hasButtons) { _pressed = null; Focused = null; return; }

        var p = ToCanvas(input.PointerPosition);
        UiButton? over = null;
        var hit = HitTest(p);
        if (hit is not null && Accepts(hit, blocked)) over = hit;
        // Take the press first, so the pressed look shows on the frame of the press.
        if (input.PointerPressed) _pressed = over;
        for (var i = 0; i < order.Count; i++)
            if (order[i] is UiButton b) { b.IsHovered = b == over; b.IsPressed = b == _pressed && b == over && input.PointerDown; b.IsFocused = b == Focused; }

        if (input.PointerReleased)
        {
            var target = _pressed;
            _pressed = null;
            if (target is not null && target == over && target.IsVisible) target.Click();
        }

        // Shortcut keys of visible buttons (topmost first).
        for (var i = order.Count - 1; i >= 0; i--)
        {
            if (order[i] is UiButton sb && sb.Shortcut != Key.None && sb.Interactable && Accepts(sb, blocked) && input.WasPressed(sb.Shortcut))
            {
                sb.Click();
                return;
            }
        }
        if (blocked) return;
        MoveFocus(order, input);
    }

    private void MoveFocus(IReadOnlyList<UiElement> order, InputState input)
    {
        var dir = Vector2.Zero;
        if (input.WasPressed(Key.Up) || input.WasPressed(PadButton.DpadUp)) dir = new(0, -1);
        else if (input.WasPressed(Key.Down) || input.WasPressed(PadButton.DpadDown)) dir = new(0, 1);
        else if (input.WasPressed(Key.Left) || input.WasPressed(PadButton.DpadLeft)) dir = new(-1, 0);
        else if (input.WasPressed(Key.Right) || input.WasPressed(PadButton.DpadRight)) dir = new(1, 0);
        var activate = input.WasPressed(Key.Enter) || input.WasPressed(PadButton.South);

        if (Focused is not null && (!Focused.IsVisible || !Focused.Interactable)) Focused = null;
        if (!UseKeyboardFocus) return;
        var buttons = new List<UiButton>();
        foreach (var e in order) if (e is UiButton b && b.Interactable && b.FocusableByKeys) buttons.Add(b);
        if (buttons.Count == 0) return;
        if (dir != Vector2.Zero)
        {
            if (Focused is null) { Focused = buttons[0]; return; }
            var size = CanvasSize;
            var from = Focused.ComputeRect(size).Center;
            UiButton? best = null;
            var bestScore = float.MaxValue;
            foreach (var b in buttons)
            {
                if (b == Focused) continue;
                var d = b.ComputeRect(size).Center - from;
                var along = Vector2.Dot(d, dir);
                if (along <= 1f) continue;
                var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
                var score = along + across * 2f;
                if (score < bestScore) { bestScore = score; best = b; }
            }
            if (best is not null) Focused = best;
        }
        else if (activate && Focused is not null)
        {
            Focused.Click();
        }
    }

    private bool Accepts(UiButton b, bool blocked)
    {
        if (!blocked) return true;
        if (InputOverlay is null || !InputOverlay.IsAlive) return false;
        for (var t = b.Transform; t is not null; t = t.Parent)
            if (t.Object == InputOverlay) return true;
        return false;
    }

    /// <summary>Arrow keys move between buttons (off in driving scenes, where arrows steer).</summary>
    public bool UseKeyboardFocus { get; set; } = true;

    private static void Collect(Scene scene, List<UiElement> roots)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var e = o.GetComponent<UiElement>();
            if (e is null || !e.Enabled) continue;
            if (e.ParentElement is not null) continue;
            roots.Add(e);
        }
    }

    private void AddTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiElement e && e.IsActiveAndEnabled) _order.Add(e);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) AddTree(t.GetChild(i).Object);
    }
}
