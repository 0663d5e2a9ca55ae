using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Hud;
using BusMission.Game.Input;
using BusMission.Game.Mission;
using BusMission.Game.Settings;
using BusMission.Game.Ui;
using BusMission.Game.World;

namespace BusMission.Game.Overlays;

/// <summary>
/// F1 shows (and F1 or Esc hides) a card listing the controls, in every scene: over a pause card
/// or the settings, not over a full-screen advert, which ranks above it.
/// </summary>
public sealed class HelpOverlay : Component
{
    private SceneObject? _card;
    private InputLayer? _layer;
    private UiText? _body;

    public bool IsShowing => _card is { ActiveSelf: true };

    public static string ControlsText(GameSettings s)
    {
        string K(string action) => s.Keys.TryGetValue(action, out var k) ? k : "-";
        return string.Join("\n", new[]
        {
            $"Drive: {K("Accelerate")} / Up to accelerate, {K("Brake")} / Down to brake and reverse",
            $"Steer: {K("SteerLeft")} {K("SteerRight")} or the arrow keys, or the on-screen wheel / buttons",
            "Tilt steering: Q and E lean the device (gamepad: right stick)",
            $"Handbrake: {K("Handbrake")}    Horn: {K("Horn")}    Camera: {K("Camera")}",
            "Gamepad: left stick steers, triggers drive and brake, A presses buttons",
            "Esc: pause / back    F11 or Alt+Enter: full screen    F12: screenshot",
            "Menus: mouse, or arrows and Enter",
        });
    }

    public void Toggle()
    {
        if (_card is null) return;
        _card.SetActive(!_card.ActiveSelf);
        if (_card.ActiveSelf && _body is not null) _body.Text = ControlsText(SettingsService.Of(Engine).Current);
    }

    protected override void OnFrame()
    {
        // Read through the card's own layer: hidden, it hears F1 unless something ranks above it.
        if (_layer is not { } layer) return;
        if (layer.Take(GameActions.Help) || (IsShowing && layer.Take(UiActions.Cancel))) Toggle();
    }

    /// <summary>Add the (hidden) help card to a scene; the game adds it to every scene it builds.</summary>
    public static HelpOverlay AddTo(Scene scene)
    {
        var host = scene.CreateObject("HelpOverlay");
        var help = host.AddComponent<HelpOverlay>();
        var card = scene.Screen("HelpCard", Theme.Dim).Layer(8000).TakesPresses().Modal().Hidden().Object;
        help._layer = ModalLayer.Of(card);
        var plate = scene.Image(card, "Plate").At(Anchor.Center, Vector2.Zero, new(980, 440)).Tint(Theme.Plate).Rounded(Theme.CardCorner);
        scene.Text(plate.Object, "Title", "Controls").At(Anchor.TopCenter, new(0, 18), new(600, 56)).Font(42);
        help._body = scene.Text(plate.Object, "Body", "").At(Anchor.TopLeft, new(40, 90), new(900, 300)).Font(Theme.SmallFont, TextAlign.Left);
        scene.Text(plate.Object, "Hint", "F1 to close").At(Anchor.BottomCenter, new(0, -16), new(400, 32)).Font(20).Tint(Theme.Accent);
        help._card = card;
        return help;
    }
}
