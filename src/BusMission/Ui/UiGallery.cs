/*
 * Fills a scene with one panel holding a grid of named icon buttons and, along the bottom, samples
 * of button, radial fill and gradient styles. Build makes the panel first because the samples are
 * parented to it.
 */
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Ui;

namespace BusMission.Ui;

/// <summary>A hidden scene ("UiGallery") showing every icon and the UI styles, for checking the look.</summary>
public static class UiGallery
{
    public const string SceneName = "UiGallery";

    public static void Build(Scene scene)
    {
        scene.CreateObject("Camera").AddComponent<Camera>();
        var panel = scene.Image(null, "Panel").Stretch(new(20, 20)).Tint(Theme.Plate).Rounded(Theme.CardCorner);
        // Eleven icons a row, 108 across and 120 down: i 12 is column 1, row 1, so its button sits
        // at 148, 160. The name uses the same steps, 82 lower.
        for (var i = 0; i < Icons.Names.Count; i++)
        {
            scene.Button(panel.Object, $"Icon{i}").At(Anchor.TopLeft, new(40 + i % 11 * 108, 40 + i / 11 * 120), new(80, 80)).Round()
                .WithIcon(Icons.Names[i]).Look(i % 2 == 0 ? Theme.Accent : Theme.Blue);
            scene.Text(panel.Object, $"Name{i}", Icons.Names[i]).At(Anchor.TopLeft, new(30 + i % 11 * 108, 122 + i / 11 * 120), new(100, 24)).Font(18);
        }
        scene.Button(panel.Object, "Play", "Play").At(Anchor.BottomLeft, new(40, -60), new(260, 70)).WithIcon("play").Primary().Font(32);
        // The assignment ends the chain, so it applies to this button and shows the look of one
        // that cannot be pressed.
        scene.Button(panel.Object, "Locked", "Closed").At(Anchor.BottomLeft, new(330, -60), new(260, 70)).Primary().Interactable = false;
        scene.Image(panel.Object, "Radial").At(Anchor.BottomLeft, new(640, -50), new(90, 90)).Round().Filling(FillMethod.Radial, 0.65f).Tint(Theme.Accent);
        // Kept in a variable because the lower colour is set afterwards and the wrapping text is
        // parented to it.
        var grad = scene.Image(panel.Object, "Gradient").At(Anchor.BottomLeft, new(770, -50), new(380, 90)).Tint(Theme.Blue).Rounded(20).Border(Color.White, 4);
        grad.GradientBottom = Theme.Steel;
        scene.Text(grad.Object, "Text", "Mission complete! A long line that has to wrap or shrink to fit").Stretch().Font(30);
    }
}
