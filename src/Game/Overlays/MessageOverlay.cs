using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Ui;

namespace BusMission.Game.Overlays;

/// <summary>
/// A short message at the top of the screen, in every scene, for what the game did out of
/// sight: a screenshot saved, an address no browser could open. It fades by itself after a few
/// seconds of real time (a paused level still counts them) and takes no input.
/// </summary>
public sealed class MessageOverlay : Component
{
    public const double Seconds = 4;

    private UiImage? _plate;
    private UiText? _line;
    private UiText? _detail;
    private double _shownAt = double.NegativeInfinity;

    /// <summary>The message on show ("line: detail"), or empty.</summary>
    public string Showing => _plate is { } p && p.Object.ActiveSelf ? $"{_line?.Text}: {_detail?.Text}" : "";

    /// <summary>Show a message in the scene on show now (nothing when it has no overlay).</summary>
    public static void Show(GameEngine engine, string line, string detail = "") =>
        engine.Scenes.FindFirst<MessageOverlay>()?.Say(line, detail);

    /// <summary>What the window's F12 says once the picture is written.</summary>
    public static void ScreenshotSaved(GameEngine engine, string path) => Show(engine, "Screenshot saved", path);

    public void Say(string line, string detail = "")
    {
        if (_plate is null) return;
        if (_line is not null) _line.Text = line;
        if (_detail is not null) _detail.Text = detail;
        _plate.Alpha = 1f;
        _plate.Object.SetActive(true);
        _shownAt = Engine.Time.UnscaledTime;
    }

    protected override void OnFrame()
    {
        // Addresses the system could not open (the opener may say so a moment later).
        while (Engine.App.TryTakeUnopenedUrl(out var url)) Say("No browser could be opened", url);
        // The settings file gave a new action's key to one of the player's own choices.
        if (_plate is not null && Settings.SettingsService.Of(Engine).TakeUnsetMessage(out var line, out var detail)) Say(line, detail);
        if (_plate is null || !_plate.Object.ActiveSelf) return;
        var age = Engine.Time.UnscaledTime - _shownAt;
        if (age >= Seconds) _plate.Object.SetActive(false);
        else _plate.Alpha = (float)Math.Clamp((Seconds - age) / 0.5, 0, 1);
    }

    /// <summary>Add the (hidden) message plate to a scene; the game adds it to every scene it builds.</summary>
    public static MessageOverlay AddTo(Scene scene)
    {
        var overlay = scene.CreateObject("MessageOverlay").AddComponent<MessageOverlay>();
        // Over the cards, under the adverts, clear of the menu's buttons and the driving screen's
        // clock; it takes no presses.
        var plate = scene.Image(null, "MessagePlate").At(Anchor.TopCenter, new(0, 128), new(640, 80)).Tint(Theme.PlateSolid).Rounded(20).Layer(8500).Hidden();
        overlay._line = scene.Text(plate.Object, "MessageLine", "").At(Anchor.TopCenter, new(0, 8), new(600, 34)).Font(26).Tint(Theme.Accent);
        overlay._detail = scene.Text(plate.Object, "MessageDetail", "").At(Anchor.TopCenter, new(0, 42), new(600, 30)).Font(20);
        overlay._plate = plate;
        return overlay;
    }
}
