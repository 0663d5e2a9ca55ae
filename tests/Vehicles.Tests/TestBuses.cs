/*
 * Supplies fixed bus specifications and control colours, so tests need no game catalogue. Track
 * passes the list and an index to the bus builder, while the drivetrain tests take the first entry
 * directly.
 */
using BusMission.Engine;

namespace BusMission.Vehicles.Tests;

/// <summary>Four buses, one of each style, as a game's catalogue would hand them to the bus builder.</summary>
internal static class TestBuses
{
    /// <summary>
    /// Position matters: index 0, the City bus, is Track's default and the drivetrain tests'
    /// subject, so a new bus belongs at the end.
    /// </summary>
    public static readonly IReadOnlyList<BusSpec> All = new[]
    {
        new BusSpec
        {
            // The drivetrain tests compute their expected forces from this mass and acceleration,
            // so those follow a change here; their expected gears, 1 to 5, are written out and do
            // not.
            Name = "City", Style = BusStyle.City, Length = 12f, Width = 2.55f, Height = 3.1f, Wheelbase = 5.9f,
            Mass = 12000, TopSpeed = 80, Acceleration = 1.9f, TurningCircle = 22,
            BodyColor = new Color(245, 196, 0), DoorPosition = 1.55f, DoorWidth = 1.2f, Capacity = 80,
        },
        new BusSpec
        {
            Name = "School", Style = BusStyle.School, Length = 10.6f, Width = 2.45f, Height = 3.0f, Wheelbase = 5.6f,
            Mass = 10500, TopSpeed = 85, Acceleration = 2.0f, TurningCircle = 21,
            BodyColor = new Color(242, 169, 0), DoorPosition = 2.55f, DoorWidth = 0.9f, Capacity = 54,
        },
        new BusSpec
        {
            Name = "Coach", Style = BusStyle.Coach, Length = 12.4f, Width = 2.55f, Height = 3.6f, Wheelbase = 6.3f,
            Mass = 14000, TopSpeed = 100, Acceleration = 1.7f, TurningCircle = 23,
            BodyColor = new Color(29, 47, 111), DoorPosition = 1.5f, DoorWidth = 1.0f, Capacity = 49,
        },
        new BusSpec
        {
            Name = "Double decker", Style = BusStyle.DoubleDecker, Length = 10.9f, Width = 2.55f, Height = 4.4f, Wheelbase = 5.8f,
            Mass = 15000, TopSpeed = 75, Acceleration = 1.7f, TurningCircle = 23,
            BodyColor = new Color(200, 16, 46), DoorPosition = 1.5f, DoorWidth = 1.1f, Capacity = 87,
        },
    };

    /// <summary>The on-screen controls' colours a game would choose.</summary>
    public static readonly Controls.ControlsLook Look = new(
        Plate: new Color(22, 30, 44, 200), Line: new Color(240, 244, 250), Accent: new Color(255, 196, 0),
        Gas: new Color(60, 200, 110, 230), Brake: new Color(230, 70, 60, 230), Edge: new Color(16, 20, 28));
}
