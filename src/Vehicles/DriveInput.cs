namespace BusMission.Vehicles;

/// <summary>
/// Driver commands: throttle and brake 0 to 1, steer -1 (left) to 1 (right), handbrake. From the
/// player, brake held at a standstill backs the bus up; an autopilot asks for reverse with
/// <see cref="Reverse"/> instead (throttle then drives backwards), so its brake only holds.
/// </summary>
public readonly record struct DriveInput(float Throttle, float Brake, float Steer, bool Handbrake = false, bool Reverse = false)
{
    public static readonly DriveInput None = new(0, 0, 0);
}
