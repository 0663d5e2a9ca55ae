/*
 * Builds the speed dial and, each frame, copies the bus's speed and gear into it. Build makes the
 * images and texts, then hands the changing ones to a component on the dial itself; OnFrame writes
 * to them while the bus is alive, and otherwise leaves the last reading standing.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.Vehicles.Controls;

/// <summary>Speed in km/h on a dial with a filling arc, and the gear beside it (bottom right, above the pedals).</summary>
public sealed class Speedometer : Component
{
    /// <summary>
    /// No speed that rounds to 0 or more equals -1, so a standing bus still gets its first text
    /// written.
    /// </summary>
    private int _shownSpeed = -1;
    private string _shownGear = "";
    private static readonly NumberText Speeds = new(400, NumberText.Plain);

    public BusController? Bus { get; set; }
    public UiText? SpeedText { get; set; }
    public UiText? GearText { get; set; }
    public UiImage? Arc { get; set; }

    protected override void OnFrame()
    {
        if (Bus is not { IsAlive: true } bus) return;
        var speed = (int)MathF.Round(bus.SpeedKmh);
        if (speed != _shownSpeed && SpeedText is not null)
        {
            // Remembered only once there is a text to write to, so one assigned later is still
            // filled in.
            _shownSpeed = speed;
            SpeedText.Text = Speeds[speed];
        }
        var gear = bus.IsFrozen ? "N" : bus.GearLabel;
        if (gear != _shownGear && GearText is not null)
        {
            _shownGear = gear;
            GearText.Text = gear;
        }
        // A full arc is three quarters of the circle: at half of TopSpeed it fills 0.5 × 0.75 =
        // 0.375. The floor of 1 keeps a zero TopSpeed from dividing by zero.
        if (Arc is not null) Arc.FillAmount = Math.Clamp(bus.SpeedKmh / MathF.Max(bus.Spec.TopSpeed, 1f), 0f, 1f) * 0.75f;
    }

    /// <summary>The dial under <paramref name="parent"/>, in the colours of <paramref name="look"/>.</summary>
    public static Speedometer Build(Scene scene, SceneObject parent, BusController bus, ControlsLook look)
    {
        var dial = scene.Image(parent, "Speedometer").At(Anchor.BottomRight, new Vector2(-50, -262), new Vector2(176, 176)).Round()
            .Tint(look.Plate.WithAlpha(190)).Border(look.Line.WithAlpha(120), 3);
        var arc = scene.Image(dial.Object, "Arc").At(Anchor.Center, Vector2.Zero, new Vector2(160, 160)).Round().Tint(look.Accent)
            .Filling(FillMethod.Radial, 0);
        // Covers the arc's middle, leaving a ring (160 - 132) / 2 = 14 wide.
        scene.Image(dial.Object, "Inner").At(Anchor.Center, Vector2.Zero, new Vector2(132, 132)).Round().Tint(look.Plate.WithAlpha(245));
        var speed = scene.Text(dial.Object, "Speed", "0").At(Anchor.Center, new Vector2(0, -8), new Vector2(140, 56)).Font(50);
        scene.Text(dial.Object, "Unit", "km/h").At(Anchor.Center, new Vector2(0, 30), new Vector2(100, 24)).Font(18);

        // A child of the dial though centred outside its 88 radius, so hiding the dial hides the
        // gear too.
        var gearBox = scene.Image(dial.Object, "GearBox").At(Anchor.Center, new Vector2(-110, 46), new Vector2(58, 58)).Rounded(12)
            .Tint(look.Plate.WithAlpha(210)).Border(look.Accent, 3);
        var gear = scene.Text(gearBox.Object, "Gear", "N").At(Anchor.Center, Vector2.Zero, new Vector2(58, 58)).Font(32);

        var s = dial.Object.AddComponent<Speedometer>();
        s.Bus = bus;
        s.SpeedText = speed;
        s.GearText = gear;
        s.Arc = arc;
        return s;
    }
}
