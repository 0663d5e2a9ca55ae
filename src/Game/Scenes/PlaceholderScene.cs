using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;

namespace BusMission.Game.Scenes;

/// <summary>A scene that only says its own name, until its real builder lands.</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Camera");
        cam.AddComponent<Camera>();
        var text = scene.CreateObject("Title").AddComponent<UiText>();
        text.Text = scene.Name;
        text.FontSize = 48;
        text.Size = new(800, 80);
    }
}
