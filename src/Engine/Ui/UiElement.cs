using System.Numerics;

namespace BusMission.Engine.Ui;

/// <summary>Where an element sits in its parent's rectangle; the element's own pivot is the same point.</summary>
public enum Anchor { TopLeft, TopCenter, TopRight, MiddleLeft, Center, MiddleRight, BottomLeft, BottomCenter, BottomRight, Stretch }

/// <summary>A rectangle in UI reference pixels (1280 × 720 scaled to the window), origin top left.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// Base of everything drawn on the UI canvas. The element is placed by its anchor in the
/// rectangle of the nearest UI element above it (or the whole canvas), moved by Offset
/// (reference pixels, y down). A UI element is visible while its object is active and it is enabled.
/// </summary>
public abstract class UiElement : Component
{
    public Anchor Anchor { get; set; } = Anchor.Center;
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);

    /// <summary>Roots with a higher order draw later (on top) and get the pointer first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (IsAlive) Engine.StructureChanged();
        }
    }

    private int _sortOrder;

    /// <summary>Takes pointer presses, so nothing beneath it receives them.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Opacity multiplier for this element and its children.</summary>
    public float Alpha { get; set; } = 1f;

    public UiElement? ParentElement
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var e = t.Object.GetComponent<UiElement>();
                if (e is not null) return e;
            }
            return null;
        }
    }

    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>The element's rectangle on the canvas, in reference pixels.</summary>
    public UiRect ComputeRect(Vector2 canvasSize)
    {
        var parent = ParentElement?.ComputeRect(canvasSize) ?? new UiRect(0, 0, canvasSize.X, canvasSize.Y);
        if (Anchor == Anchor.Stretch)
            return new UiRect(parent.X + Offset.X, parent.Y + Offset.Y, parent.Width - 2 * Offset.X, parent.Height - 2 * Offset.Y);
        var (ax, ay) = AnchorFactors(Anchor);
        var px = parent.X + parent.Width * ax + Offset.X;
        var py = parent.Y + parent.Height * ay + Offset.Y;
        return new UiRect(px - Size.X * ax, py - Size.Y * ay, Size.X, Size.Y);
    }

    public static (float, float) AnchorFactors(Anchor a) => a switch
    {
        Anchor.TopLeft => (0f, 0f),
        Anchor.TopCenter => (0.5f, 0f),
        Anchor.TopRight => (1f, 0f),
        Anchor.MiddleLeft => (0f, 0.5f),
        Anchor.Center => (0.5f, 0.5f),
        Anchor.MiddleRight => (1f, 0.5f),
        Anchor.BottomLeft => (0f, 1f),
        Anchor.BottomCenter => (0.5f, 1f),
        Anchor.BottomRight => (1f, 1f),
        _ => (0f, 0f),
    };
}
