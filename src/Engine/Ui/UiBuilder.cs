using System.Numerics;

namespace BusMission.Engine.Ui;

/// <summary>
/// The one way to build UI: create an element on a new scene object, then place and dress it with
/// calls that each return the element, so a line reads as the element's description:
/// <code>scene.Text(card.Object, "Title", "Paused").At(Anchor.TopCenter, new(0, 22), new(600, 56)).Font(44)</code>
/// What is not set keeps the element's own default. The engine holds no palette: colours come
/// from the caller.
/// </summary>
public static class UiBuilder
{
    public static UiImage Image(this Scene scene, SceneObject? parent, string name) =>
        scene.CreateObject(name, parent).AddComponent<UiImage>();

    public static UiText Text(this Scene scene, SceneObject? parent, string name, string text)
    {
        var t = scene.CreateObject(name, parent).AddComponent<UiText>();
        t.Text = text;
        return t;
    }

    public static UiButton Button(this Scene scene, SceneObject? parent, string name, string label = "")
    {
        var b = scene.CreateObject(name, parent).AddComponent<UiButton>();
        b.Label = label;
        return b;
    }

    // ---- placing ----

    /// <summary>Anchor point in the parent's rectangle, offset from it (y down) and size, in reference pixels.</summary>
    public static T At<T>(this T e, Anchor anchor, Vector2 offset, Vector2 size) where T : UiElement
    {
        e.Anchor = anchor;
        e.Offset = offset;
        e.Size = size;
        return e;
    }

    /// <summary>Fill the parent's rectangle, inset by <paramref name="inset"/> on each side.</summary>
    public static T Stretch<T>(this T e, Vector2 inset = default) where T : UiElement
    {
        e.Anchor = Anchor.Stretch;
        e.Offset = inset;
        return e;
    }

    /// <summary>The sort order of a root: higher draws later and gets the pointer first.</summary>
    public static T Layer<T>(this T e, int sortOrder) where T : UiElement
    {
        e.SortOrder = sortOrder;
        return e;
    }

    /// <summary>Takes pointer presses, so nothing beneath it receives them.</summary>
    public static T TakesPresses<T>(this T e) where T : UiElement
    {
        e.RaycastTarget = true;
        return e;
    }

    /// <summary>A modal card: while its object is active its input layer is on top (<see cref="ModalLayer"/>).</summary>
    public static T Modal<T>(this T e) where T : UiElement
    {
        if (e.Object.GetComponent<ModalLayer>() is null) e.Object.AddComponent<ModalLayer>();
        return e;
    }

    /// <summary>Starts with its object inactive.</summary>
    public static T Hidden<T>(this T e) where T : UiElement
    {
        e.Object.SetActive(false);
        return e;
    }

    // ---- images ----

    public static UiImage Tint(this UiImage i, Color color)
    {
        i.Color = color;
        return i;
    }

    public static UiImage Rounded(this UiImage i, float cornerRadius)
    {
        i.Shape = ImageShape.Rounded;
        i.CornerRadius = cornerRadius;
        return i;
    }

    public static UiImage Round(this UiImage i)
    {
        i.Shape = ImageShape.Circle;
        return i;
    }

    public static UiImage Square(this UiImage i)
    {
        i.Shape = ImageShape.Rectangle;
        return i;
    }

    /// <summary>Drawn as the named icon alone, in the image's colour.</summary>
    public static UiImage Glyph(this UiImage i, string icon)
    {
        i.Shape = ImageShape.Icon;
        i.Icon = icon;
        return i;
    }

    /// <summary>An icon drawn over the image's own shape.</summary>
    public static UiImage WithIcon(this UiImage i, string icon)
    {
        i.Icon = icon;
        return i;
    }

    public static UiImage Border(this UiImage i, Color color, float width)
    {
        i.BorderColor = color;
        i.BorderWidth = width;
        return i;
    }

    /// <summary>Draws a share of itself (<see cref="UiImage.FillAmount"/>), horizontally or as an arc.</summary>
    public static UiImage Filling(this UiImage i, FillMethod method, float amount = 1f)
    {
        i.FillMethod = method;
        i.FillAmount = amount;
        return i;
    }

    // ---- texts ----

    public static UiText Tint(this UiText t, Color color)
    {
        t.Color = color;
        return t;
    }

    public static UiText Font(this UiText t, float size, TextAlign align = TextAlign.Center)
    {
        t.FontSize = size;
        t.Align = align;
        return t;
    }

    /// <summary>No dark outline: for text on a light card.</summary>
    public static UiText Plain(this UiText t)
    {
        t.Outline = false;
        return t;
    }

    // ---- buttons ----

    public static UiButton Tint(this UiButton b, Color fill, Color label)
    {
        b.Color = fill;
        b.LabelColor = label;
        return b;
    }

    public static UiButton Font(this UiButton b, float size)
    {
        b.FontSize = size;
        return b;
    }

    public static UiButton Round(this UiButton b)
    {
        b.Shape = ImageShape.Circle;
        return b;
    }

    public static UiButton WithIcon(this UiButton b, string icon)
    {
        b.Icon = icon;
        return b;
    }
}
