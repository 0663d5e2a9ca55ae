using BusMission.AdNetworks;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Ads;
using BusMission.Testing;

namespace BusMission.Game.Tests.Ads;

/// <summary>An engine whose first scene holds the advert placement, as the game's first scene does.</summary>
public sealed class AdsFixture
{
    public AdsFixture(bool isTest = false, bool failLoads = false, Action<Scene>? more = null)
    {
        Engine = Harness.WithScene(s =>
        {
            AdsScene.Place(s, isTest);
            more?.Invoke(s);
        }, "First", before: e =>
        {
            e.Service<AdNetworkSettings>().FailLoads = failLoads;
            e.Scenes.Register("Second", s => s.CreateObject("Ground"));
            e.Scenes.Register("WithCopy", s => AdsScene.Place(s));
        });
    }

    public GameEngine Engine { get; }
    public AdsManager Ads => AdsManager._Instance(Engine) ?? throw new InvalidOperationException("no advert placement");
    public PrimaryAdNetwork Primary => PrimaryAdNetwork.Of(Engine);
    public SecondaryAdNetwork Secondary => SecondaryAdNetwork.Of(Engine);
    public AdvertScreen Screen => AdvertScreen.Of(Engine);

    /// <summary>Past the start-up sequence and every load it asked for.</summary>
    public AdsFixture Started()
    {
        Engine.RunSeconds(2);
        return this;
    }

    public IEnumerable<string> Lines(string start) => Engine.Log.Lines.Where(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Wait out the countdown and press the overlay's close button as a player would.</summary>
    public void CloseFullScreen()
    {
        Engine.RunUntil(() => Screen.CanClose, 600);
        Assert.True(Screen.CanClose);
        var at = Screen.CloseButton!.ComputeRect(Engine.Ui.CanvasSize).Center;
        Assert.True(Engine.Ui.TapAt(at));
        Assert.False(Screen.IsShowing);
    }
}

/// <summary>Asks for a full-screen advert every frame, as the mission clock does once time is up.</summary>
public sealed class EveryFrameAsker : Component
{
    public int Asks { get; set; }

    protected override void OnFrame()
    {
        Asks++;
        AdsManager._Instance(Engine)?.ShowInterstitial();
    }
}

/// <summary>A game button to find out whether input reaches the game under an advert.</summary>
public static class GameButton
{
    public static UiButton Add(Scene scene)
    {
        var b = scene.CreateObject("Pause").AddComponent<UiButton>();
        b.Anchor = Anchor.Center;
        b.Size = new(200, 80);
        return b;
    }
}
