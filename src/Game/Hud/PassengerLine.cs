using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Records;
using BusMission.Game.Ui;

namespace BusMission.Game.Hud;

/// <summary>What a passenger says when the ride passes a limit ("Easy on the brakes!"), beside the comfort gauge for a few seconds.</summary>
public sealed class PassengerLine : Component
{
    public DrivingRecorder? Recorder { get; set; }
    public UiImage? Bubble { get; set; }
    public UiText? Text { get; set; }

    /// <summary>How long a line stays up, seconds (held while the game is paused).</summary>
    public const float ShownFor = 3.5f;

    private RideComfort? _heard;
    private double _hideAt;

    /// <summary>The line up now, or null.</summary>
    public string? Showing => Bubble is { Object.ActiveSelf: true } && Text is not null ? Text.Text : null;

    protected override void OnFrame()
    {
        var comfort = Recorder?.Comfort;
        if (_heard != comfort)
        {
            if (_heard is not null) _heard.Said -= Show;
            _heard = comfort;
            if (_heard is not null) _heard.Said += Show;
        }
        if (Bubble is { Object.ActiveSelf: true } b && Engine.Time.Time >= _hideAt) b.Object.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (_heard is not null) _heard.Said -= Show;
        _heard = null;
    }

    private void Show(string line)
    {
        if (Bubble is null || Text is null) return;
        Text.Text = "“" + line + "”";
        Bubble.Object.SetActive(true);
        _hideAt = Engine.Time.Time + ShownFor;
    }

    /// <summary>The bubble under <paramref name="hud"/>, below the comfort gauge; hidden until a passenger speaks.</summary>
    public static PassengerLine Build(Scene scene, SceneObject hud, DrivingRecorder recorder)
    {
        var bubble = scene.Image(hud, "PassengerLine").At(Anchor.TopLeft, new Vector2(24, 328), new Vector2(220, 40)).Rounded(20).Tint(Theme.Card);
        var text = scene.Text(bubble.Object, "PassengerText", "").At(Anchor.Center, Vector2.Zero, new Vector2(210, 34)).Font(18).Tint(Theme.Ink).Plain();
        bubble.Object.SetActive(false);
        return hud.Add(new PassengerLine { Recorder = recorder, Bubble = bubble, Text = text });
    }
}
