using BusMission.Engine;

namespace BusMission.Vehicles;

/// <summary>Which model a bus is drawn as; each has its own silhouette.</summary>
public enum BusStyle { City, School, Coach, DoubleDecker }

/// <summary>
/// One bus of the catalogue: what it looks like, how it drives and what it costs. Sizes in
/// metres, mass in kilograms, speeds in km/h. The door position is the distance from the front
/// bumper to the middle of the front door, which opens on the kerb side (+X, the right).
/// </summary>
public sealed class BusSpec
{
    public required string Name { get; init; }
    public BusStyle Style { get; init; }
    public float Length { get; init; } = 12f;
    public float Width { get; init; } = 2.55f;
    public float Height { get; init; } = 3.1f;
    public float Wheelbase { get; init; } = 6f;
    public float Mass { get; init; } = 12000f;
    public float TopSpeed { get; init; } = 80f;

    /// <summary>Pull-away acceleration in first gear, m/s².</summary>
    public float Acceleration { get; init; } = 1.8f;

    /// <summary>Kerb-to-kerb turning circle at full lock, metres across.</summary>
    public float TurningCircle { get; init; } = 22f;

    public Color BodyColor { get; init; } = Color.White;
    public Color SecondColor { get; init; } = Color.White;
    public Color TrimColor { get; init; } = new(60, 60, 66);
    public float DoorPosition { get; init; } = 1.2f;
    public float DoorWidth { get; init; } = 1.2f;
    public int Capacity { get; init; } = 40;
    public int Price { get; init; }

    /// <summary>Top speed in metres per second.</summary>
    public float TopSpeedMs => TopSpeed / 3.6f;

    public override string ToString() => $"{Name} ({Style})";
}
