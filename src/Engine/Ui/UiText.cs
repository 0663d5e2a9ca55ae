namespace BusMission.Engine.Ui;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of text. Drawn bold with a dark outline so it reads on any background.</summary>
public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Outline { get; set; } = true;

    public override string ToString() => $"{base.ToString()} \"{Text}\"";
}
