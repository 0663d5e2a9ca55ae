namespace BusMission.Game.Records;

/// <summary>What the passengers feel and complain about.</summary>
public enum Feel { Braking, Accelerating, Cornering, Jerk, Hit }

/// <summary>
/// One limit of the ride: what passengers standing in the bus put up with (<see cref="Limit"/>, in
/// m/s² or, for jerk, m/s³), the comfort points each second costs per unit beyond it, and what one
/// of them says when it is passed.
/// </summary>
public sealed record ComfortLimit(Feel Feel, float Limit, float PointsPerUnitSecond, string Line);

/// <summary>The comfort of a ride, in one table: the limits and what passing them costs.</summary>
public static class ComfortLimits
{
    /// <summary>
    /// About 1.5 m/s² forwards and backwards and 1 m/s² sideways are what standing passengers
    /// take without reaching for a rail; a sudden change of pull (jerk) unsettles them too.
    /// </summary>
    public static IReadOnlyList<ComfortLimit> Table => Limits;

    private static readonly ComfortLimit[] Limits =
    {
        new(Feel.Braking, 1.5f, 3f, "Easy on the brakes!"),
        new(Feel.Accelerating, 1.5f, 2f, "Hold on!"),
        new(Feel.Cornering, 1.0f, 3f, "Hold on!"),
        // A jerk backwards says the braking's line.
        new(Feel.Jerk, 3.0f, 0.5f, "Hold on!"),
        new(Feel.Hit, 0f, 0f, "Ouch!"),
    };

    /// <summary>Comfort points a hit costs (with people aboard).</summary>
    public const float HitPoints = 10f;

    /// <summary>The shortest time between two passenger lines, seconds.</summary>
    public const float LineEvery = 10f;

    /// <summary>Over how long the bus's motion is smoothed before it is felt, seconds (a tyre's jitter is not).</summary>
    public const float FeltOver = 0.3f;

    /// <summary>A change of speed beyond this in one step is a knock, which the hit's points pay for.</summary>
    public const float MostFelt = 6f;

    /// <summary>Comfort of a ride that passed no limit.</summary>
    public const float Full = 100f;

    // Looked up four times a physics step: over the array, which needs no enumerator.
    public static ComfortLimit Of(Feel feel)
    {
        foreach (var l in Limits)
            if (l.Feel == feel) return l;
        throw new ArgumentOutOfRangeException(nameof(feel));
    }
}
