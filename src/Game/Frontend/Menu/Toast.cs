/*
 * Show fills the plate and stamps the time; OnFrame then fades the plate by the message's age and
 * switches it off.
 */
using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.Game.Frontend.Menu;

/// <summary>A short message on a plate that fades out by itself (purchases, low balance).</summary>
public sealed class Toast : Component
{
    public UiImage? Plate { get; set; }
    public UiText? Line { get; set; }
    public UiText? Detail { get; set; }
    public float Seconds { get; set; } = 2.2f;

    /// <summary>
    /// A plate already active before any Show has infinite age, so the first frame hides it.
    /// </summary>
    private double _shownAt = double.NegativeInfinity;

    /// <summary>The message on show, or empty when none is.</summary>
    public string Showing => Plate is not null && Plate.Object.ActiveSelf ? Line?.Text ?? "" : "";

    public void Show(string line, string detail, Color color)
    {
        if (Plate is null) return;
        Plate.Color = color;
        if (Line is not null) Line.Text = line;
        if (Detail is not null) Detail.Text = detail;
        Plate.Alpha = 1f;
        Plate.Object.SetActive(true);
        // A new Show during an old message restarts the full time.
        _shownAt = Engine.Time.UnscaledTime;
    }

    protected override void OnFrame()
    {
        if (Plate is null || !Plate.Object.ActiveSelf) return;
        var age = Engine.Time.UnscaledTime - _shownAt;
        // Alpha stays 1 until the last 0.4 s: with Seconds 2.2, age 2.0 gives 0.2 / 0.4 = 0.5.
        if (age >= Seconds) Plate.Object.SetActive(false);
        else Plate.Alpha = (float)Math.Clamp((Seconds - age) / 0.4, 0, 1);
    }
}
