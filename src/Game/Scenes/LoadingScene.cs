using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend;

namespace BusMission.Game.Scenes;

/// <summary>The first screen: title, the bar and its component.</summary>
public static class LoadingScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Camera").AddComponent<Camera>();
        var title = scene.CreateObject("Title").AddComponent<UiText>();
        title.Text = "BusMission";
        title.FontSize = 72;
        title.Anchor = Anchor.TopCenter;
        title.Offset = new(0, 160);
        title.Size = new(900, 100);

        var frame = scene.CreateObject("BarFrame").AddComponent<UiImage>();
        frame.Anchor = Anchor.BottomCenter;
        frame.Offset = new(0, -200);
        frame.Size = new(640, 36);
        frame.Color = new Color(0, 0, 0, 120);

        var barObj = scene.CreateObject("Barw", frame.Object);
        var bar = barObj.AddComponent<UiImage>();
        bar.Anchor = Anchor.MiddleLeft;
        bar.Offset = new(4, 0);
        bar.Size = new(632, 28);
        bar.Color = Color.Accent;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;

        var loading = scene.CreateObject("Loading").AddComponent<Loading>();
        loading.Barw = bar;

        Ads.AdsScene.Place(scene);
    }
}
