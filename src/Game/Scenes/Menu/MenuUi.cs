/*
 * Creates the objects of the menu and overlay screens: each factory makes a scene object, adds one
 * UI component, sets its fields and hands it back. Icon builds on Image, RoundButton on Button and
 * Title on Text, so a change to one of those base factories reaches the others too. No state is
 * kept between calls; callers hold on to the result and parent further elements to its Object.
 * Panel returns the scene object itself, since a screen is shown and hidden as a whole.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.Game.Scenes.Menu;

/// <summary>The menu's look in one place: colours and factories for plates, texts, icons and buttons.</summary>
public static class MenuUi
{
    public static readonly Color Plate = new(16, 24, 38, 190);
    public static readonly Color PlateLight = new(255, 255, 255, 235);
    public static readonly Color Ink = new(30, 36, 48);
    public static readonly Color Blue = Color.FromHex("#2F80ED");
    public static readonly Color Green = Color.FromHex("#27AE60");
    public static readonly Color Red = Color.FromHex("#E5484D");
    public static readonly Color Slate = Color.FromHex("#4A5568");
    public static readonly Color Dim = new(8, 12, 20, 150);

    public static UiImage Image(Scene scene, SceneObject? parent, string name, Anchor anchor, Vector2 offset, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rounded, float corner = 16)
    {
        var img = scene.CreateObject(name, parent).AddComponent<UiImage>();
        img.Anchor = anchor;
        img.Offset = offset;
        img.Size = size;
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = corner;
        return img;
    }

    public static UiImage Icon(Scene scene, SceneObject? parent, string name, string icon, Anchor anchor, Vector2 offset, float size, Color color)
    {
        var img = Image(scene, parent, name, anchor, offset, new(size, size), color, ImageShape.Icon);
        img.Icon = icon;
        return img;
    }

    public static UiText Text(Scene scene, SceneObject? parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size,
        float fontSize, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var t = scene.CreateObject(name, parent).AddComponent<UiText>();
        t.Text = text;
        t.Anchor = anchor;
        t.Offset = offset;
        t.Size = size;
        t.FontSize = fontSize;
        t.Align = align;
        // The parameter is nullable because a colour is no compile-time constant and so can't be a
        // default value; null means white.
        t.Color = color ?? Color.White;
        return t;
    }

    public static UiButton Button(Scene scene, SceneObject? parent, string name, string label, Anchor anchor, Vector2 offset, Vector2 size,
        Color? color = null, float fontSize = 28)
    {
        var b = scene.CreateObject(name, parent).AddComponent<UiButton>();
        b.Label = label;
        b.Anchor = anchor;
        b.Offset = offset;
        b.Size = size;
        b.Color = color ?? Color.Accent;
        // Dark ink goes on the accent colour, whether it was passed or came from null; other
        // colours get a white label, e.g. MenuUi.Blue.
        b.LabelColor = color is null || color == Color.Accent ? Ink : Color.White;
        b.FontSize = fontSize;
        return b;
    }

    /// <summary>A round icon button (music, exit, back, arrows).</summary>
    public static UiButton RoundButton(Scene scene, SceneObject? parent, string name, string icon, Anchor anchor, Vector2 offset, float size = 64,
        Color? color = null)
    {
        // Filling in Plate here means Button never sees null, so a round button without a colour
        // gets the white label colour, not Ink.
        var b = Button(scene, parent, name, "", anchor, offset, new(size, size), color ?? Plate);
        b.Shape = ImageShape.Circle;
        b.Icon = icon;
        return b;
    }

    /// <summary>A full-screen root panel; inactive unless <paramref name="active"/>.</summary>
    public static SceneObject Panel(Scene scene, string name, bool active, int sortOrder = 0, Color? backdrop = null)
    {
        var img = scene.CreateObject(name).AddComponent<UiImage>();
        img.Anchor = Anchor.Stretch;
        // Without a backdrop the panel is invisible, but it still stretches over the screen and
        // gives its children a full-screen area to anchor to.
        img.Color = backdrop ?? Color.Clear;
        img.Shape = ImageShape.Rectangle;
        img.SortOrder = sortOrder;
        img.Object.SetActive(active);
        return img.Object;
    }

    /// <summary>A title line with a smaller line under it, top left.</summary>
    public static void Title(Scene scene, SceneObject parent, string title, string subtitle, Vector2 offset)
    {
        Text(scene, parent, "Title", title, Anchor.TopLeft, offset, new(640, 76), 64, TextAlign.Left, Color.White);
        // The subtitle is placed relative to the title: an offset of (24, 22) puts it at (28, 94).
        Text(scene, parent, "Subtitle", subtitle, Anchor.TopLeft, offset + new Vector2(4, 72), new(640, 34), 24, TextAlign.Left, Color.Accent);
    }
}
