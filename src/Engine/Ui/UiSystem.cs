using System.Numerics;
using BusMission.Engine.Input;

namespace BusMission.Engine.Ui;

/// <summary>
/// The UI canvas: reference size 1280 × 720 scaled to the window by its height (the canvas gets
/// wider on wide windows), the draw order, pointer and keyboard handling for buttons, and the
/// stack of input layers: the screen at the bottom (<see cref="Base"/>), and over it the cards,
/// overlays, questions and adverts that show (<see cref="ModalLayer"/>). Only the top layer's
/// buttons take the pointer, the focus keys and their shortcuts.
/// </summary>
public sealed class UiSystem
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);
    private readonly GameEngine _engine;
    private readonly List<UiElement> _order = new();
    private readonly List<UiElement> _roots = new();
    private readonly List<InputLayer> _layers = new();
    private readonly List<UiButton> _focusable = new();
    private UiButton? _pressed;
    private int _orderVersion = int.MinValue;
    private Scene? _orderScene;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        Base = new InputLayer("Screen", int.MinValue);
        Attach(Base);
        _layers.Add(Base);
    }

    /// <summary>The screen underneath every card: it has the input while nothing is shown over it.</summary>
    public InputLayer Base { get; }

    /// <summary>The layer that gets the input now.</summary>
    public InputLayer Top
    {
        get
        {
            Prune();
            return _layers[^1];
        }
    }

    /// <summary>The stack, bottom first.</summary>
    public IReadOnlyList<InputLayer> Layers => _layers;

    /// <summary>Let a layer read this engine's input (a layer made before it is shown).</summary>
    public void Attach(InputLayer layer) => layer.Attach(this, _engine.Input);

    /// <summary>Show a layer over those of lower or equal order; a shown layer stays where it is.</summary>
    public void Push(InputLayer layer)
    {
        if (layer == Base || _layers.Contains(layer)) return;
        Attach(layer);
        var order = layer.Order;
        var at = _layers.Count;
        while (at > 1 && _layers[at - 1].Order > order) at--;
        _layers.Insert(at, layer);
    }

    public void Pop(InputLayer layer)
    {
        if (layer == Base) return;
        _layers.Remove(layer);
    }

    internal bool Contains(InputLayer layer) => _layers.Contains(layer);

    internal bool Sees(InputLayer layer)
    {
        var top = Top;
        if (layer == top) return true;
        if (_layers.Contains(layer)) return false;
        return layer.Order >= top.Order;
    }

    /// <summary>Layers whose card went with its scene are off the stack; a new scene's screen uses the focus keys again.</summary>
    internal void OnSceneStarting()
    {
        Prune();
        Base.KeyboardFocus = true;
    }

    private void Prune()
    {
        for (var i = _layers.Count - 1; i > 0; i--)
            if (_layers[i].Root is { IsAlive: false }) _layers.RemoveAt(i);
    }

    /// <summary>The layer a button belongs to: the nearest shown layer whose card holds it, else the base.</summary>
    public InputLayer LayerOf(UiElement element)
    {
        if (_layers.Count == 1) return Base;
        for (var t = element.Transform; t is not null; t = t.Parent)
            for (var i = _layers.Count - 1; i > 0; i--)
                if (_layers[i].Root == t.Object) return _layers[i];
        return Base;
    }

    private bool OnTop(UiElement element) => LayerOf(element) == Top;

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale => MathF.Max(0.01f, _engine.Input.ScreenSize.Y / ReferenceSize.Y);

    /// <summary>The canvas in reference pixels: 720 high, as wide as the window's shape gives.</summary>
    public Vector2 CanvasSize => new(_engine.Input.ScreenSize.X / Scale, ReferenceSize.Y);

    public Vector2 ToCanvas(Vector2 windowPixels) => windowPixels / Scale;

    /// <summary>The button the keyboard or gamepad has moved to, if any.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>Move the keyboard focus (a menu puts it on the first button of a panel it opens).</summary>
    public void Focus(UiButton? button) => Focused = button;

    /// <summary>The focus moved by the arrows or the d-pad: it ticks, so every move is heard.</summary>
    public void FocusByKey(UiButton? button)
    {
        if (button is null || button == Focused) return;
        Focused = button;
        _engine.Audio.PlayUiFocus();
    }

    internal void BackTaken() => _engine.Audio.PlayUiBack();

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
        var b = HitTest(canvasPoint);
        if (b is null || !b.Interactable || !OnTop(b)) return false;
        b.Click();
        return true;
    }

    /// <summary>Step 2 of the frame: hover, press and release of the pointer, shortcuts and focus keys, for the top layer.</summary>
    internal void ProcessInput()
    {
        var input = _engine.Input;
        if (_engine.Scenes.Active.Objects.Count == 0 && _engine.Scenes.Survivors.Objects.Count == 0) return;
        var order = DrawOrder();
        var hasButtons = false;
        for (var i = 0; i < order.Count; i++) if (order[i] is UiButton) { hasButtons = true; break; }
        if (!hasButtons) { _pressed = null; Focused = null; return; }

        var top = Top;
        var p = ToCanvas(input.PointerPosition);
        UiButton? over = null;
        var hit = HitTest(p);
        if (hit is not null && LayerOf(hit) == top) over = hit;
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

        // Shortcuts of the top layer's visible buttons (topmost first); the press is theirs.
        for (var i = order.Count - 1; i >= 0; i--)
        {
            if (order[i] is UiButton { Shortcut: { } shortcut } sb && sb.Interactable && input.Pressed(shortcut) && LayerOf(sb) == top)
            {
                input.Consume(shortcut);
                sb.Click();
                return;
            }
        }
        MoveFocus(order, input, top);
    }

    private void MoveFocus(IReadOnlyList<UiElement> order, InputState input, InputLayer top)
    {
        if (Focused is not null && (!Focused.IsVisible || !Focused.Interactable)) Focused = null;
        if (!top.KeyboardFocus) return;
        var dir = Vector2.Zero;
        if (input.Pressed(UiActions.Up)) dir = new(0, -1);
        else if (input.Pressed(UiActions.Down)) dir = new(0, 1);
        else if (input.Pressed(UiActions.Left)) dir = new(-1, 0);
        else if (input.Pressed(UiActions.Right)) dir = new(1, 0);
        var activate = dir == Vector2.Zero && input.Pressed(UiActions.Submit);
        if (dir == Vector2.Zero && !activate) return;

        var buttons = _focusable;
        buttons.Clear();
        foreach (var e in order) if (e is UiButton b && b.Interactable && b.FocusableByKeys && LayerOf(b) == top) buttons.Add(b);
        if (buttons.Count == 0) return;
        var current = Focused is not null && buttons.Contains(Focused) ? Focused : null;
        if (dir != Vector2.Zero)
        {
            if (current is null) { FocusByKey(buttons[0]); return; }
            var size = CanvasSize;
            var from = current.ComputeRect(size).Center;
            UiButton? best = null;
            var bestScore = float.MaxValue;
            foreach (var b in buttons)
            {
                if (b == current) continue;
                var d = b.ComputeRect(size).Center - from;
                var along = Vector2.Dot(d, dir);
                if (along <= 1f) continue;
                var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
                var score = along + across * 2f;
                if (score < bestScore) { bestScore = score; best = b; }
            }
            if (best is not null) FocusByKey(best);
        }
        else if (current is not null)
        {
            input.Consume(UiActions.Submit);
            current.Click();
        }
    }

    /// <summary>Whether arrow keys move the focus now: the top layer's choice (off on a driving screen, where arrows steer).</summary>
    public bool UseKeyboardFocus => Top.KeyboardFocus;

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
