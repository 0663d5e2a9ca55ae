using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.Vehicles.Controls;

/// <summary>
/// The dashboard's lamps on the driving screen, in a row in the speedometer's dial: the indicators'
/// arrows, lit with the bus's own indicator lamps as they blink (both for the hazard lights), and
/// the headlights' sign while they are on. Dark ones stay faintly in place.
/// </summary>
public sealed class Telltales : Component
{
    public static readonly Color IndicatorLit = Color.FromHex("#35D46A");
    public static readonly Color HeadlightsLit = Color.FromHex("#4FA8FF");
    public static readonly Color Dark = new(255, 255, 255, 55);

    public BusController? Bus { get; set; }
    public UiImage? Left { get; set; }
    public UiImage? Right { get; set; }
    public UiImage? Headlights { get; set; }

    private BusPresentation? _presentation;

    protected override void OnFrame()
    {
        if (Bus is not { IsAlive: true } bus) return;
        if (_presentation?.Object != bus.Object) _presentation = bus.Object.GetComponent<BusPresentation>();
        var lit = _presentation?.IndicatorsLit ?? false;
        var signal = bus.Input.Signal;
        if (Left is not null) Left.Color = lit && signal is Indicator.Left or Indicator.Hazard ? IndicatorLit : Dark;
        if (Right is not null) Right.Color = lit && signal is Indicator.Right or Indicator.Hazard ? IndicatorLit : Dark;
        if (Headlights is not null) Headlights.Color = bus.Input.Headlights ? HeadlightsLit : Dark;
    }

    /// <summary>The row of lamps in the top of the speedometer's <paramref name="dial"/>, over the speed.</summary>
    public static Telltales Build(Scene scene, SceneObject dial, BusController bus)
    {
        var row = scene.Image(dial, "Telltales").At(Anchor.Center, new Vector2(0, -47), new Vector2(84, 22)).Tint(Color.Clear);
        UiImage Lamp(string name, string glyph, float x) =>
            scene.Image(row.Object, name).At(Anchor.Center, new Vector2(x, 0), new Vector2(20, 20)).Glyph(glyph).Tint(Dark);
        var t = row.Object.AddComponent<Telltales>();
        t.Bus = bus;
        t.Left = Lamp("IndicatorLeft", "signal-left", -29);
        t.Headlights = Lamp("HeadlightsLamp", "headlamp", 0);
        t.Right = Lamp("IndicatorRight", "signal-right", 29);
        return t;
    }
}
