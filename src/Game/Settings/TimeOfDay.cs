namespace BusMission.Game.Settings;

/// <summary>The hour the world is shown at: a look only, nothing drives differently for it.</summary>
public enum TimeOfDay { Day, Dusk, Night, Clock }

public static class TimesOfDay
{
    public static IReadOnlyList<TimeOfDay> All { get; } = [TimeOfDay.Day, TimeOfDay.Dusk, TimeOfDay.Night, TimeOfDay.Clock];

    /// <summary>The scene's light level of each fixed time: below 0.5 the lamps come on.</summary>
    public const float FullDayLight = 1f, DuskLight = 0.42f, NightLight = 0.1f;

    public static string Label(TimeOfDay t) => t switch
    {
        TimeOfDay.Dusk => "Dusk",
        TimeOfDay.Night => "Night",
        TimeOfDay.Clock => "As the clock",
        _ => "Day",
    };

    /// <summary>A fixed time by its name (the command line's and a replay's); the clock is none of them.</summary>
    public static TimeOfDay? Parse(string? text) => text switch
    {
        "day" => TimeOfDay.Day,
        "dusk" => TimeOfDay.Dusk,
        "night" => TimeOfDay.Night,
        _ => null,
    };

    public static string Name(TimeOfDay t) => t switch
    {
        TimeOfDay.Dusk => "dusk",
        TimeOfDay.Night => "night",
        TimeOfDay.Clock => "clock",
        _ => "day",
    };

    /// <summary>
    /// The light level of a time; the clock's follows the hour: full day from 8 to 17, dusk
    /// round 6-8 and 17-20, night between.
    /// </summary>
    public static float Daylight(TimeOfDay t, TimeSpan hour) => t switch
    {
        TimeOfDay.Dusk => DuskLight,
        TimeOfDay.Night => NightLight,
        TimeOfDay.Clock => ClockLight(hour.TotalHours),
        _ => FullDayLight,
    };

    /// <summary>The fixed time a light level looks most like (what a replay of a run by the clock keeps).</summary>
    public static TimeOfDay Nearest(float daylight) =>
        daylight >= (FullDayLight + DuskLight) / 2 ? TimeOfDay.Day : daylight >= (DuskLight + NightLight) / 2 ? TimeOfDay.Dusk : TimeOfDay.Night;

    private static float ClockLight(double h)
    {
        // Night to dusk to day in the morning, back in the evening, linear between the marks.
        ReadOnlySpan<(double Hour, float Light)> marks =
            [(0, NightLight), (5.5, NightLight), (7, DuskLight), (8, FullDayLight), (17, FullDayLight), (18.5, DuskLight), (20, NightLight), (24, NightLight)];
        for (var i = 1; i < marks.Length; i++)
        {
            if (h > marks[i].Hour) continue;
            var (h0, l0) = marks[i - 1];
            var (h1, l1) = marks[i];
            return l0 + (l1 - l0) * (float)((h - h0) / (h1 - h0));
        }
        return NightLight;
    }
}
