using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Records;
using BusMission.Game.Ui;

namespace BusMission.Game.Hud;

/// <summary>
/// The passengers' comfort on the driving screen while they are aboard: a small plate with a bar
/// and the figure, green while it still earns three stars, amber below that, red when low.
/// </summary>
public sealed class ComfortGauge : Component
{
    public DrivingRecorder? Recorder { get; set; }
    public UiImage? Plate { get; set; }
    public UiImage? Bar { get; set; }
    public UiText? Figure { get; set; }

    /// <summary>Below this the bar turns red.</summary>
    public const float Low = 60f;

    private int _shown = -1;

    protected override void OnFrame()
    {
        if (Plate is null) return;
        var aboard = Recorder is { PeopleAboard: true };
        if (Plate.Object.ActiveSelf != aboard) Plate.Object.SetActive(aboard);
        if (!aboard || Recorder is null) return;
        var value = Recorder.Comfort.Value;
        var shown = (int)MathF.Round(value);
        if (shown == _shown) return;
        _shown = shown;
        if (Figure is not null) Figure.Text = NumberText.Plain(shown);
        if (Bar is not null)
        {
            Bar.FillAmount = value / ComfortLimits.Full;
            Bar.Color = ColourOf(value);
        }
    }

    public static Color ColourOf(float comfort) =>
        comfort >= DriveRecord.ComfortNeeded ? Theme.Mint : comfort >= Low ? Theme.Accent : Theme.Red;

    /// <summary>The gauge under <paramref name="hud"/>, on the left below the cab's mirror; hidden until people board.</summary>
    public static ComfortGauge Build(Scene scene, SceneObject hud, DrivingRecorder recorder)
    {
        var plate = scene.Image(hud, "ComfortGauge").At(Anchor.TopLeft, new Vector2(24, 276), new Vector2(236, 44)).Rounded(22).Tint(Theme.Plate);
        scene.Text(plate.Object, "ComfortLabel", "Comfort").At(Anchor.MiddleLeft, new Vector2(14, 0), new Vector2(90, 30)).Font(18, TextAlign.Left);
        scene.Image(plate.Object, "ComfortTrack").At(Anchor.MiddleLeft, new Vector2(104, 0), new Vector2(80, 12)).Rounded(6).Tint(Theme.Track);
        var bar = scene.Image(plate.Object, "ComfortBar").At(Anchor.MiddleLeft, new Vector2(104, 0), new Vector2(80, 12)).Rounded(6).Tint(Theme.Mint)
            .Filling(FillMethod.Horizontal, 1f);
        var figure = scene.Text(plate.Object, "ComfortFigure", "100").At(Anchor.MiddleRight, new Vector2(-12, 0), new Vector2(44, 30)).Font(20, TextAlign.Right);
        plate.Object.SetActive(false);
        var gauge = hud.Add(new ComfortGauge { Recorder = recorder, Plate = plate, Bar = bar, Figure = figure });
        return gauge;
    }
}
