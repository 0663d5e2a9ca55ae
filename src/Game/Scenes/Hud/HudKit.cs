using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Scenes.Menu;

namespace BusMission.Game.Scenes.Hud;

/// <summary>The look of the driving screens: pills, round buttons and centred cards over a dimmed backdrop.</summary>
public static class HudKit
{
    /// <summary>
    /// The fourth number is alpha, so at 170 of 255 about a third of the scene shows through.
    /// </summary>
    public static readonly Color Plate = new(18, 24, 34, 170);
    public static readonly Color CardColour = new(250, 248, 242, 245);
    public static readonly Color Ink = Color.FromHex("#23303F");

    public static UiImage Image(Scene scene, SceneObject? parent, string name, Anchor anchor, Vector2 offset, Vector2 size, Color color, ImageShape shape = ImageShape.Rounded) =>
        MenuUi.Image(scene, parent, name, anchor, offset, size, color, shape, corner: 12);

    /// <summary>
    /// Outline is on by default so that text stays readable over the moving scene; Panel turns it
    /// off for dark ink on the pale card.
    /// </summary>
    public static UiText Text(Scene scene, SceneObject? parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size, float fontSize, Color? color = null,
        TextAlign align = TextAlign.Center, bool outline = true)
    {
        var t = MenuUi.Text(scene, parent, name, text, anchor, offset, size, fontSize, align, color);
        t.Outline = outline;
        return t;
    }

    public static UiButton Button(Scene scene, SceneObject? parent, string name, string label, Anchor anchor, Vector2 offset, Vector2 size, Color? color = null,
        ImageShape shape = ImageShape.Rounded, string icon = "", float fontSize = 26)
    {
        var b = scene.CreateObject(name, parent).AddComponent<UiButton>();
        b.Label = label;
        b.Anchor = anchor;
        b.Offset = offset;
        b.Size = size;
        b.Color = color ?? Color.Accent;
        // The label follows whether a colour was passed, not which one: null gives ink on the
        // accent colour, while passing Color.Accent explicitly gives white on it.
        b.LabelColor = color is null ? Ink : Color.White;
        b.Shape = shape;
        b.Icon = icon;
        b.FontSize = fontSize;
        return b;
    }

    /// <summary>
    /// A panel: a full-screen dimmed backdrop (it also swallows taps on what lies under it) with a
    /// centred rounded card and its title, modal while it shows. Returns the panel root (starts
    /// inactive) and the card.
    /// </summary>
    public static (SceneObject Panel, UiImage Card) Panel(Scene scene, string name, string title, Vector2 cardSize, int sortOrder = 50)
    {
        var back = Image(scene, null, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(10, 16, 26, 150), ImageShape.Rectangle);
        back.RaycastTarget = true;
        back.SortOrder = sortOrder;
        back.Object.AddComponent<ModalLayer>();
        var card = Image(scene, back.Object, "Card", Anchor.Center, Vector2.Zero, cardSize, CardColour);
        card.CornerRadius = 24;
        card.BorderColor = Color.Accent;
        card.BorderWidth = 3;
        Text(scene, card.Object, "Title", title, Anchor.TopCenter, new Vector2(0, 22), new Vector2(cardSize.X - 40, 56), 44, Ink, outline: false);
        back.Object.SetActive(false);
        return (back.Object, card);
    }

    /// <summary>Places buttons in a centred row near the bottom of a card.</summary>
    public static UiButton[] Row(Scene scene, UiImage card, params (string Name, string Label, Color? Colour)[] buttons)
    {
        var w = 180f;
        var gap = 20f;
        var total = buttons.Length * w + (buttons.Length - 1) * gap;
        var result = new UiButton[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            // Offsets run from the card's centre. Three buttons give total 580 and x = -200, 0,
            // 200; a single one lands on 0. The width is not fitted to the card, so the card must
            // be wide enough for its buttons.
            var x = -total / 2 + w / 2 + i * (w + gap);
            result[i] = Button(scene, card.Object, buttons[i].Name, buttons[i].Label, Anchor.BottomCenter, new Vector2(x, -28), new Vector2(w, 64), buttons[i].Colour);
        }
        return result;
    }
}
