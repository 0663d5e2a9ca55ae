namespace BusMission.Vehicles;

/// <summary>
/// What a driver asks of the bus, through <see cref="BusController.SetInput"/>: throttle and brake
/// 0 to 1, the wheel -1 (full left) to 1 (full right), the handbrake, the direction
/// (<see cref="Reverse"/>: the gearbox takes reverse once the bus stands, and the throttle then
/// drives backwards), the horn, held, and what the driver has switched: the indicators
/// (<see cref="Signal"/>), the headlights and the door (opened only while the bus stands). How a
/// pedal or a key becomes these is the driver's business (<see cref="PlayerDriver"/> for the player).
/// </summary>
public readonly record struct DriveInput(float Throttle, float Brake, float Steer, bool Handbrake = false, bool Reverse = false, bool Horn = false,
    Indicator Signal = Indicator.Off, bool Headlights = false, bool DoorOpen = false)
{
    public static readonly DriveInput None = new(0, 0, 0);
}
