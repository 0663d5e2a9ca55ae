using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.Game.Ui;

/// <summary>The pieces several screens share, built from the engine's UI builder in the theme's look.</summary>
public static class Widgets
{
    /// <summary>
    /// A card of the driving screen (pause, time-up, completion): a full-screen dimmed backdrop
    /// that also swallows taps on what lies under it, with a centred light card and its title,
    /// modal while it shows. Returns the backdrop (inactive) and the card.
    /// </summary>
    public static (SceneObject Panel, UiImage Card) Card(Scene scene, string name, string title, Vector2 size, int layer = 50)
    {
        var back = scene.Screen(name, Theme.Dim).TakesPresses().Layer(layer).Modal();
        var card = scene.Image(back.Object, "Card").At(Anchor.Center, Vector2.Zero, size).Rounded(Theme.CardCorner).Tint(Theme.Card)
            .Border(Theme.Accent, 3);
        scene.Text(card.Object, "Title", title).At(Anchor.TopCenter, new Vector2(0, 22), new Vector2(size.X - 40, 56))
            .Font(Theme.CardTitleFont).Tint(Theme.Ink).Plain();
        back.Hidden();
        return (back.Object, card);
    }

    /// <summary>Buttons in a centred row near the foot of a card, in the order given.</summary>
    public static UiButton[] ButtonRow(Scene scene, UiImage card, params (string Name, string Label, Color Fill)[] buttons)
    {
        const float width = 180f, gap = 20f;
        var total = buttons.Length * width + (buttons.Length - 1) * gap;
        var result = new UiButton[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            var x = -total / 2 + width / 2 + i * (width + gap);
            result[i] = scene.Button(card.Object, buttons[i].Name, buttons[i].Label)
                .At(Anchor.BottomCenter, new Vector2(x, -28), new Vector2(width, 64)).Look(buttons[i].Fill);
        }
        return result;
    }
}
