using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Ui;

namespace BusMission.Game.Records;

/// <summary>
/// The driving record's part of the completion card: its stars, the figures of the drive in two
/// columns (a figure that cost a star in red), the one thing that cost the most, and the level's best.
/// </summary>
public sealed class RecordCard
{
    /// <summary>What the figures are, in the card's reading order (left column, then right).</summary>
    public static readonly string[] Labels =
    {
        "Time", "Hits", "Red lights", "People not given way",
        "Comfort", "Speeding", "Turns not indicated", "Harsh stops",
    };

    public List<UiImage> Stars { get; } = new();

    /// <summary>The value text of each figure, in the order of <see cref="Labels"/>.</summary>
    public List<UiText> Figures { get; } = new();
    public List<UiText> FigureLabels { get; } = new();
    public UiText? CostLine { get; set; }
    public UiText? BestLine { get; set; }

    public Color StarOn { get; set; } = Theme.Accent;
    public Color StarOff { get; set; } = Theme.StarOff;
    public Color Ink { get; set; } = Theme.Ink;
    public Color Missed { get; set; } = Theme.Red;

    /// <summary>
    /// The card's record parts under <paramref name="card"/>: the stars on the line at <paramref name="starsY"/>,
    /// the figures' four rows from <paramref name="figuresY"/>, <paramref name="rowHeight"/> apart, then
    /// the cost line and the best line (offsets from the card's centre).
    /// </summary>
    public static RecordCard Build(Scene scene, UiImage card, float starsY, float figuresY, float rowHeight, float width)
    {
        var r = new RecordCard();
        for (var i = 0; i < 3; i++)
            r.Stars.Add(scene.Image(card.Object, $"RecordStar{i}").At(Anchor.Center, new Vector2(-60 + 60 * i, starsY), new Vector2(48, 48)).Glyph("star").Tint(Theme.StarOff));
        // Two columns of label and figure, a gap between them and a margin at the card's sides.
        var column = MathF.Min(320f, (width - 120) / 2);
        for (var i = 0; i < Labels.Length; i++)
        {
            var x = i < 4 ? -column / 2 - 30 : column / 2 + 30;
            var y = figuresY + i % 4 * rowHeight;
            r.FigureLabels.Add(scene.Text(card.Object, "RecordLabel" + i, Labels[i]).At(Anchor.Center, new Vector2(x - column * 0.1f, y), new Vector2(column * 0.8f, rowHeight))
                .Font(20, TextAlign.Left).Tint(Theme.Slate).Plain());
            r.Figures.Add(scene.Text(card.Object, "RecordFigure" + i, "").At(Anchor.Center, new Vector2(x + column * 0.4f, y), new Vector2(column * 0.2f, rowHeight))
                .Font(20, TextAlign.Right).Tint(Theme.Ink).Plain());
        }
        var below = figuresY + 4 * rowHeight + 6;
        r.CostLine = scene.Text(card.Object, "RecordCost", "").At(Anchor.Center, new Vector2(0, below), new Vector2(width - 40, 28)).Font(Theme.SmallFont).Tint(Theme.Ink).Plain();
        r.BestLine = scene.Text(card.Object, "RecordBest", "").At(Anchor.Center, new Vector2(0, below + 30), new Vector2(width - 40, 26)).Font(20).Tint(Theme.Slate).Plain();
        return r;
    }

    /// <summary>The figures as the card shows them, in the order of <see cref="Labels"/>.</summary>
    public static string[] FiguresOf(DriveRecord d)
    {
        var inv = CultureInfo.InvariantCulture;
        return new[]
        {
            TimeText(d.Seconds), d.Hits.ToString(inv), d.RedLights.ToString(inv), d.NotGivenWay.ToString(inv),
            ((int)MathF.Round(d.Comfort)).ToString(inv), SecondsText(d.SpeedingSeconds), d.UnsignalledTurns.ToString(inv), d.HarshStops.ToString(inv),
        };
    }

    /// <summary>Which figure each three-star condition is shown by (the time is none).</summary>
    private static readonly int[] FigureOfCondition = { 1, 2, 7, 3, 5, 6, 4 };

    /// <summary>The line naming what cost the most.</summary>
    public static string CostText(DriveRecord d) => d.CostliestThing() switch
    {
        { CostAStar: true } c => "Cost the most: " + c.Words,
        { } c => "Nearly perfect: " + c.Words,
        null => "A perfect drive: well done!",
    };

    public static string BestText(RecordBook.Best best)
    {
        var inv = CultureInfo.InvariantCulture;
        return $"Best: {best.Stars.ToString(inv)} {(best.Stars == 1 ? "star" : "stars")}, {TimeText(best.Seconds)}";
    }

    public void Show(DriveRecord record, RecordBook.Best? best)
    {
        var stars = record.Stars;
        for (var i = 0; i < Stars.Count; i++) Stars[i].Color = i < stars ? StarOn : StarOff;
        var figures = FiguresOf(record);
        for (var i = 0; i < Figures.Count && i < figures.Length; i++)
        {
            Figures[i].Text = figures[i];
            Figures[i].Color = Ink;
        }
        for (var c = 0; c < DriveRecord.Conditions.Count; c++)
            if (!DriveRecord.Conditions[c].Kept(record) && FigureOfCondition[c] < Figures.Count) Figures[FigureOfCondition[c]].Color = Missed;
        if (CostLine is not null) CostLine.Text = CostText(record);
        if (BestLine is not null && best is { } b) BestLine.Text = BestText(b);
    }

    /// <summary>Minutes and seconds, 1:05.</summary>
    public static string TimeText(float seconds)
    {
        var s = (int)MathF.Round(MathF.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Whole seconds, never 0 for a moment that was there: 0.3 s shows as 1 s.</summary>
    public static string SecondsText(float seconds) =>
        (seconds <= 0 ? 0 : Math.Max(1, (int)MathF.Round(seconds))).ToString(CultureInfo.InvariantCulture) + " s";
}
