using System.Numerics;

namespace BusMission.Rendering;

/// <summary>
/// The sky and light of a scene light level (1 full day, 0.42 dusk, 0.1 night): the sky's
/// colours, how much of the sun-and-sky light is taken away (per channel, so dusk turns warm and
/// night blue), the share of window panes lit and how clear the stars and the moon are. Unlit
/// parts (lamps, signals, lettering, the route line) are never dimmed.
/// </summary>
public readonly record struct SkyLook(Vector3 SkyTop, Vector3 SkyHorizon, Vector3 Dim, float Windows, float Stars)
{
    public static readonly SkyLook Day = new(Rgb(0x9C, 0xCB, 0xF0), Rgb(0xDD, 0xEE, 0xFF), Vector3.Zero, 0f, 0f);
    public static readonly SkyLook Dusk = new(new(0.26f, 0.27f, 0.50f), new(0.96f, 0.60f, 0.42f), new(0.30f, 0.45f, 0.52f), 0.12f, 0.15f);
    public static readonly SkyLook Night = new(new(0.015f, 0.025f, 0.075f), new(0.06f, 0.08f, 0.15f), new(0.84f, 0.82f, 0.72f), 0.28f, 1f);

    private const float DayLevel = 1f, DuskLevel = 0.42f, NightLevel = 0.1f;

    /// <summary>The look of a light level: full day is exactly <see cref="Day"/>, between the marks a blend.</summary>
    public static SkyLook For(float daylight)
    {
        if (daylight >= DayLevel) return Day;
        if (daylight <= NightLevel) return Night;
        return daylight >= DuskLevel
            ? Blend(Dusk, Day, (daylight - DuskLevel) / (DayLevel - DuskLevel))
            : Blend(Night, Dusk, (daylight - NightLevel) / (DuskLevel - NightLevel));
    }

    private static SkyLook Blend(SkyLook a, SkyLook b, float t) => new(
        Vector3.Lerp(a.SkyTop, b.SkyTop, t), Vector3.Lerp(a.SkyHorizon, b.SkyHorizon, t), Vector3.Lerp(a.Dim, b.Dim, t),
        a.Windows + (b.Windows - a.Windows) * t, a.Stars + (b.Stars - a.Stars) * t);

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
