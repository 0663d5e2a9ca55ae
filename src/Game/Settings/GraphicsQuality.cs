namespace BusMission.Game.Settings;

/// <summary>
/// The graphics presets, each a choice of multisampling, how far the world is drawn, whether
/// vehicles and walkers cast blob shadows and whether the world is drawn in its full detail
/// (street furniture, fields, the finer parts of buses and people, in the toned light) and whether
/// the sun casts shadows round the bus. Changing one of those by hand
/// makes the preset "Custom". None of them changes how the game plays.
/// </summary>
public static class GraphicsQuality
{
    public const string Low = "Low", Medium = "Medium", High = "High", Custom = "Custom";

    /// <summary>The presets in the order the settings card steps through them.</summary>
    public static IReadOnlyList<string> Presets { get; } = [Low, Medium, High];

    /// <summary>How far the world is drawn, metres (fog closes in before it).</summary>
    public static IReadOnlyList<int> DrawDistances { get; } = [400, 600, 800];

    /// <summary>Shares of the window's pixels the 3D scene is drawn at (the UI always at full size).</summary>
    public static IReadOnlyList<float> ResolutionScales { get; } = [0.5f, 0.67f, 0.75f, 0.85f, 1f];

    public static (bool Multisampling, int DrawDistance, bool Shadows, bool Detail, bool SunShadows)? Of(string preset) => preset switch
    {
        Low => (false, 400, false, false, false),
        Medium => (false, 600, true, true, false),
        High => (true, 800, true, true, true),
        _ => null,
    };

    /// <summary>Set the five from a preset (a custom one leaves them).</summary>
    public static void ApplyPreset(GameSettings s, string preset)
    {
        s.Quality = preset;
        if (Of(preset) is not { } p) return;
        (s.Multisampling, s.DrawDistance, s.BlobShadows, s.Detail, s.SunShadows) = p;
    }

    /// <summary>The preset the five match, or "Custom".</summary>
    public static string Matching(GameSettings s)
    {
        foreach (var preset in Presets)
            if (Of(preset) is { } p && p == (s.Multisampling, s.DrawDistance, s.BlobShadows, s.Detail, s.SunShadows)) return preset;
        return Custom;
    }
}
