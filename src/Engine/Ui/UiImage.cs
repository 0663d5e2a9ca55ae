namespace BusMission.Engine.Ui;

public enum FillMethod { None, Horizontal, Radial }

public enum ImageShape { Rectangle, Rounded, Circle, Icon }

/// <summary>A filled shape: plain, rounded, round, or a drawn icon. Fill amount 0 to 1 draws a share of it.</summary>
public sealed class UiImage : UiElement
{
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rounded;
    public float CornerRadius { get; set; } = 12;

    /// <summary>For <see cref="ImageShape.Icon"/>: "lock", "coin", "pause", "music", "music-off", "home", "retry", "next", "arrow-left", "arrow-right", "camera", "radio", "turbo", "exit", "bus", …</summary>
    public string Icon { get; set; } = "";

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    private float _fill = 1f;
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Vertical gradient: the colour at the bottom (null for a flat colour).</summary>
    public Color? GradientBottom { get; set; }

    /// <summary>
    /// Degrees turned clockwise on screen about its own centre (a steering wheel's spoke). A
    /// turned image is drawn as a straight bar: a pill when its corners are round, else a box.
    /// </summary>
    public float Rotation { get; set; }

    /// <summary>Shows the latest picture of this picture camera (<see cref="Rendering.Camera.PictureSize"/>) in its rectangle, over its fill.</summary>
    public Rendering.Camera? Feed { get; set; }

    /// <summary>The feed shown left for right, as a mirror shows it.</summary>
    public bool FeedMirrored { get; set; }

    /// <summary>Outline colour and width (0 for none).</summary>
    public Color BorderColor { get; set; } = Color.Clear;
    public float BorderWidth { get; set; }
}
