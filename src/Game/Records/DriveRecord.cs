namespace BusMission.Game.Records;

/// <summary>
/// How a level was driven: the time from the mission clock's start to the drop point, the hits
/// (knocks with a car, a walker's space or anything solid above 10 km/h) and the red lights run.
/// </summary>
public readonly record struct DriveRecord(float Seconds, int Hits, int RedLights)
{
    /// <summary>Three stars for a clean drive, two for at most two hits and red lights together, one otherwise.</summary>
    public int Stars => StarsFor(Hits, RedLights);

    public static int StarsFor(int hits, int redLights)
    {
        var faults = Math.Max(0, hits) + Math.Max(0, redLights);
        return faults == 0 ? 3 : faults <= 2 ? 2 : 1;
    }

    /// <summary>A hit counts only above this speed of the bus.</summary>
    public const float HitSpeedKmh = 10f;
}
