using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Vehicles.Controls;

namespace BusMission.Game.Ui;

/// <summary>
/// The game's look in one place: the named colours and sizes of every screen (menu, driving
/// screen, cards, overlays) and the few button styles built from them. Screens are built with
/// the engine's <see cref="UiBuilder"/> and dressed from here.
/// </summary>
public static class Theme
{
    // ---- colours ----

    /// <summary>The game's yellow: primary buttons, markers, the route line, highlights.</summary>
    public static readonly Color Accent = Color.FromHex("#FFC83D");

    /// <summary>The accent's light and deep ends, for the loading bar's gradient.</summary>
    public static readonly Color AccentLight = Color.FromHex("#FFD76A");
    public static readonly Color AccentDeep = Color.FromHex("#F0A81E");

    /// <summary>Dark text: on the accent and on light cards.</summary>
    public static readonly Color Ink = new(30, 36, 48);

    public static readonly Color White = Color.White;

    /// <summary>Dark translucent plate under texts and buttons over the world.</summary>
    public static readonly Color Plate = new(16, 24, 38, 190);

    /// <summary>The plate nearly opaque: full-screen loading panel, dialog cards.</summary>
    public static readonly Color PlateSolid = new(16, 24, 38, 240);

    /// <summary>The backdrop that dims the screen behind a card.</summary>
    public static readonly Color Dim = new(8, 12, 20, 150);

    /// <summary>The light card of the driving screen's panels.</summary>
    public static readonly Color Card = new(250, 248, 242, 245);

    /// <summary>Button fills.</summary>
    public static readonly Color Blue = Color.FromHex("#2F80ED");
    public static readonly Color Green = Color.FromHex("#27AE60");
    public static readonly Color Red = Color.FromHex("#E5484D");
    public static readonly Color Slate = Color.FromHex("#4A5568");
    public static readonly Color Steel = Color.FromHex("#4A6FA5");
    public static readonly Color Grey = Color.FromHex("#6C757D");

    /// <summary>Secondary text and light outlines on dark.</summary>
    public static readonly Color Muted = new(255, 255, 255, 200);

    /// <summary>The label of a closed level tile.</summary>
    public static readonly Color Faint = new(255, 255, 255, 90);

    /// <summary>The empty part of a bar on dark; a bar's frame on the loading panel.</summary>
    public static readonly Color Track = new(255, 255, 255, 50);
    public static readonly Color Shade = new(0, 0, 0, 140);

    /// <summary>Good news in text: owned on dark, the reward on a light card.</summary>
    public static readonly Color Mint = Color.FromHex("#6EE7A0");
    public static readonly Color DeepGreen = Color.FromHex("#3E7D3A");

    /// <summary>The loading screen's warm subtitle.</summary>
    public static readonly Color Cream = Color.FromHex("#FFF4D6");

    /// <summary>A star not earned, on the light card.</summary>
    public static readonly Color StarOff = new(30, 36, 48, 45);

    /// <summary>The light lines of the driving controls (wheel rim, spokes, outlines).</summary>
    public static readonly Color Rim = new(235, 235, 235);

    /// <summary>The pedals.</summary>
    public static readonly Color Gas = new(70, 170, 90, 230);
    public static readonly Color Brake = new(200, 70, 60, 230);

    /// <summary>What the on-screen driving controls are drawn in.</summary>
    public static readonly ControlsLook DrivingControls = new(Plate: Plate, Line: Rim, Accent: Accent, Gas: Gas, Brake: Brake, Edge: Ink);

    // ---- sizes (reference pixels) ----

    /// <summary>Corner radius of cards.</summary>
    public const float CardCorner = 24;

    /// <summary>A screen's title, a card's title, the menu's button labels, small print.</summary>
    public const float TitleFont = 52;
    public const float CardTitleFont = 44;
    public const float ButtonFont = 28;
    public const float SmallFont = 22;

    /// <summary>The menu's round icon buttons (back, music, exit) and the driving screen's (pause, camera).</summary>
    public static readonly Vector2 RoundButton = new(64, 64);
    public static readonly Vector2 HudRoundButton = new(72, 72);

    // ---- styles ----

    /// <summary>A button in <paramref name="fill"/>: ink label on the accent, white on every other fill.</summary>
    public static UiButton Look(this UiButton b, Color fill) => b.Tint(fill, fill == Accent ? Ink : White);

    /// <summary>The accent button of a screen or card.</summary>
    public static UiButton Primary(this UiButton b) => b.Look(Accent);

    /// <summary>A round button showing only <paramref name="icon"/>, on a plate unless another fill is given.</summary>
    public static UiButton IconButton(this UiButton b, string icon, Color? fill = null) => b.Round().WithIcon(icon).Look(fill ?? Plate);

    /// <summary>A full-screen layer: the root of a screen or of a card's backdrop.</summary>
    public static UiImage Screen(this Scene scene, string name, Color? backdrop = null) =>
        scene.Image(null, name).Stretch().Tint(backdrop ?? Color.Clear).Square();
}
