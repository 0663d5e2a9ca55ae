using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Records;
using BusMission.Game.Scenes.World;
using BusMission.Vehicles;

namespace BusMission.Game.Hud;

/// <summary>
/// The posted limit where the bus drives, as a small round sign beside the speedometer; it blinks
/// while the bus is over it by more than the tolerance that counts as speeding. In the cab, where
/// the dashboard shows the speed, it goes with the speed dial.
/// </summary>
public sealed class LimitSign : Component
{
    public DrivingRecorder? Recorder { get; set; }
    public BusController? Bus { get; set; }
    public UiImage? Sign { get; set; }
    public UiText? Figure { get; set; }

    /// <summary>Blinks this many times a second while the bus speeds.</summary>
    public const float BlinkRate = 2.5f;

    private int _shown = -1;

    /// <summary>The limit on show (0: none yet).</summary>
    public int Shown => _shown < 0 ? 0 : _shown;

    protected override void OnFrame()
    {
        if (Sign is null) return;
        var limit = Recorder?.Limits?.LimitKmh ?? 0;
        var visible = limit > 0;
        if (Sign.Object.ActiveSelf != visible) Sign.Object.SetActive(visible);
        if (!visible) return;
        if (limit != _shown)
        {
            _shown = limit;
            if (Figure is not null) Figure.Text = NumberText.Plain(limit);
        }
        var speeding = Bus is { IsAlive: true } bus && bus.SpeedKmh > limit + LimitWatch.Tolerance;
        Sign.Alpha = speeding && (int)(Engine.Time.UnscaledTime * BlinkRate * 2) % 2 == 1 ? 0.35f : 1f;
    }

    /// <summary>
    /// The sign in the free corner up and left of the round speed dial <paramref name="dial"/> (clear
    /// of the gear beside it and of the minimap above), shown and hidden with the dial; with no dial,
    /// in that place on <paramref name="hud"/>.
    /// </summary>
    public static LimitSign Build(Scene scene, SceneObject hud, DrivingRecorder recorder, BusController bus, SceneObject? dial)
    {
        var sign = (dial is not null
                ? scene.Image(dial, "LimitSign").At(Anchor.Center, new Vector2(-110, -59), new Vector2(56, 56))
                : scene.Image(hud, "LimitSign").At(Anchor.BottomRight, new Vector2(-220, -381), new Vector2(56, 56)))
            .Round().Tint(SpeedSign.Face).Border(SpeedSign.Ring, 6);
        var figure = scene.Text(sign.Object, "LimitFigure", "").At(Anchor.Center, new Vector2(0, 1), new Vector2(50, 36)).Font(24).Tint(SpeedSign.Figures).Plain();
        sign.Object.SetActive(false);
        return hud.Add(new LimitSign { Recorder = recorder, Bus = bus, Sign = sign, Figure = figure });
    }
}
