using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.Vehicles.Controls;

/// <summary>Speed in km/h on a dial with a filling arc, and the gear beside it (bottom right, above the pedals).</summary>
public sealed class Speedometer : Component
{
    private int _shownSpeed = -1;
    private string _shownGear = "";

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
            _shownSpeed = speed;
            SpeedText.Text = NumberText.Of(speed);
        }
        var gear = bus.IsFrozen ? "N" : bus.GearLabel;
        if (gear != _shownGear && GearText is not null)
        {
            _shownGear = gear;
            GearText.Text = gear;
        }
        if (Arc is not null) Arc.FillAmount = Math.Clamp(bus.SpeedKmh / MathF.Max(bus.Spec.TopSpeed, 1f), 0f, 1f) * 0.75f;
    }

    public static Speedometer Build(Scene scene, SceneObject parent, BusController bus)
    {
        UiImage Image(SceneObject p, string name, Anchor a, Vector2 offset, Vector2 size)
        {
            var i = scene.CreateObject(name, p).AddComponent<UiImage>();
            i.Anchor = a;
            i.Offset = offset;
            i.Size = size;
            return i;
        }
        UiText Text(SceneObject p, string name, string text, float fontSize, Vector2 offset, Vector2 size)
        {
            var t = scene.CreateObject(name, p).AddComponent<UiText>();
            t.Anchor = Anchor.Center;
            t.Offset = offset;
            t.Size = size;
            t.Text = text;
            t.FontSize = fontSize;
            return t;
        }

        var dial = Image(parent, "Speedometer", Anchor.BottomRight, new Vector2(-50, -262), new Vector2(176, 176));
        dial.Shape = ImageShape.Circle;
        dial.Color = new Color(18, 22, 28, 190);
        dial.BorderColor = new Color(235, 235, 235, 120);
        dial.BorderWidth = 3;
        var arc = Image(dial.Object, "Arc", Anchor.Center, Vector2.Zero, new Vector2(160, 160));
        arc.Shape = ImageShape.Circle;
        arc.Color = Color.Accent;
        arc.FillMethod = FillMethod.Radial;
        arc.FillAmount = 0;
        var inner = Image(dial.Object, "Inner", Anchor.Center, Vector2.Zero, new Vector2(132, 132));
        inner.Shape = ImageShape.Circle;
        inner.Color = new Color(18, 22, 28, 245);
        var speed = Text(dial.Object, "Speed", "0", 50, new Vector2(0, -8), new Vector2(140, 56));
        Text(dial.Object, "Unit", "km/h", 18, new Vector2(0, 30), new Vector2(100, 24));

        var gearBox = Image(dial.Object, "GearBox", Anchor.Center, new Vector2(-110, 46), new Vector2(58, 58));
        gearBox.Shape = ImageShape.Rounded;
        gearBox.CornerRadius = 12;
        gearBox.Color = new Color(18, 22, 28, 210);
        gearBox.BorderColor = Color.Accent;
        gearBox.BorderWidth = 3;
        var gear = Text(gearBox.Object, "Gear", "N", 32, Vector2.Zero, new Vector2(58, 58));

        var s = dial.Object.AddComponent<Speedometer>();
        s.Bus = bus;
        s.SpeedText = speed;
        s.GearText = gear;
        s.Arc = arc;
        return s;
    }
}
