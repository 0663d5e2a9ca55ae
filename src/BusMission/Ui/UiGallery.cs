/*
 * Fills a scene with sample UI elements so their drawing can be checked by eye. Build adds a
 * camera and a stretched panel, then parents to that panel an icon button and a caption for each
 * entry of Icons.Names, followed by a bottom row of samples. It only sets properties and attaches
 * no click handling; the look comes from UiPainter reading those properties when it draws.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;

namespace BusMission.Ui;

/// <summary>A hidden scene ("UiGallery") showing every icon and the UI styles, for checking the look.</summary>
public static class UiGallery
{
    public const string SceneName = "UiGallery";

    public static void Build(Scene scene)
    {
        scene.CreateObject("Camera").AddComponent<Camera>();
        var panel = scene.CreateObject("Panel").AddComponent<UiImage>();
        panel.Anchor = Anchor.Stretch;
        panel.Offset = new(20, 20);
        panel.Color = new Color(20, 30, 45, 170);
        panel.CornerRadius = 24;
        for (var i = 0; i < Icons.Names.Length; i++)
        {
            var b = scene.CreateObject($"Icon{i}", panel.Object).AddComponent<UiButton>();
            b.Anchor = Anchor.TopLeft;
            // The operators run left to right, so this is (i % 11) * 108 and (i / 11) * 120: icon
            // 13 lands in column 2 of row 1, at (256, 160).
            b.Offset = new(40 + i % 11 * 108, 40 + i / 11 * 120);
            b.Size = new(80, 80);
            b.Shape = ImageShape.Circle;
            b.Icon = Icons.Names[i];
            b.Color = i % 2 == 0 ? Color.Accent : Color.FromHex("#3D7BD9");
            var t = scene.CreateObject($"Name{i}", panel.Object).AddComponent<UiText>();
            t.Anchor = Anchor.TopLeft;
            t.Offset = new(30 + i % 11 * 108, 122 + i / 11 * 120);
            t.Size = new(100, 24);
            // 18 is also the painter's smallest text size, so a long name cannot shrink and may
            // run past its 100-wide box.
            t.FontSize = 18;
            t.Text = Icons.Names[i];
        }
        var play = scene.CreateObject("Play", panel.Object).AddComponent<UiButton>();
        play.Anchor = Anchor.BottomLeft;
        play.Offset = new(40, -60);
        play.Size = new(260, 70);
        play.Label = "Play";
        play.Icon = "play";
        play.FontSize = 32;
        var locked = scene.CreateObject("Locked", panel.Object).AddComponent<UiButton>();
        locked.Anchor = Anchor.BottomLeft;
        locked.Offset = new(330, -60);
        locked.Size = new(260, 70);
        locked.Label = "Closed";
        locked.Interactable = false;
        var radial = scene.CreateObject("Radial", panel.Object).AddComponent<UiImage>();
        radial.Anchor = Anchor.BottomLeft;
        radial.Offset = new(640, -50);
        radial.Size = new(90, 90);
        radial.Shape = ImageShape.Circle;
        radial.FillMethod = FillMethod.Radial;
        radial.FillAmount = 0.65f;
        radial.Color = Color.Accent;
        var grad = scene.CreateObject("Gradient", panel.Object).AddComponent<UiImage>();
        grad.Anchor = Anchor.BottomLeft;
        grad.Offset = new(770, -50);
        grad.Size = new(380, 90);
        grad.Color = Color.FromHex("#5BC0EB");
        grad.GradientBottom = Color.FromHex("#1F5FA8");
        grad.BorderColor = Color.White;
        grad.BorderWidth = 4;
        grad.CornerRadius = 20;
        var txt = scene.CreateObject("Text", grad.Object).AddComponent<UiText>();
        txt.Anchor = Anchor.Stretch;
        // At size 30 a 90-high box has room for two lines, (90 + 9) / 34.5 rounded down, so the
        // painter wraps first and shrinks only if that still does not fit.
        txt.Text = "Mission complete! A long line that has to wrap or shrink to fit";
        txt.FontSize = 30;
        _ = Vector2.Zero;
    }
}
